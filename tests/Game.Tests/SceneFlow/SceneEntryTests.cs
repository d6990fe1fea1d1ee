/*
 * Covers the components that scenes use to start a game and return from it, SceneLoader and
 * SceneTransition. One test calls them with no SceneLoaderManager present and expects one error
 * and no scene change; the other uses VisitWorld to return through a transition that belongs to
 * the game scene.
 */
using Janken.Engine;
using Janken.Game.SceneFlow;
using static Janken.Game.Tests.SceneFlow.VisitWorld;

namespace Janken.Game.Tests.SceneFlow;

public class SceneEntryTests
{
    [Theory]
    [InlineData("SceneLoader.StartGame")]
    [InlineData("SceneLoader.ReturnToKairo")]
    [InlineData("SceneTransition.ReturnToKairo")]
    public void WithoutAManagerAnEntryReportsItAndLoadsNothing(string call)
    {
        using var world = new World();
        SceneLoader loader = null!;
        SceneTransition transition = null!;
        world.Runtime.Scenes.Register("Story", _ =>
        {
            loader = new SceneObject("SceneLoader").AddComponent<SceneLoader>();
            loader.topDownSceneName = GameScene;
            loader.returnScenarioLabel = Label;
            transition = new SceneObject("SceneTransition").AddComponent<SceneTransition>();
            transition.returnScenarioLabel = Label;
        });
        // Counts builds of the game scene, so a load that came and went would show as well.
        var built = 0;
        world.Runtime.Scenes.Register(GameScene, _ => built++);
        world.Runtime.Scenes.Load("Story");
        world.Step();

        Action act = call switch
        {
            "SceneLoader.StartGame" => loader.StartGame,
            "SceneLoader.ReturnToKairo" => loader.ReturnToKairo,
            _ => transition.ReturnToKairo,
        };
        act();
        // Gives a load that was wrongly queued time to run before the counts are read.
        world.Step(3);

        Assert.Equal(["SceneLoaderManagerが見つかりません。"], world.Log.Messages(LogLevel.Error));
        Assert.Equal((0, 1, "Story"), (built, world.Runtime.Scenes.LoadedCount, world.Runtime.Scenes.ActiveScene.Name));
    }

    [Fact]
    public void AGameSceneTransitionReturnsToItsOwnLabelThoughItsSceneIsUnloaded()
    {
        SceneTransition transition = null!;
        // The callback runs while the game scene is built, so the variable is set only once Go has
        // loaded it.
        using var w = new VisitWorld(game: () =>
        {
            transition = new SceneObject("SceneTransition").AddComponent<SceneTransition>();
            transition.returnScenarioLabel = "elsewhere";
        });
        w.Go();
        transition.ReturnToKairo();
        w.World.Step(2);

        // The component is gone with its scene, yet its label still runs, so the return cannot
        // depend on the caller staying alive.
        Assert.False(transition.IsLive());
        Assert.Equal((1, Start), (w.Runtime.Scenes.LoadedCount, w.ActiveScene));
        Assert.Equal(("elsewhere", "またあとで", false), (w.Player.CurrentLabel, w.Player.CurrentPage?.Text, w.Player.IsPaused));
        Assert.Empty(w.World.Errors);
    }
}
