/*
 * Covers the life of the single GameManager and its pause, score and scene functions. Reading
 * GameManager.Instance creates the manager on first use, and these tests check that it outlives
 * scene loads and that each world gets its own. Each test makes a fresh World, so flags and
 * counters start clean. State is checked through the manager's properties together with the
 * runtime's time scale, which pausing sets to 0.
 */
using Janken.Engine;
using Janken.Game.Match;

namespace Janken.Game.Tests.Match;

public class GameManagerTests
{
    [Fact]
    public void InstanceCreatesExactlyOneGameManagerThatSurvivesASceneLoad()
    {
        using var world = new World();
        // The scene must be registered before it can be loaded by name; its object is only there
        // to give it content.
        world.Runtime.Scenes.Register("Elsewhere", _ => new SceneObject("Something"));

        var first = GameManager.Instance;
        Assert.Same(first, GameManager.Instance);
        Assert.Equal(1, world.CountNamed("GameManager"));

        world.Runtime.Scenes.LoadAsync("Elsewhere", LoadMode.Single);
        // The load is asynchronous, so the world has to be stepped before the new scene is active.
        world.Step(2);
        Assert.Equal("Elsewhere", world.Runtime.Scenes.ActiveScene.Name);
        Assert.True(first.IsLive());
        Assert.Same(first, GameManager.Instance);
        Assert.Equal(1, world.CountNamed("GameManager"));
    }

    [Fact]
    public void InstanceMadeWhileASceneIsBuiltIsTheOneItsCreationKeeps()
    {
        using var world = new World();
        GameManager? seen = null;
        // The first read of Instance happens inside the scene's builder, so the manager comes into
        // being while the scene is still under construction.
        world.Runtime.Scenes.Register("Builds", _ => seen = GameManager.Instance);
        world.Runtime.Scenes.Register("Next", _ => { });
        world.Runtime.Scenes.Load("Builds");
        // Replacing the scene that was being built at that moment would take the manager with it
        // if it belonged to that scene.
        world.Runtime.Scenes.Load("Next");
        Assert.Same(seen, GameManager.Instance);
        Assert.True(seen.IsLive());
        Assert.Equal(1, world.CountNamed("GameManager"));
    }

    [Fact]
    public void ASecondManagerDestroysItsOwnObject()
    {
        using var world = new World();
        var first = GameManager.Instance;
        var second = new SceneObject("Second", world.Runtime);
        // The label gives the object another component, yet the whole object is expected to go,
        // not just the surplus manager.
        second.AddComponent<Janken.Engine.UI.Label>();
        second.AddComponent<GameManager>();
        world.Step();
        Assert.False(second.IsLive());
        Assert.True(first.IsLive());
        Assert.Same(first, GameManager.Instance);
    }

    [Fact]
    public void EachRuntimeHasItsOwnInstance()
    {
        using var first = new World();
        // Has to be read before the second world is made, because from then on Instance answers
        // for the newer one.
        var inFirst = GameManager.Instance;
        using var second = new World();
        var inSecond = GameManager.Instance;
        second.Step();

        Assert.NotSame(inFirst, inSecond);
        Assert.Same(second.Runtime, inSecond.Runtime);
        Assert.True(inSecond.IsLive());
        Assert.True(inFirst.IsLive());
    }

    [Fact]
    public void PauseTogglesTheTimeScaleOnlyWhileAGameIsActive()
    {
        using var world = new World();
        var manager = GameManager.Instance;
        world.Step();
        var time = world.Runtime.Time;

        // No game has been started, so the call must change neither the time scale nor the flag.
        manager.PauseGame();
        Assert.Equal((1f, false, false), (time.TimeScale, manager.IsGamePaused, manager.IsGameActive));

        manager.StartNewGame();
        manager.PauseGame();
        Assert.Equal((0f, true), (time.TimeScale, manager.IsGamePaused));
        // The same method also resumes: the second call brings the time scale back to 1.
        manager.PauseGame();
        Assert.Equal((1f, false), (time.TimeScale, manager.IsGamePaused));

        // Restarting and ending are both tried from a paused game, because each must release the
        // pause; otherwise the time scale would stay at 0.
        manager.PauseGame();
        manager.RestartGame();
        Assert.Equal((1f, false, true), (time.TimeScale, manager.IsGamePaused, manager.IsGameActive));

        manager.PauseGame();
        manager.EndGame();
        Assert.Equal((1f, false, false), (time.TimeScale, manager.IsGamePaused, manager.IsGameActive));
    }

    [Fact]
    public void PauseHoldsScaledWaits()
    {
        using var world = new World();
        var manager = GameManager.Instance;
        world.Step();
        manager.StartNewGame();
        manager.PauseGame();
        var t0 = world.Runtime.Time.Time;
        // The host goes through a full second of steps, but at time scale 0 the game clock must
        // not move.
        world.Host.StepSeconds(1f);
        Assert.Equal(t0, world.Runtime.Time.Time);
        manager.PauseGame();
        world.Host.StepSeconds(1f);
        // The bound is 0.9 and not 1, which leaves room for the clock not landing on exactly one
        // second.
        Assert.True(world.Runtime.Time.Time > t0 + 0.9f);
    }

    [Fact]
    public void StatisticsCountMatchesUntilTheNextNewGame()
    {
        using var world = new World();
        var manager = GameManager.Instance;
        Assert.Equal("まだゲームをプレイしていません", manager.GetGameStatistics());

        // The first argument is the player's score: 3 to 2 counts for the player, 1 to 4 for the
        // computer and 2 to 2 as a draw, so each counter ends at 1.
        manager.RecordGameResult(3, 2);
        manager.RecordGameResult(1, 4);
        manager.RecordGameResult(2, 2);
        Assert.Equal((1, 1, 1), (manager.PlayerWins, manager.ComputerWins, manager.Draws));
        Assert.Equal("総ゲーム数: 3\nあなたの勝利: 1\nコンピューターの勝利: 1\n引き分け: 1", manager.GetGameStatistics());

        // Starting a new game clears the counters, so the text returns to the sentence for no
        // games played.
        manager.StartNewGame();
        Assert.Equal("まだゲームをプレイしていません", manager.GetGameStatistics());
    }

    [Fact]
    public void LoadMainMenuRestoresTimeAndKeepsFlagsAndCountersAcrossTheLoad()
    {
        using var world = new World();
        // Registered under the name that LoadMainMenu asks for, so that the load has a scene to
        // build.
        world.Runtime.Scenes.Register("SampleScene", _ => new SceneObject("Menu"));
        var manager = GameManager.Instance;
        world.Step();
        manager.StartNewGame();
        manager.RecordGameResult(2, 1);
        manager.PauseGame();

        manager.LoadMainMenu();
        // Checked before any step, so the time scale must be restored by the call itself and not
        // by the finished load.
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
        world.Step(2);
        Assert.Equal("SampleScene", world.Runtime.Scenes.ActiveScene.Name);
        Assert.Same(manager, GameManager.Instance);
        // The load resets neither the flags nor the counters: the same manager still reports an
        // active, paused game and one win.
        Assert.Equal((true, true, 1), (manager.IsGameActive, manager.IsGamePaused, manager.PlayerWins));
    }

    [Fact]
    public void QuitGameAsksTheRuntimeToQuit()
    {
        using var world = new World();
        GameManager.Instance.QuitGame();
        // Read without a step in between, so the request must be recorded during the call.
        Assert.True(world.Runtime.QuitRequested);
    }
}
