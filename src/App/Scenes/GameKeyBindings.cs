using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.Match;

namespace Janken.App.Scenes;

/// <summary>
/// Keyboard for the menu scene's game panel: 1, 2, 3 press the rock, paper and scissors buttons (as a
/// click would, so non-interactable buttons ignore them); Esc toggles the game manager's pause, which
/// shows the pause line and makes the panel non-interactable while paused.
/// </summary>
public sealed class GameKeyBindings : Behaviour
{
    public Button? rockButton;
    public Button? paperButton;
    public Button? scissorsButton;
    public SceneObject? gamePanel;
    public CanvasGroup? gamePanelGroup;
    public SceneObject? pauseText;

    private GameManager? manager;
    private bool shownPaused;

    protected override void OnFrame()
    {
        // Follows the manager, so a pause ended from anywhere else frees the panel too.
        var paused = manager.IsLive() && manager.IsGamePaused;
        if (paused != shownPaused)
        {
            ShowPaused(paused);
        }

        if (!gamePanel.IsLive() || !gamePanel.ActiveInHierarchy)
        {
            return;
        }

        var input = Runtime.Input;
        if (input.WasPressed(Key.Escape))
        {
            manager = GameManager.Instance;
            manager.PauseGame();
            ShowPaused(manager.IsGamePaused);
        }

        if (input.WasPressed(Key.Digit1))
        {
            Press(rockButton);
        }

        if (input.WasPressed(Key.Digit2))
        {
            Press(paperButton);
        }

        if (input.WasPressed(Key.Digit3))
        {
            Press(scissorsButton);
        }
    }

    private void ShowPaused(bool paused)
    {
        shownPaused = paused;
        if (gamePanelGroup.IsLive())
        {
            gamePanelGroup.Interactable = !paused;
        }

        if (pauseText.IsLive())
        {
            pauseText.SetActive(paused);
        }
    }

    private static void Press(Button? button)
    {
        if (button.IsLive())
        {
            button.Press();
        }
    }
}
