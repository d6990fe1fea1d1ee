using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.Match;
using Janken.Game.SceneBuilders;

namespace Janken.App.Scenes;

/// <summary>
/// The menu scene: a main menu (start, quit), the plain game screen inside the game panel, and a
/// game-over panel (final text, statistics, play again, back to menu), switched by a <see cref="UIManager"/>.
/// </summary>
/// <remarks>
/// Laid out as authored content: every reference is assigned here. The components' own calls come
/// after the build, so fields set after AddComponent are in place for them. The scene places a game
/// manager so that it has had its first frame before the start button can be pressed; coming back to
/// this scene, the one kept across loads stays and the placed one removes itself.
/// </remarks>
public static class SampleScene
{
    public const string Name = "SampleScene";

    public const string MainMenuPanelName = "MainMenuPanel";
    public const string GamePanelName = "GamePanel";
    public const string GameOverPanelName = "GameOverPanel";
    public const string PauseOverlayName = "PauseOverlay";

    private static Color PanelColor => new(0.95f, 0.95f, 0.95f, 1f);

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var runtime = Runtime.Current;
        scene.CreateObject(GameManager.ObjectName).AddComponent<GameManager>();

        var canvas = scene.CreateObject(GameScreenFactory.CanvasName);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<PointerRaycaster>();
        GameScreenFactory.EnsureEventSystem(runtime);

        // Main menu
        var menu = CreatePanel(MainMenuPanelName, canvas);
        GameScreenFactory.CreateText("MenuTitle", menu, "ジャンケンゲーム", 48, Color.Black, TextAlignment.MiddleCenter, new(0.1f, 0.6f), new(0.9f, 0.8f));
        var start = CreateButton("StartGameButton", "ゲームスタート", menu, new(0.35f, 0.35f), new(0.65f, 0.47f));
        var quit = CreateButton("QuitButton", "終了", menu, new(0.35f, 0.18f), new(0.65f, 0.3f));

        // Game: the standard screen, and while paused a dimming overlay with the pause line on a plate in its middle
        var game = CreatePanel(GamePanelName, canvas);
        var gameGroup = game.AddComponent<CanvasGroup>();
        var mainPanel = GameScreenFactory.CreateMainPanel(game);
        GameScreenFactory.CreateTitle(mainPanel, GameScreenLabels.Basic.Title);
        var (playerScore, computerScore, roundText) = GameScreenFactory.CreateScoreDisplay(mainPanel);
        var resultText = GameScreenFactory.CreateResultDisplay(mainPanel);
        ResultOutlineBinding.Outline(resultText);
        var (rock, paper, scissors, restart) = GameScreenFactory.CreateButtons(mainPanel, GameScreenLabels.Basic);
        var pause = CreatePauseOverlay(game);
        pause.SetActive(false);

        // Game over
        var over = CreatePanel(GameOverPanelName, canvas);
        var finalText = GameScreenFactory.CreateText("FinalScoreText", over, string.Empty, 32, Color.Black, TextAlignment.MiddleCenter, new(0.1f, 0.55f), new(0.9f, 0.8f));
        ResultOutlineBinding.Outline(finalText);
        var statistics = GameScreenFactory.CreateText("StatisticsText", over, string.Empty, 20, Color.Black, TextAlignment.MiddleCenter, new(0.1f, 0.3f), new(0.9f, 0.53f));
        var playAgain = CreateButton("PlayAgainButton", "もう一度遊ぶ", over, new(0.2f, 0.12f), new(0.45f, 0.24f));
        var backToMenu = CreateButton("BackToMenuButton", "メニューに戻る", over, new(0.55f, 0.12f), new(0.8f, 0.24f));

        var controller = scene.CreateObject(SceneSetup.ControllerName).AddComponent<RockPaperScissorsGame>();
        controller.resultText = resultText;
        controller.playerScoreText = playerScore;
        controller.computerScoreText = computerScore;
        controller.roundText = roundText;
        controller.rockButton = rock;
        controller.paperButton = paper;
        controller.scissorsButton = scissors;
        controller.restartButton = restart;

        var managerObject = scene.CreateObject("UIManager");
        var ui = managerObject.AddComponent<UIManager>();
        ui.mainMenuPanel = menu;
        ui.gamePanel = game;
        ui.gameOverPanel = over;
        ui.startGameButton = start;
        ui.quitButton = quit;
        ui.finalScoreText = finalText;
        ui.playAgainButton = playAgain;
        ui.backToMenuButton = backToMenu;

        var gameOver = managerObject.AddComponent<GameOverBinding>();
        gameOver.controller = controller;
        gameOver.uiManager = ui;
        gameOver.statisticsText = statistics;

        var keys = managerObject.AddComponent<GameKeyBindings>();
        keys.rockButton = rock;
        keys.paperButton = paper;
        keys.scissorsButton = scissors;
        keys.gamePanel = game;
        keys.gamePanelGroup = gameGroup;
        keys.pauseText = pause;

        // A session of matches runs from the menu's start to the way back; statistics count within it.
        start.OnClick.AddSceneListener(() => GameManager.Instance.StartNewGame());
        backToMenu.OnClick.AddSceneListener(() => GameManager.Instance.EndGame());
    }

    private static SceneObject CreatePanel(string name, SceneObject canvas)
    {
        var panel = GameScreenFactory.CreateUIObject(name, canvas);
        panel.GetComponent<RectLayout>()!.Fill(Vector2.Zero, Vector2.One);
        var background = panel.AddComponent<Image>();
        background.Color = PanelColor;
        background.RaycastTarget = false;
        return panel;
    }

    private static SceneObject CreatePauseOverlay(SceneObject game)
    {
        // Made after the screen, so it is drawn over it and takes the pointer off the buttons.
        var overlay = GameScreenFactory.CreateUIObject(PauseOverlayName, game);
        overlay.GetComponent<RectLayout>()!.Fill(Vector2.Zero, Vector2.One);
        overlay.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.08f, 0.55f);

        var plate = GameScreenFactory.CreateUIObject("PausePlate", overlay);
        plate.GetComponent<RectLayout>()!.Fill(new(0.3f, 0.43f), new(0.7f, 0.57f));
        var plateImage = plate.AddComponent<Image>();
        plateImage.Color = PanelColor;
        plateImage.RaycastTarget = false;

        GameScreenFactory.CreateText("PauseText", plate, "一時停止中（Escで再開）", 24, Color.Black, TextAlignment.MiddleCenter, Vector2.Zero, Vector2.One);
        return overlay;
    }

    private static Button CreateButton(string name, string text, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var obj = GameScreenFactory.CreateButton(name, text, parent);
        obj.GetComponent<RectLayout>()!.Fill(anchorMin, anchorMax);
        return obj.GetComponent<Button>()!;
    }
}
