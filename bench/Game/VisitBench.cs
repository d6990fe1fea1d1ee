using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Hosting;
using Janken.Engine.Scripting;
using Janken.Game.Match;
using Janken.Story;

namespace Janken.Bench;

/// <summary>
/// A whole visit, headless at 1/60 s, as fast as a player's input allows: the story scene loaded with its
/// scenario file, the opening's pages (Space), the choice to play (1), the game scene loaded on top and
/// built, a five-round match (clicks), the way back (物語に戻る), until the story shows the page at its
/// return label. Target: under 50 ms wall time cold, in a fresh process; the ratio is the cold time to that target.
/// </summary>
public static class VisitBench
{
    private const double TargetSeconds = 0.050;

    private static readonly InputScript Space = InputScript.Parse("at 0 key Space", "space");
    private static readonly InputScript FirstOption = InputScript.Parse("at 0 key 1", "first option");
    private static readonly InputScript Match = InputScript.Parse(
        "at 0 click RockButton\nat 0 click PaperButton\nat 0 click ScissorsButton\nat 0 click RockButton\nat 0 click PaperButton\nat 0 click ReturnButton",
        "match");

    public static BenchResult Run(int warmRuns = 30)
    {
        var f = GameRun.Measure("visit", Play, warmRuns);
        return new BenchResult(
            "visit: story pages, a five-round match and the return (headless, 1/60 s)",
            f.ColdSeconds,
            0,
            f.ColdSeconds / TargetSeconds,
            $"{f.ColdSeconds * 1e3:0.0} ms cold ({f.ColdHow}), {f.WarmSeconds * 1e3:0.000} ms warm (median of {warmRuns}), {f.Frames} frames; " +
            $"target < {TargetSeconds * 1e3:0} ms cold: {(f.ColdSeconds < TargetSeconds ? "met" : "MISSED")}");
    }

    public static long Play()
    {
        var (runtime, host) = GameRun.Start(StoryScene.Name);
        using (runtime)
        {
            host.Step();
            var engine = runtime.FindFirstOfType<TaleEngine>() ?? throw Fail("no story engine");
            var game = () => runtime.Scenes.GetSceneByName(StoryScene.GameSceneName).IsLoaded;

            PressUntil(host, Space, () => engine.Player.CurrentChoice is not null, "the first choice");
            PressUntil(host, FirstOption, () => engine.Player.CurrentChoice is null, "picking play");
            PressUntil(host, Space, game, "the game scene");
            host.Step(2);
            host.Play(Match);
            if (!host.StepUntil(() => !game() && !engine.Player.IsPaused && engine.Player.CurrentPage is not null, 10))
            {
                throw Fail("the story did not come back");
            }

            if (runtime.FindFirstOfType<RockPaperScissorsGame>() is not null)
            {
                throw Fail("the game scene is still there");
            }

            return runtime.Time.FrameCount;
        }
    }

    private static void PressUntil(HeadlessHost host, InputScript press, Func<bool> done, string what)
    {
        for (var i = 0; i < 100 && !done(); i++)
        {
            host.Play(press);
        }

        if (!done())
        {
            throw Fail($"did not reach {what}");
        }
    }

    private static InvalidOperationException Fail(string what) => new($"visit bench: {what}");
}
