/*
 * Checks SceneSetup and SetupGameObject, which build the basic game screen, its controller and the
 * manager from code. Building has two stages: the objects exist as soon as the build returns,
 * while the controller's UI fields are filled at the end of a frame. Tests therefore read layout
 * right after BuildBetweenFrames, but step the world before reading those fields or pressing
 * buttons. Results are judged by root object names, component lookups and the order of log
 * messages.
 */
using System.Numerics;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.Match;
using Janken.Game.SceneBuilders;

namespace Janken.Game.Tests.SceneBuilders;

public class SceneSetupTests
{
    private const string ManagerMade = "GameManagerを作成しました";
    private const string ControllerMade = "GameControllerを作成しました";
    private const string Done = "シーンのセットアップが完了しました！";
    private const string Wired = "GameControllerのUI参照を設定しました";
    private const string Cleared = "シーンをクリアしました";

    /// <summary>Logs from its late call, to show where in the frame the wiring happens.</summary>
    private sealed class LateNote : Behaviour
    {
        protected override void OnLateFrame() => Runtime.Log.Info("late calls of the frame");
    }

    /// <summary>
    /// Adding SetupGameObject runs the build inside Add, so the SceneSetup returned here has
    /// already made the screen, but its wiring still waits for the next frame. Tests use that gap
    /// to rename or destroy objects before the fields are filled.
    /// </summary>
    private static SceneSetup BuildBetweenFrames(World world) => world.Add<SetupGameObject>("Setup").GetComponent<SceneSetup>()!;

    /// <summary>
    /// Lists the active scene's roots before the persistent ones, so GameManager comes last in the
    /// expected lists whenever it was created.
    /// </summary>
    private static List<string> RootNames(World world)
    {
        var names = world.Runtime.Scenes.ActiveScene.RootObjects.Select(o => o.Name).ToList();
        names.AddRange(world.Runtime.Scenes.Persistent.RootObjects.Select(o => o.Name));
        return names;
    }

    [Fact]
    public void OneBuildInAnEmptySceneMakesTheFourObjectsAndLogsInOrderWiringAtTheEndOfTheFrame()
    {
        using var world = new World();
        var builder = world.Add<SceneSetup>("Builder");
        // Set before the first step, because the builder reads it when its first frame runs.
        builder.autoSetupOnStart = true;
        world.Add<LateNote>("Late");
        world.Step();

        // The note from the late calls falls between the build's last line and the wiring line,
        // which proves that the wiring waits until after those calls.
        Assert.Equal([ManagerMade, ControllerMade, Done, "late calls of the frame", Wired], world.Messages.Take(5));
        // Build and wiring share frame 1: the wait is for the end of the current frame, not for
        // another one.
        Assert.All(world.Log.Entries.Take(5), e => Assert.Equal(1, e.Frame));
        Assert.Equal(["Builder", "Late", "Canvas", "EventSystem", "GameController", "GameManager"], RootNames(world));

        var canvas = world.Find("Canvas");
        Assert.NotNull(canvas.GetComponent<Canvas>());
        Assert.NotNull(canvas.GetComponent<CanvasScaler>());
        Assert.NotNull(canvas.GetComponent<PointerRaycaster>());
        Assert.Equal(["MainPanel"], canvas.Children.Select(c => c.Name));
        Assert.Equal(StandardGameScreen.ChildOrder, canvas.Children[0].Children.Select(c => c.Name));
        Assert.NotNull(world.Find("EventSystem").GetComponent<UiEventSystem>());
        Assert.NotNull(world.Find("EventSystem").GetComponent<PointerInputModule>());
        Assert.Single(world.Runtime.FindAllOfType<RockPaperScissorsGame>());
        Assert.Single(world.Runtime.FindAllOfType<GameManager>());
        // The object in the scene must be the one the static Instance returns, not a second
        // manager.
        Assert.Same(world.Find("GameManager"), GameManager.Instance.Object);
    }

    /// <summary>
    /// Columns are object name, lower and upper anchor as fractions of the parent, text, font size,
    /// colour and alignment. TitleText, for example, spans 10% to 90% of the width and 80% to 95%
    /// of the height.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, string, int, Color, TextAlignment> TextRows => new()
    {
        { "TitleText", new(0.1f, 0.8f), new(0.9f, 0.95f), "ジャンケンゲーム", 48, Color.Black, TextAlignment.MiddleCenter },
        { "PlayerScore", new(0.1f, 0.7f), new(0.4f, 0.75f), "あなた: 0", 24, Color.Blue, TextAlignment.UpperLeft },
        { "ComputerScore", new(0.6f, 0.7f), new(0.9f, 0.75f), "コンピューター: 0", 24, Color.Red, TextAlignment.UpperLeft },
        { "RoundText", new(0.1f, 0.6f), new(0.9f, 0.65f), "ラウンド: 1/5", 20, Color.Black, TextAlignment.MiddleCenter },
        { "ResultText", new(0.1f, 0.4f), new(0.9f, 0.55f), "ジャンケンを選んでください！", 20, Color.Black, TextAlignment.MiddleCenter },
    };

