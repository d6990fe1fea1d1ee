using System.Numerics;
using Janken.Engine;
using Janken.Engine.Audio;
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

    // The game panel keeps the standard screen's light backdrop; the menu and game-over panels share
    // the story's night palette, its rounded bordered buttons and its one button feedback.
    private static Color PanelColor => new(0.95f, 0.95f, 0.95f, 1f);
    private static Color NightTop => new(0.035f, 0.045f, 0.13f, 1f);
    private static Color NightLow => new(0.19f, 0.15f, 0.33f, 1f);
    private static Color Plate => new(0.10f, 0.12f, 0.22f, 0.92f);
    private static Color Border => new(0.75f, 0.82f, 1f, 0.38f);
    private static Color MenuButton => new(0.17f, 0.22f, 0.42f, 0.94f);
    private static Color Warm => new(1f, 0.86f, 0.55f, 1f);
    private static Color Soft => new(0.78f, 0.8f, 0.9f, 1f);

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var runtime = Runtime.Current;
        scene.CreateObject(GameManager.ObjectName).AddComponent<GameManager>();
        scene.CreateObject("MatchSounds").AddComponent<MatchSounds>();

        // The scene draws only UI, so the ears and the game's music sit on an object of their own.
        var ears = scene.CreateObject("Audio");
        ears.AddComponent<AudioListener>();
        GameSounds.AddGameMusic(ears);

        var canvas = scene.CreateObject(GameScreenFactory.CanvasName);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<PointerRaycaster>();
        GameScreenFactory.EnsureEventSystem(runtime);

        // Main menu
        var menu = CreateNightPanel(MainMenuPanelName, canvas);
        GameScreenFactory.CreateText("MenuTitle", menu, "ジャンケンゲーム", 56, Warm, TextAlignment.MiddleCenter, new(0.1f, 0.6f), new(0.9f, 0.8f));
        GameScreenFactory.CreateText("MenuHands", menu, "✊ ✋ ✌️", 40, Color.White, TextAlignment.MiddleCenter, new(0.1f, 0.5f), new(0.9f, 0.6f));
        var start = CreateMenuButton("StartGameButton", "ゲームスタート", menu, new(0.35f, 0.33f), new(0.65f, 0.44f));
        var quit = CreateMenuButton("QuitButton", "終了", menu, new(0.35f, 0.18f), new(0.65f, 0.29f));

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
        var over = CreateNightPanel(GameOverPanelName, canvas);
        var card = GameScreenFactory.CreateUIObject("ResultCard", over);
        card.GetComponent<RectLayout>()!.Fill(new(0.2f, 0.3f), new(0.8f, 0.84f));
        Round(card.AddComponent<Image>(), Plate, 20f).RaycastTarget = false;
        var finalText = GameScreenFactory.CreateText("FinalScoreText", over, string.Empty, 32, Color.White, TextAlignment.MiddleCenter, new(0.1f, 0.55f), new(0.9f, 0.8f));
        ResultOutlineBinding.Outline(finalText);
        var statistics = GameScreenFactory.CreateText("StatisticsText", over, string.Empty, 20, Soft, TextAlignment.MiddleCenter, new(0.1f, 0.33f), new(0.9f, 0.53f));
        var playAgain = CreateMenuButton("PlayAgainButton", "もう一度遊ぶ", over, new(0.22f, 0.1f), new(0.47f, 0.21f));
        var backToMenu = CreateMenuButton("BackToMenuButton", "メニューに戻る", over, new(0.53f, 0.1f), new(0.78f, 0.21f));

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

    private static SceneObject CreateNightPanel(string name, SceneObject canvas)
    {
        var panel = CreatePanel(name, canvas);
        var background = panel.GetComponent<Image>()!;
        background.Color = NightTop;
        background.GradientColor = NightLow;
        return panel;
    }

    private static Image Round(Image image, Color color, float radius)
    {
        image.Color = color;
        image.CornerRadius = radius;
        image.BorderWidth = 1.5f;
        image.BorderColor = Border;
        return image;
    }

    private static Button CreateMenuButton(string name, string text, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var button = CreateButton(name, text, parent, anchorMin, anchorMax);
        Round(button.GetComponent<Image>()!, MenuButton, 14f);
        var label = button.Object.FindChild("Text")!.GetComponent<Label>()!;
        label.Color = Color.White;
        label.FontSize = 24;
        button.ClickSound = GameSounds.Click;
        button.HoverSound = GameSounds.Hover;
        return button;
    }

    private static SceneObject CreatePauseOverlay(SceneObject game)
    {
        // Made after the screen, so it is drawn over it and takes the pointer off the buttons.
        var overlay = GameScreenFactory.CreateUIObject(PauseOverlayName, game);
        overlay.GetComponent<RectLayout>()!.Fill(Vector2.Zero, Vector2.One);
        overlay.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.08f, 0.55f);

        var plate = GameScreenFactory.CreateUIObject("PausePlate", overlay);
        plate.GetComponent<RectLayout>()!.Fill(new(0.3f, 0.43f), new(0.7f, 0.57f));
        Round(plate.AddComponent<Image>(), Plate, 16f).RaycastTarget = false;

        GameScreenFactory.CreateText("PauseText", plate, "一時停止中（Escで再開）", 24, Color.White, TextAlignment.MiddleCenter, Vector2.Zero, Vector2.One);
        return overlay;
    }

    private static Button CreateButton(string name, string text, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var obj = GameScreenFactory.CreateButton(name, text, parent);
        obj.GetComponent<RectLayout>()!.Fill(anchorMin, anchorMax);
        return obj.GetComponent<Button>()!;
    }
}
