using Janken.Engine;
using Janken.Engine.Debugging;
using Janken.Game.FeedbackGame;
using Janken.Game.Safeguards;

namespace Janken.Game.SceneBuilders;

/// <summary>
/// Builds the standard game screen for the feedback-driven game at run time: a persistent game manager,
/// the canvas and screen with this game's title and labels, one UI event system through the
/// <see cref="EventSystemManager"/>, a new <see cref="ZingRockPaperScissorsGame"/> on "ZingGameController"
/// wired by name at the end of the frame, and a "ZingSetup" pointed at it. Builds at most once.
/// </summary>
/// <remarks>
/// Only the standard screen is made: cut-ins, band, result images, sprites and the character are a
/// scene's to provide, so a built screen plays rounds with those steps skipped.
/// </remarks>
public sealed class ZingSceneSetup : Behaviour
{
    public const string ControllerName = "ZingGameController";
    public const string SetupName = "ZingSetup";

    public static GameScreenLabels Labels { get; } =
        new("🎮 Zing Player対応 ジャンケンゲーム 🎮", "✊ グー", "✋ パー", "✌\uFE0F チョキ", "🔄 リスタート");

    // Setup Options
    public bool autoSetupOnStart;
    public bool createUI = true;
    public bool createGameManager = true;
    public bool createZingSetup = true;

    private bool hasSetup;

    public bool HasSetup => hasSetup;

    protected override void OnFirstFrame()
    {
        if (autoSetupOnStart)
        {
            SetupScene();
        }
    }

    /// <summary>The build, in one call; only the controller's wiring waits for the end of the frame.</summary>
    [DebugAction("Setup Zing Scene")]
    public void SetupScene()
    {
        if (hasSetup)
        {
            return;
        }

        if (createGameManager)
        {
            GameScreenFactory.CreateGameManagerIfMissing(Runtime);
        }

        if (createUI)
        {
            CreateUI();
        }

        if (createZingSetup)
        {
            CreateZingSetup();
        }

        hasSetup = true;
        Runtime.Log.Info("Zing Player対応ジャンケンゲームのセットアップが完了しました！");
    }

    private void CreateUI()
    {
        var canvas = GameScreenFactory.FindOrCreateCanvas(Runtime);
        EventSystemManager.Instance.EnsureEventSystemExists();
        GameScreenFactory.CreateStandardScreen(canvas, Labels);
        CreateZingGameController();
    }

    private void CreateZingGameController()
    {
        var controller = GameScreenFactory.ReplaceController<ZingRockPaperScissorsGame>(Runtime, ControllerName);

        // The controller's first frame (which attaches its listeners) comes after this end-of-frame
        // wiring, so the built buttons get their listeners.
        StartSequence(GameScreenFactory.WireAtEndOfFrame(Runtime, controller, "ZingGameControllerのUI参照を設定しました"));
        Runtime.Log.Info("ZingGameControllerを作成しました");
    }

    private void CreateZingSetup()
    {
        var setup = new SceneObject(SetupName, Runtime).AddComponent<ZingSetup>();
        setup.gameController = Runtime.FindFirstOfType<ZingRockPaperScissorsGame>();
        Runtime.Log.Info("Zing Playerセットアップを作成しました");
    }
}
