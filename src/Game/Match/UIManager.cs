using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Game.Match;

/// <summary>
/// Switches between the main menu, game and game-over panels and restarts the plain controller
/// whenever the game panel is entered. Panels and buttons are assigned by the scene; any may be missing.
/// </summary>
/// <remarks>
/// The controller is looked up once, on the first frame; one created later is not seen.
/// Nothing calls <see cref="ShowGameOver"/> from the game itself: a scene binding passes the final scores.
/// </remarks>
public sealed class UIManager : Behaviour
{
    // UI Panels
    public SceneObject? mainMenuPanel;
    public SceneObject? gamePanel;
    public SceneObject? gameOverPanel;

    // Main Menu UI
    public Button? startGameButton;
    public Button? quitButton;

    // Game Over UI
    public Label? finalScoreText;
    public Button? playAgainButton;
    public Button? backToMenuButton;

    private RockPaperScissorsGame? gameController;

    /// <summary>The controller found at start-up, or null.</summary>
    public RockPaperScissorsGame? GameController => gameController;

    protected override void OnFirstFrame()
    {
        gameController = Runtime.FindFirstOfType<RockPaperScissorsGame>();
        SetupUI();
        ShowMainMenu();
    }

    private void SetupUI()
    {
        if (startGameButton.IsLive())
        {
            startGameButton.OnClick.AddListener(StartGame);
        }

        if (quitButton.IsLive())
        {
            quitButton.OnClick.AddListener(QuitGame);
        }

        if (playAgainButton.IsLive())
        {
            playAgainButton.OnClick.AddListener(PlayAgain);
        }

        if (backToMenuButton.IsLive())
        {
            backToMenuButton.OnClick.AddListener(BackToMenu);
        }
    }

    /// <summary>Main menu shown; game and game-over panels hidden.</summary>
    public void ShowMainMenu() => ShowPanels(menu: true, game: false, gameOver: false);

    /// <summary>Game panel shown, the others hidden; the controller (when found) starts a fresh match.</summary>
    public void StartGame()
    {
        ShowPanels(menu: false, game: true, gameOver: false);
        if (gameController.IsLive())
        {
            gameController.RestartGame();
        }
    }

    /// <summary>Game-over panel shown, the others hidden; the final text written (its colour is left alone).</summary>
    public void ShowGameOver(int playerScore, int computerScore)
    {
        ShowPanels(menu: false, game: false, gameOver: true);
        if (finalScoreText.IsLive())
        {
            finalScoreText.Text = MatchRules.EndLine(playerScore, computerScore);
        }
    }

    public void PlayAgain() => StartGame();

    public void BackToMenu() => ShowMainMenu();

    public void QuitGame() => Runtime.Quit();

    private void ShowPanels(bool menu, bool game, bool gameOver)
    {
        SetPanelActive(mainMenuPanel, menu);
        SetPanelActive(gamePanel, game);
        SetPanelActive(gameOverPanel, gameOver);
    }

    private static void SetPanelActive(SceneObject? panel, bool active)
    {
        if (panel.IsLive())
        {
            panel.SetActive(active);
        }
    }
}