    [Theory]
    [MemberData(nameof(TextRows))]
    public void TextElementsOfTheScreen(string name, Vector2 min, Vector2 max, string text, int size, Color color, TextAlignment alignment)
    {
        using var world = new World();
        // No frame is stepped afterwards, so these values come from the build itself and not from
        // the game updating its labels.
        BuildBetweenFrames(world);
        var obj = world.Find(name);
        var label = obj.GetComponent<Label>()!;
        AssertFills(obj, min, max);
        Assert.Equal((text, size, color, alignment), (label.Text, label.FontSize, label.Color, label.Alignment));
        Assert.Same(Font.GetBuiltin(Font.DefaultName), label.Font);
    }

    /// <summary>
    /// The three choice buttons share one row, from 0.25 to 0.35 of the height; the restart button
    /// sits below them, from 0.1 to 0.2.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, string> ButtonRows => new()
    {
        { "RockButton", new(0.1f, 0.25f), new(0.3f, 0.35f), "グー" },
        { "PaperButton", new(0.4f, 0.25f), new(0.6f, 0.35f), "パー" },
        { "ScissorsButton", new(0.7f, 0.25f), new(0.9f, 0.35f), "チョキ" },
        { "RestartButton", new(0.1f, 0.1f), new(0.3f, 0.2f), "リスタート" },
    };

