using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.Match;

namespace Janken.App.Scenes;

/// <summary>
/// Scene binding of the menu scene: when the controller's match ends, records the result with the game
/// manager and, after a short pause that leaves the end line in view, shows the game-over panel with the
/// final scores and the statistics.
/// </summary>
public sealed class GameOverBinding : Behaviour
{
    public RockPaperScissorsGame? controller;
    public UIManager? uiManager;
    public Label? statisticsText;
    public float delaySeconds = 1.5f;

    private int recordedMatch;
    private int shownMatch;
    private Sequence? pending;

    protected override void OnFrame()
    {
        if (!controller.IsLive())
        {
            return;
        }

        var match = controller.MatchesStarted;
        if (pending is { IsRunning: true } && match != recordedMatch)
        {
            // Restarted during the pause: the old match's panel must not cover the new match.
            StopSequence(pending);
        }

        if (!controller.GameEnded || match == shownMatch || pending is { IsRunning: true })
        {
            return;
        }

        // A pause cut short by disabling this binding starts again when it is back; the result is recorded once.
        if (match != recordedMatch)
        {
            recordedMatch = match;
            GameManager.Instance.RecordGameResult(controller.PlayerScore, controller.ComputerScore);
        }

        pending = StartSequence(ShowGameOverAfterPause(match, controller.PlayerScore, controller.ComputerScore));
    }

    private IEnumerator<Wait> ShowGameOverAfterPause(int match, int playerScore, int computerScore)
    {
        yield return Wait.Seconds(delaySeconds);
        shownMatch = match;
        if (uiManager.IsLive())
        {
            uiManager.ShowGameOver(playerScore, computerScore);
        }

        var manager = GameManager.Instance;
        if (statisticsText.IsLive() && manager.IsLive())
        {
            statisticsText.Text = manager.GetGameStatistics();
        }
    }
}
