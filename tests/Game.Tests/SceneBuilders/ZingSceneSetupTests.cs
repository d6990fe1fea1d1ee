/*
 * Checks the screen that ZingSceneSetup.SetupScene builds, by running it in a World and reading
 * back scene objects, label texts, log messages and the controller's references. The objects are
 * made during the call itself, while the controller's UI references are filled in only when a
 * later frame is stepped, so a test must step before it presses a button. Other tests cover a
 * second build, surplus event systems and a build with the UI turned off.
 */
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.FeedbackGame;
using Janken.Game.SceneBuilders;

namespace Janken.Game.Tests.SceneBuilders;

public class ZingSceneSetupTests
{
    [Fact]
    public void OneBuildInAnEmptySceneMakesTheWholeScreenAndWiresTheControllerAtTheEndOfTheFrame()
    {
        using var w = new World();
        var builder = w.Add<ZingSceneSetup>("Builder");
        // This frame runs before the call; the exact message list below therefore also shows that
        // adding and stepping the builder logs nothing by itself.
        w.Step();

        builder.SetupScene();

        Assert.Equal(
            [
                "GameManagerを作成しました",
                "Event System created successfully",
                "ZingGameControllerを作成しました",
                "Zing Playerセットアップを作成しました",
                "Zing Player対応ジャンケンゲームのセットアップが完了しました！",
            ],
            w.Messages);
        var panel = w.Find("Canvas").FindChild("MainPanel")!;
        Assert.Equal(StandardGameScreen.ChildOrder, panel.Children.Select(c => c.Name));
        Assert.Equal(1, w.CountNamed("EventSystem"));
        Assert.Equal(1, w.CountNamed("EventSystemManager"));
        var controller = w.Find(ZingSceneSetup.ControllerName).GetComponent<ZingRockPaperScissorsGame>()!;
        Assert.Same(controller, w.Find(ZingSceneSetup.SetupName).GetComponent<ZingSetup>()!.gameController);
        // Still null because the references are set in the next step, not by SetupScene.
        Assert.Null(controller.rockButton);

        w.Step();
        Assert.Contains("ZingGameControllerのUI参照を設定しました", w.Messages);
        Assert.Same(w.Find("RockButton").GetComponent<Button>(), controller.rockButton);
        Assert.Same(w.Find("ResultText").GetComponent<Label>(), controller.resultText);
        // One listener means one hook-up; a second would run the handler twice for a single press.
        Assert.Equal(1, controller.rockButton!.OnClick.RuntimeListenerCount);

        // The built screen plays a round with the presentation steps skipped.
        controller.rockButton.Press();
        w.Step(8 * 60 + 1);
        Assert.Equal(2, controller.CurrentRound);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void TheTitleAndLabelsAreThisGamesAndTheScissorsSignCarriesItsVariationSelector()
    {
        using var w = new World();
        w.Add<ZingSceneSetup>("Builder").SetupScene();

        // RestartButton is built switched off, so its label is only found when inactive objects
        // are included.
        string Label(string name) => w.Find(name).GetComponentInChildren<Label>(includeInactive: true)!.Text;
        Assert.Equal("🎮 Zing Player対応 ジャンケンゲーム 🎮", Label("TitleText"));
        Assert.Equal("✊ グー", Label("RockButton"));
        Assert.Equal("✋ パー", Label("PaperButton"));
        Assert.Equal("✌\uFE0F チョキ", Label("ScissorsButton"));
        // The victory hand is a single char, so the selector must sit at index 1.
        Assert.Equal('\uFE0F', Label("ScissorsButton")[1]);
        Assert.Equal("🔄 リスタート", Label("RestartButton"));
        Assert.False(w.Find("RestartButton").ActiveSelf);
    }

    [Fact]
    public void TwoEventSystemsBecomeOneAndASecondBuildDoesNothing()
    {
        using var w = new World();
        for (var i = 0; i < 2; i++)
        {
            // Two are made so that the build has one to remove; starting from one would only show
            // that none is added.
            var es = new SceneObject("EventSystem", w.Runtime);
            es.AddComponent<UiEventSystem>();
        }

        var builder = w.Add<ZingSceneSetup>("Builder");
        builder.SetupScene();
        var count = w.Runtime.FindAllOfType<ZingRockPaperScissorsGame>().Count;
        // Cleared so that the empty-log check covers the second build alone.
        w.Log.Clear();
        builder.SetupScene();

        Assert.Single(w.Runtime.FindAllOfType<UiEventSystem>());
        Assert.Equal(1, count);
        Assert.Empty(w.Messages);
        Assert.Single(w.Runtime.FindAllOfType<ZingRockPaperScissorsGame>());
    }

    [Fact]
    public void WithoutTheUiTheSetupObjectIsStillMadeAndReportsTheMissingController()
    {
        using var w = new World();
        var builder = w.Add<ZingSceneSetup>("Builder");
        builder.createUI = false;
        builder.SetupScene();
        w.Step();

        Assert.Equal(1, w.CountNamed("ZingSetup"));
        Assert.Contains("ZingRockPaperScissorsGameが見つかりません！", w.Log.Messages(LogLevel.Error));
    }
}