    [Theory]
    [MemberData(nameof(ButtonRows))]
    public void ButtonsOfTheScreen(string name, Vector2 min, Vector2 max, string text)
    {
        using var world = new World();
        BuildBetweenFrames(world);
        var obj = world.Find(name);
        AssertFills(obj, min, max);
        Assert.NotNull(obj.GetComponent<Button>());
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 1f), obj.GetComponent<Image>()!.Color);
        // The restart button alone starts hidden, as it is of use only once a match has ended.
        Assert.Equal(name != "RestartButton", obj.ActiveSelf);

        // A button's caption is a separate child stretched over its whole area, so the label is
        // looked up there and not on the button.
        var labelObject = Assert.Single(obj.Children);
        Assert.Equal("Text", labelObject.Name);
        AssertFills(labelObject, Vector2.Zero, Vector2.One);
        var label = labelObject.GetComponent<Label>()!;
        Assert.Equal((text, 18, Color.Black, TextAlignment.MiddleCenter), (label.Text, label.FontSize, label.Color, label.Alignment));
        Assert.Same(Font.GetBuiltin(Font.DefaultName), label.Font);
    }

    /// <summary>
    /// Zero offsets mean that the anchors alone decide the rectangle, so the element scales with
    /// its parent and has no fixed margin.
    /// </summary>
    private static void AssertFills(SceneObject obj, Vector2 min, Vector2 max)
    {
        var rect = obj.GetComponent<RectLayout>()!;
        Assert.Equal((min, max, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax));
    }

    /// <summary>
    /// Starts the build from an end-of-frame wait, so the wiring is requested while the phase it
    /// normally waits for is already running.
    /// </summary>
    private sealed class BuildsAtTheEndOfAFrame : Behaviour
    {
        protected override void OnFirstFrame() => StartSequence(Build());

        private IEnumerator<Wait> Build()
        {
            yield return Wait.EndOfFrame;
            new SceneObject("Setup", Runtime).AddComponent<SetupGameObject>();
        }
    }

    /// <summary>
    /// The cases reach the build at different points of the frame cycle. Wiring hangs on an
    /// end-of-frame wait, so each starting point has to leave the buttons connected before the
    /// first press.
    /// </summary>
    [Theory]
    [InlineData("on the builder's first frame")]
    [InlineData("at the end of a frame")]
    [InlineData("between frames")]
    [InlineData("as the scene's load completes")]
    [InlineData("as the host loads the start scene")]
    public void TheBuiltScreenRespondsToPresses(string when)
    {
        using var world = new World();
        var scenes = world.Runtime.Scenes;
        JankenBasicScene.Register(scenes);
        switch (when)
        {
            case "on the builder's first frame":
                world.Add<SceneSetup>("Builder").autoSetupOnStart = true;
                break;
            case "at the end of a frame":
                world.Add<BuildsAtTheEndOfAFrame>("Late Builder");
                break;
            case "between frames":
                world.Step();
                BuildBetweenFrames(world);
                break;
            case "as the scene's load completes":
                world.Step();
                scenes.LoadAsync(JankenBasicScene.Name);
                break;
            default:
                scenes.Load(JankenBasicScene.Name);
                break;
        }

        // Two frames leave room for the cases where the build itself happens only during the first
        // of them.
        world.Step(2);
        var game = world.Runtime.FindFirstOfType<RockPaperScissorsGame>()!;
        var rock = world.Find("RockButton").GetComponent<Button>()!;
        var restart = world.Find("RestartButton").GetComponent<Button>()!;
        // Five presses use up the match: the counter goes from 1 to 6, which is why the round line
        // reads 6/5 below.
        for (var i = 0; i < 5; i++)
        {
            rock.Press();
        }

        Assert.True(game.GameEnded);
        Assert.StartsWith("ゲーム終了！", world.Find("ResultText").GetComponent<Label>()!.Text, StringComparison.Ordinal);
        Assert.Equal("ラウンド: 6/5", world.Find("RoundText").GetComponent<Label>()!.Text);
        Assert.True(restart.Object.ActiveSelf);
        // Restarting must both reset the round and hide the button again, through the same wired
        // reference.
        restart.Press();
        Assert.Equal(1, game.CurrentRound);
        Assert.False(restart.Object.ActiveSelf);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AnExistingCanvasEventSystemAndManagerAreUsedNotDuplicated()
    {
        using var world = new World();
        // A plain object with the right name but no Canvas component. The build matches by name
        // alone: it puts the panel under it and adds no component.
        var canvas = new SceneObject("Canvas", world.Runtime);
        // Named differently on purpose: event systems are matched by component, so this one is
        // enough to stop the build from making its own.
        var events = new SceneObject("My Events", world.Runtime);
        events.AddComponent<UiEventSystem>();
        // Reading Instance creates the manager, so one exists before the build looks for it.
        var manager = GameManager.Instance;
        world.Step();

        BuildBetweenFrames(world);
        Assert.Equal(["MainPanel"], canvas.Children.Select(c => c.Name));
        Assert.Null(canvas.GetComponent<Canvas>());
        Assert.Equal(1, world.CountNamed("Canvas"));
        Assert.Single(world.Runtime.FindAllOfType<UiEventSystem>());
        Assert.Null(world.Runtime.FindObject("EventSystem"));
        Assert.Same(manager, world.Runtime.FindFirstOfType<GameManager>());
        Assert.DoesNotContain(ManagerMade, world.Messages);
    }

    [Fact]
    public void AnExistingControllerLosesItsWholeObject()
    {
        using var world = new World();
        var old = world.Add<RockPaperScissorsGame>("Old Controller");
        // A second component on the same object shows that the build destroys the object as a
        // whole and not just the controller on it.
        var neighbour = old.Object.AddComponent<Label>();
        world.Step();

        BuildBetweenFrames(world);
        // No frame has passed since the build, so the old controller is gone by the time the build
        // returns. Otherwise a lookup by type could still find it beside the new one.
        Assert.False(old.Object.IsAlive);
        Assert.False(neighbour.IsAlive);
        var remaining = Assert.Single(world.Runtime.FindAllOfType<RockPaperScissorsGame>(includeInactive: true));
        Assert.Equal("GameController", remaining.Object.Name);
    }

    [Fact]
    public void TheWiringFillsTheHiddenRestartButton()
    {
        using var world = new World();
        BuildBetweenFrames(world);
        var game = world.Runtime.FindFirstOfType<RockPaperScissorsGame>()!;
        // Still null because the build has returned but no frame has ended since.
        Assert.Null(game.restartButton);
        world.Step();
        // The restart button is inactive at this point, so the wiring has to search inactive
        // objects as well.
        Assert.Same(world.Find("RestartButton").GetComponent<Button>(), game.restartButton);
        Assert.Same(world.Find("ResultText").GetComponent<Label>(), game.resultText);
        Assert.Same(world.Find("ScissorsButton").GetComponent<Button>(), game.scissorsButton);
    }

    [Fact]
    public void TheWiringTakesTheFirstObjectOfEachNameAndLeavesAFieldEmptyWithoutItsComponent()
    {
        using var world = new World();

        // An inactive object of the same name that comes first, without a text on it.
        new SceneObject("RoundText", world.Runtime).SetActive(false);
        BuildBetweenFrames(world);
        // Renamed between the build and the wiring, so the lookup by name no longer finds
        // ResultText.
        world.Find("ResultText").Name = "Renamed";
        world.Step();

        var game = world.Runtime.FindFirstOfType<RockPaperScissorsGame>()!;
        Assert.Null(game.resultText);
        // The lookup stops at the first RoundText, which has no label, and does not go on to the
        // built one. The field stays null even though a usable label exists further on.
        Assert.Null(game.roundText);
        Assert.Same(world.Find("PlayerScore").GetComponent<Label>(), game.playerScoreText);

        // The match goes on without the two lines.
        for (var i = 0; i < 5; i++)
        {
            game.rockButton!.Press();
        }

        Assert.True(game.GameEnded);
        // With no reference to it, the game never writes to this label, so it keeps the text given
        // by the build.
        Assert.Equal("ジャンケンを選んでください！", world.Find("Renamed").GetComponent<Label>()!.Text);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void ABuilderGoneBeforeTheEndOfTheFrameFillsNothing()
    {
        using var world = new World();
        var builder = BuildBetweenFrames(world);
        // Destroyed at once, before any frame ends, so the pending wiring goes with its builder.
        // The screen and controller already built remain, with empty fields.
        SceneObject.DestroyImmediate(builder.Object);
        world.Step();
        var game = world.Runtime.FindFirstOfType<RockPaperScissorsGame>()!;
        Assert.Null(game.resultText);
        Assert.Null(game.rockButton);
        Assert.DoesNotContain(Wired, world.Messages);
    }

    /// <summary>
    /// Without the UI there is no controller either, so its message is missing from both rows. With
    /// both flags off, the closing message is still logged.
    /// </summary>
    [Theory]
    [InlineData(false, true, new[] { ManagerMade, Done }, new[] { "Builder", "GameManager" })]
    [InlineData(false, false, new[] { Done }, new[] { "Builder" })]
    public void FlagsLimitWhatIsBuilt(bool createUI, bool createGameManager, string[] messages, string[] roots)
    {
        using var world = new World();
        var builder = world.Add<SceneSetup>("Builder");
        builder.createUI = createUI;
        builder.createGameManager = createGameManager;
        builder.SetupScene();
        world.Step();
        Assert.Equal(messages, world.Messages);
        Assert.Equal(roots, RootNames(world));
    }

    [Fact]
    public void ASecondBuildBySameComponentDoesNothing()
    {
        using var world = new World();
        var builder = BuildBetweenFrames(world);
        world.Step();
        var before = world.Messages.Count;
        var controller = world.Runtime.FindFirstOfType<RockPaperScissorsGame>();
        // A repeated run would otherwise replace the controller, as a build does with an existing
        // one. The same instance and an unchanged message count show that the call stops before
        // any work.
        builder.SetupScene();
        world.Step();
        Assert.Equal(before, world.Messages.Count);
        Assert.Same(controller, world.Runtime.FindFirstOfType<RockPaperScissorsGame>());
        Assert.True(builder.HasSetup);
    }

    [Fact]
    public void ClearSceneRemovesTheFourObjectsAndASecondRunOnlyLogs()
    {
        using var world = new World();
        var setup = world.Add<SetupGameObject>("Setup");
        world.Step();

        setup.ClearScene();
        // Inactive objects are searched too, so something merely hidden would still count as left
        // over. No frame is stepped first, so removal has to be immediate.
        foreach (var name in new[] { "Canvas", "EventSystem", "GameController", "GameManager", "MainPanel", "RockButton" })
        {
            Assert.Null(world.Runtime.FindObjectIncludingInactive(name));
        }

        Assert.Equal(["Setup"], RootNames(world));
        setup.ClearScene();
        // The second run finds nothing to remove yet still logs its line, so clearing an already
        // empty scene is no error.
        Assert.Equal([Cleared, Cleared], world.Messages.Where(m => m == Cleared));
        Assert.Equal(["Setup"], RootNames(world));
        // Clearing removes the objects but does not reset the builder's flag.
        Assert.True(setup.GetComponent<SceneSetup>()!.HasSetup);
    }

    [Fact]
    public void SetupGameObjectWithoutAutoSetupBuildsOnlyWhenAsked()
    {
        using var world = new World();
        // The flag is set after AddComponent and still counts, because objects made in a scene's
        // load callback wake only once the callback is done. Outside a load, the build would
        // already have run inside AddComponent.
        world.Runtime.Scenes.Register("Manual", _ => new SceneObject("Setup").AddComponent<SetupGameObject>().setupOnAwake = false);
        world.Runtime.Scenes.Load("Manual");
        world.Step();
        Assert.Null(world.Runtime.FindObject("Canvas"));

        // Runs the debug action by type name and label; the canvas exists as soon as the call
        // returns, with no frame stepped.
        Assert.True(Janken.Engine.Debugging.DebugActions.Invoke(world.Runtime, nameof(SetupGameObject), "Setup Scene"));
        Assert.NotNull(world.Runtime.FindObject("Canvas"));
        Assert.NotNull(world.Find("Setup").GetComponent<SceneSetup>());
    }
}
