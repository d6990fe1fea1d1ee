using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Hosting;
using Janken.Engine.Scripting;
using Janken.Game.Match;
using Janken.Game.SceneBuilders;
using Janken.Story;

namespace Janken.Robustness.Tests.SceneFlow;

/// <summary>
/// A thousand visits from the story to the game and back, a scripted five-round match in each: nothing
/// piles up (the story scene's objects, sequences of destroyed owners, managed memory).
/// </summary>
public sealed class SoakTests
{
    private static readonly int Visits = 1000 * Scale.Factor;
    private const long MemoryGrowthLimit = 1024 * 1024;

    // Visit 100 to visit 1,000 shows about five pages each: 4,500 pages. Memory is read every 100 visits and
    // the largest single step is left out: the runtime warms up once (a step of about 290 KB, somewhere after
    // visit 200 when this test runs alone in its process, not at all after other tests), while a leak grows in
    // every step. 4,000 pages at 40 bytes a page fail.
    private const int SettledVisit = 100;
    private const int SampleEvery = 100;
    private const long LateGrowthLimit = 160 * 1024;

    private static readonly string[] Hands = ["RockButton", "PaperButton", "ScissorsButton"];
    private static readonly InputScript Space = InputScript.Parse("at 0 key Space", "space");
    private static readonly InputScript FirstOption = InputScript.Parse("at 0 key 1", "first option");

    [Fact]
    public void AThousandVisitsLeaveTheStoryAsTheyFoundIt()
    {
        using var runtime = new Runtime();
        runtime.Random.Seed(4242);
        var log = new ProblemLogSink();
        runtime.Log.AddSink(log);
        SceneCatalog.RegisterAll(runtime.Scenes);
        var story = runtime.Scenes.Load(StoryScene.Name)!;
        var host = new HeadlessHost(runtime);
        host.Step();
        var engine = runtime.FindFirstOfType<TaleEngine>()!;

        // The opening, up to the first choice: the story as it stands before any visit.
        AdvanceToChoice(host, engine, "the opening");
        var storyObjects = story.ObjectCount;
        var memory = SettledMemory();

        var recorded = 0;
        var samples = new List<long>();
        var keptAfterFirstVisit = -1;
        for (var visit = 0; visit < Visits; visit++)
        {
            Choose(host, engine, visit);
            recorded += PlayVisit(host, engine, visit);
            AdvanceToChoice(host, engine, $"visit {visit}");
            Assert.True(log.Errors + log.Warnings == 0, $"visit {visit}: {string.Join("\n", log.First)}");

            // The first visit makes the managers that are kept across loads; later ones must add nothing there.
            if (visit == 0)
            {
                keptAfterFirstVisit = runtime.Scenes.Persistent.ObjectCount;
            }

            // By then every cache and bounded list (the history) is as full as it gets.
            if (visit >= SettledVisit && (visit - SettledVisit) % SampleEvery == 0)
            {
                samples.Add(SettledMemory());
            }
        }

        samples.Add(SettledMemory());
        var growth = samples[^1] - memory;
        var steps = samples.Zip(samples.Skip(1), (before, after) => after - before).ToList();
        var lateGrowth = steps.Sum() - steps.Max();

        Assert.Equal(storyObjects, story.ObjectCount);
        Assert.Equal(keptAfterFirstVisit, runtime.Scenes.Persistent.ObjectCount);
        Assert.Equal(1, runtime.Scenes.LoadedCount);
        Assert.Equal(recorded, engine.Parameters.GetInt("RockPaperScissors"));
        Assert.Equal(0, runtime.Sequences.RunningOnDestroyedOwners);
        Assert.True(growth < MemoryGrowthLimit, $"managed memory grew by {growth:N0} bytes over {Visits} visits");
        Assert.True(lateGrowth < LateGrowthLimit, $"managed memory grew by {lateGrowth:N0} bytes from visit {SettledVisit} to visit {Visits}, its largest step of {steps.Max():N0} bytes left out: something is kept per visit or per page");
    }

    // Pages go by with Space until a choice is open.
    private static void AdvanceToChoice(HeadlessHost host, TaleEngine engine, string where)
    {
        for (var i = 0; i < 100 && engine.Player.CurrentChoice is null; i++)
        {
            host.Play(Space);
        }

        Assert.True(engine.Player.CurrentChoice is not null, $"{where}: no choice came up");
    }

    // Keys pick options once the choice has been on screen for a moment.
    private static void Choose(HeadlessHost host, TaleEngine engine, int visit)
    {
        for (var i = 0; i < 60 && engine.Player.CurrentChoice is not null; i++)
        {
            host.Play(FirstOption);
        }

        Assert.True(engine.Player.CurrentChoice is null, $"visit {visit}: the choice did not take the key");
    }

    /// <summary>One visit from the story's StartGame to its return; gives what the match added to the story (3 won, 2 drawn, 1 lost).</summary>
    private static int PlayVisit(HeadlessHost host, TaleEngine engine, int visit)
    {
        var runtime = host.Runtime;
        bool GameLoaded() => runtime.Scenes.GetSceneByName(StoryScene.GameSceneName).IsLoaded;
        for (var i = 0; i < 20 && !GameLoaded(); i++)
        {
            host.Play(Space);
        }

        Assert.True(GameLoaded(), $"visit {visit}: the game did not load");

        // The build wires the controller at the end of its frame; its listeners come on the next frame.
        Assert.True(host.StepUntil(() => runtime.FindObject(SceneSetup.ControllerName) is not null && runtime.FindObject("RockButton") is not null, 5), $"visit {visit}: no game screen");
        host.Step();
        var controller = runtime.FindFirstOfType<RockPaperScissorsGame>()!;
        for (var round = 0; round < 5; round++)
        {
            host.Click(Hands[(visit + round) % Hands.Length]);
        }

        Assert.True(controller.GameEnded, $"visit {visit}: the match did not end after five clicks (round {controller.CurrentRound})");
        host.Step();
        host.Click(VisitReturnBinding.ButtonName);
        Assert.True(host.StepUntil(() => !GameLoaded() && !engine.Player.IsPaused, 10), $"visit {visit}: the story did not come back");
        return MatchRules.MatchOutcome(controller.PlayerScore, controller.ComputerScore) switch
        {
            ChoiceResult.Win => 3,
            ChoiceResult.Draw => 2,
            _ => 1,
        };
    }

    private static long SettledMemory()
    {
        // Clips still decoding on the thread pool would land in memory whenever the pool gets to them.
        Runtime.Current.Audio.Clips.FinishPrefetches();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
