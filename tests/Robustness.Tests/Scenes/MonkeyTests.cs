using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Hosting;

namespace Janken.Robustness.Tests.Scenes;

/// <summary>
/// Every scene of the game under a stream of random player input (see <see cref="Monkey"/>): no error in
/// the log, no exception out of a frame, and <see cref="GameInvariants"/> after every frame. A quit
/// starts the game again with the input that is left. A failure names its scene and seed; the case with
/// that seed replays it exactly.
/// </summary>
public sealed class MonkeyTests
{
    // 230,000 input changes over the game's scenes in one run of the suite (times the robustness scale; the
    // feedback game's hands answer the press and its round runs 8 s), and 15,000 more on the two showcase
    // scenes, which have keys but no buttons: those are held to the
    // invariants and a clean log.
    [Theory]
    [InlineData(StoryScene.Name, 4004, 35_000)]
    [InlineData(SampleScene.Name, 1001, 25_000)]
    [InlineData(JankenBasicScene.Name, 2002, 25_000)]
    [InlineData(UiDemoScene.Name, 3003, 15_000)]
    [InlineData(JankenAnimatedScene.Name, 6006, 20_000)]
    [InlineData(JankenAnimatedBuiltScene.Name, 7007, 20_000)]
    [InlineData(DemoScene.Name, 8008, 5_000)]
    [InlineData(CharacterStageScene.Name, 9009, 10_000)]
    [InlineData(JankenZingScene.Name, 10010, 40_000)]
    [InlineData(JankenZingBuiltScene.Name, 11011, 40_000)]
    [InlineData(CharacterViewerScene.Name, 12012, 10_000)]
    public void RandomInputKeepsTheGameConsistent(string scene, int seed, int events)
    {
        events *= Scale.Factor;
        var outcome = Play(scene, seed, events);

        Assert.True(outcome.Problem is null, $"scene {scene}, seed {seed}: {outcome.Problem} (replay: [InlineData(\"{scene}\", {seed}, {events})])");

        // The input reached the game: buttons were clicked, and where there is a match, matches ended. An
        // animated round holds its buttons for seconds, so input fed during the animated game is not counted.
        if (scene is DemoScene.Name or CharacterStageScene.Name)
        {
            return;
        }

        var clickable = events - outcome.AnimatedGameEvents;
        Assert.True(outcome.Clicks >= clickable / 200, $"scene {scene}, seed {seed}: only {outcome.Clicks} clicks in {clickable} events outside the animated game");
        if (scene is not UiDemoScene.Name and not CharacterViewerScene.Name)
        {
            Assert.True(outcome.MatchesEnded >= 3, $"scene {scene}, seed {seed}: only {outcome.MatchesEnded} matches ended in {events} events");
        }

        if (scene == StoryScene.Name)
        {
            Assert.True(outcome.Visits >= 3, $"scene {scene}, seed {seed}: only {outcome.Visits} visits to the game in {events} events");
        }
    }

    [Fact]
    public void ASeedReplaysTheSameGame()
    {
        var first = Play(StoryScene.Name, 5005, 5000);
        var second = Play(StoryScene.Name, 5005, 5000);

        Assert.Equal(first, second);
        Assert.True(first.Visits > 0, $"{first}");
    }

    internal readonly record struct Outcome(string? Problem, long Frames, int Runs, int Clicks, int MatchesEnded, int Visits, long AnimatedGameEvents);

    internal static Outcome Play(string scene, int seed, int events)
    {
        var monkey = new Monkey(seed);
        var invariants = new GameInvariants();
        long frames = 0;
        var runs = 0;
        long animatedGameEvents = 0;
        Outcome Result(string? problem) => new(problem, frames, runs, invariants.Clicks, invariants.MatchesEnded, invariants.Visits, animatedGameEvents);
        for (var run = 0; monkey.Events < events; run++)
        {
            runs++;
            using var runtime = new Runtime();
            runtime.Random.Seed(seed + run);
            var log = new MemoryLogSink();
            runtime.Log.AddSink(log);
            SceneCatalog.RegisterAll(runtime.Scenes);
            runtime.Scenes.Load(scene);
            var host = new HeadlessHost(runtime);
            host.BeforeFrame += monkey.Feed;
            monkey.Reset();
            invariants.Reset();

            while (monkey.Events < events && !runtime.QuitRequested)
            {
                var at = $"run {run}, frame {runtime.Time.FrameCount + 1}, after {monkey.Events} events";
                var fed = monkey.Events;
                try
                {
                    host.Step();
                }
                catch (Exception ex)
                {
                    return Result($"{at}: exception out of the frame: {ex}");
                }

                frames++;
                var problem = FirstError(log) ?? invariants.Check(runtime);
                animatedGameEvents += invariants.InAnimatedGame ? monkey.Events - fed : 0;
                if (problem is not null)
                {
                    return Result($"{at}: {problem}");
                }
            }
        }

        return Result(null);
    }

    private static string? FirstError(MemoryLogSink log)
    {
        foreach (var entry in log.Entries)
        {
            if (entry.Level == LogLevel.Error)
            {
                return $"error logged: {entry.Message}";
            }
        }

        log.Clear();
        return null;
    }
}
