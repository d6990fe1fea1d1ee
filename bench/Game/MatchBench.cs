using Janken.App.Scenes;
using Janken.Engine.Scripting;
using Janken.Game.Match;

namespace Janken.Bench;

/// <summary>
/// A whole match of the basic game, headless at 1/60 s: the "JankenBasic" scene loaded and built at run
/// time, five scripted clicks through the UI event system (they take turns, two frames each), until the
/// match has ended. Wall time from the new runtime to the end line, cold in a fresh process and warm.
/// </summary>
public static class MatchBench
{
    private static readonly InputScript FiveClicks = InputScript.Parse(
        "at 0 click RockButton\nat 0 click PaperButton\nat 0 click ScissorsButton\nat 0 click RockButton\nat 0 click PaperButton",
        "five clicks");

    public static BenchResult Run(int warmRuns = 50)
    {
        var f = GameRun.Measure("match", Play, warmRuns);
        return new BenchResult(
            "match: JankenBasic built at run time, five clicks to the end line (headless, 1/60 s)",
            f.WarmSeconds,
            0,
            double.NaN,
            $"{f.WarmSeconds * 1e3:0.000} ms warm (median of {warmRuns}), {f.ColdSeconds * 1e3:0.0} ms cold ({f.ColdHow}), {f.Frames} frames");
    }

    public static long Play()
    {
        var (runtime, host) = GameRun.Start(JankenBasicScene.Name);
        using (runtime)
        {
            // The screen is built on the scene's first frame and wired at its end.
            host.Step();
            host.Play(FiveClicks);
            var controller = runtime.FindFirstOfType<RockPaperScissorsGame>();
            if (controller is not { GameEnded: true })
            {
                throw new InvalidOperationException("match bench: the match did not end after five clicks");
            }

            return runtime.Time.FrameCount;
        }
    }
}
