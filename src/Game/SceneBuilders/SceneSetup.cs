using Janken.Engine;
using Janken.Engine.Debugging;
using Janken.Game.Match;

namespace Janken.Game.SceneBuilders;

/// <summary>
/// Builds the whole plain game screen at run time: a persistent game manager, a canvas with the standard
/// game screen, a UI event system and a new <see cref="RockPaperScissorsGame"/> on "GameController",
/// whose references are filled by name at the end of the build's frame. Builds at most once.
/// </summary>
public sealed class SceneSetup : Behaviour
{
    public const string ControllerName = "GameController";

    // Setup Options
    public bool autoSetupOnStart;
    public bool createUI = true;
    public bool createGameManager = true;

    private bool hasSetup;

    /// <summary>True once this component has built (later calls of <see cref="SetupScene"/> do nothing).</summary>
    public bool HasSetup => hasSetup;

    protected override void OnFirstFrame()
    {
        if (autoSetupOnStart)
        {
            SetupScene();
        }
    }

    /// <summary>The build, in one call; only the controller's wiring waits for the end of the frame.</summary>
    [DebugAction("Setup Scene")]
    public void SetupScene()
    {
        if (hasSetup)
        {
            return;
        }

        if (createGameManager)
        {
            CreateGameManager();
        }

        if (createUI)
        {
            CreateUI();
        }

        hasSetup = true;
        Runtime.Log.Info("シーンのセットアップが完了しました！");
    }

    private void CreateGameManager() => GameScreenFactory.CreateGameManagerIfMissing(Runtime);

    private void CreateUI()
    {
        var canvas = GameScreenFactory.FindOrCreateCanvas(Runtime);
        GameScreenFactory.EnsureEventSystem(Runtime);
        CreateMainUIPanel(canvas);
        CreateGameController();
    }

    private static void CreateMainUIPanel(SceneObject canvas)
        => GameScreenFactory.CreateStandardScreen(canvas, GameScreenLabels.Basic);

    private void CreateGameController()
    {
        var controller = GameScreenFactory.ReplaceController<RockPaperScissorsGame>(Runtime, ControllerName);
        StartSequence(SetupGameControllerReferences(controller));
        Runtime.Log.Info("GameControllerを作成しました");
    }

    // The controller made above gets its first-frame call (which attaches the click listeners) only at
    // the start of the next frame, after this end-of-frame wait: the references are in place by then.
    private IEnumerator<Wait> SetupGameControllerReferences(RockPaperScissorsGame controller)
        => GameScreenFactory.WireAtEndOfFrame(Runtime, controller, "GameControllerのUI参照を設定しました");
}
