using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Hosting;
using Janken.Engine.Scripting;
using Janken.Game.Match;
using Janken.Game.SceneBuilders;

namespace Janken.Robustness.Tests.SceneFlow;

/// <summary>
/// A thousand round trips between the menu scene and the built game, a scripted match in each: nothing
/// piles up (objects kept across loads, sequences of destroyed owners, managed memory).
/// </summary>
public sealed class SoakTests
{
    private const int Visits = 1000;
    private const long MemoryGrowthLimit = 1024 * 1024;

    private static readonly string[] Hands = ["RockButton", "PaperButton", "ScissorsButton"];

    [Fact]
    public void AThousandRoundTripsLeaveNothingBehind()
    {
        using var runtime = new Runtime();
        runtime.Random.Seed(4242);
        var log = new ProblemLogSink();
        runtime.Log.AddSink(log);
        SceneCatalog.RegisterAll(runtime.Scenes);
        SceneCatalog.LoadPersistentServices(runtime);
        runtime.Scenes.Load(SampleScene.Name);
        var host = new HeadlessHost(runtime);
        host.Step(2);

        var menuObjects = runtime.Scenes.GetSceneByName(SampleScene.Name).ObjectCount;
        var keptObjects = runtime.Scenes.Persistent.ObjectCount;
        var memory = SettledMemory();

        for (var visit = 0; visit < Visits; visit++)
        {
            PlayMenuMatch(host, visit);
            Load(host, JankenBasicScene.Name);
            PlayBuiltMatch(host, visit);
            GameManager.Instance.LoadMainMenu();
            Assert.True(host.StepUntil(() => runtime.Scenes.GetSceneByName(SampleScene.Name).IsLoaded, 10), $"visit {visit}: the menu did not come back");
            host.Step();
            Assert.True(log.Errors + log.Warnings == 0, $"visit {visit}: {string.Join("\n", log.First)}");
        }

        var growth = SettledMemory() - memory;

        Assert.Equal(menuObjects, runtime.Scenes.GetSceneByName(SampleScene.Name).ObjectCount);
        Assert.Equal(keptObjects, runtime.Scenes.Persistent.ObjectCount);
        Assert.Equal(1, runtime.Scenes.LoadedCount);
        Assert.Equal(0, runtime.Sequences.RunningOnDestroyedOwners);
        Assert.True(growth < MemoryGrowthLimit, $"managed memory grew by {growth:N0} bytes over {Visits} visits");
    }

    private static void PlayMenuMatch(HeadlessHost host, int visit)
    {
        host.Click("StartGameButton");
        var controller = host.Runtime.FindFirstOfType<RockPaperScissorsGame>()!;
        PlayFiveRounds(host, controller, visit);
    }

    private static void PlayBuiltMatch(HeadlessHost host, int visit)
    {
        // The build wires the controller at the end of its frame; its listeners come on the next frame.
        var runtime = host.Runtime;
        Assert.True(host.StepUntil(() => runtime.FindObject(SceneSetup.ControllerName) is not null && runtime.FindObject("RockButton") is not null, 5), $"visit {visit}: no game screen");
        host.Step();
        PlayFiveRounds(host, runtime.FindFirstOfType<RockPaperScissorsGame>()!, visit);
    }

    private static void PlayFiveRounds(HeadlessHost host, RockPaperScissorsGame controller, int visit)
    {
        for (var round = 0; round < 5; round++)
        {
            host.Click(Hands[(visit + round) % Hands.Length]);
        }

        Assert.True(controller.GameEnded, $"visit {visit}: the match did not end after five clicks (round {controller.CurrentRound})");
    }

    private static void Load(HeadlessHost host, string scene)
    {
        host.Runtime.Scenes.LoadAsync(scene);
        Assert.True(host.StepUntil(() => host.Runtime.Scenes.GetSceneByName(scene).IsLoaded, 10), $"{scene} did not load");
    }

    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
