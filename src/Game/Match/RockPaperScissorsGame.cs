using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Game.Match;

/// <summary>
/// The plain game controller: each press of a choice button plays a whole round at once (pick,
/// outcome, score, result line, counter and, after the last round, the end of the match).
/// </summary>
/// <remarks>
/// Listeners are attached once, on the first frame, to the buttons referenced at that moment; buttons
/// assigned later are written to (interactable flag) but never listened to. Every reference may be missing.
/// </remarks>
public sealed class RockPaperScissorsGame : Behaviour, IMatchScreen, IMatchOutcome
{
    // UI References
    public Label? resultText;
    public Label? playerScoreText;
    public Label? computerScoreText;
    public Label? roundText;
    public Button? rockButton;
    public Button? paperButton;
    public Button? scissorsButton;
    public Button? restartButton;

    // Game Settings
    public int maxRounds = 5;

    private readonly MatchState match = new();

    public int PlayerScore => match.PlayerScore;

    public int ComputerScore => match.ComputerScore;

    /// <summary>The round the next press plays; maxRounds + 1 after the match.</summary>
    public int CurrentRound => match.CurrentRound;

    public bool GameEnded => match.GameEnded;

    /// <summary>Matches started so far (the first frame starts one, each restart another).</summary>
    public int MatchesStarted => match.MatchesStarted;

    Label? IMatchScreen.ResultText { get => resultText; set => resultText = value; }

    Label? IMatchScreen.PlayerScoreText { get => playerScoreText; set => playerScoreText = value; }

    Label? IMatchScreen.ComputerScoreText { get => computerScoreText; set => computerScoreText = value; }

    Label? IMatchScreen.RoundText { get => roundText; set => roundText = value; }

    Button? IMatchScreen.RockButton { get => rockButton; set => rockButton = value; }

    Button? IMatchScreen.PaperButton { get => paperButton; set => paperButton = value; }

    Button? IMatchScreen.ScissorsButton { get => scissorsButton; set => scissorsButton = value; }

    Button? IMatchScreen.RestartButton { get => restartButton; set => restartButton = value; }

    int IMatchScreen.MaxRounds => maxRounds;

    /// <summary>First frame: a match starts, then the four click listeners are attached.</summary>
    protected override void OnFirstFrame()
    {
        InitializeGame();
        SetupButtonListeners();
    }

    /// <summary>Starts a new match at once (restart button, menu panels). The result line keeps its text.</summary>
    public void RestartGame() => InitializeGame();

    private void InitializeGame() => match.Initialize(this);

    private void SetupButtonListeners()
    {
        if (rockButton.IsLive())
        {
            rockButton.OnClick.AddListener(() => PlayRound(Choice.Rock));
        }

        if (paperButton.IsLive())
        {
            paperButton.OnClick.AddListener(() => PlayRound(Choice.Paper));
        }

        if (scissorsButton.IsLive())
        {
            scissorsButton.OnClick.AddListener(() => PlayRound(Choice.Scissors));
        }

        if (restartButton.IsLive())
        {
            restartButton.OnClick.AddListener(RestartGame);
        }
    }

    /// <summary>One whole round, within the press. Ignored once the match has ended.</summary>
    internal void PlayRound(Choice playerChoice)
    {
        if (match.GameEnded)
        {
            return;
        }

        var computer = MatchRules.GetComputerChoice(Runtime.Random);
        var result = MatchRules.DetermineWinner(playerChoice, computer);
        match.UpdateScores(result);
        match.DisplayResult(this, playerChoice, computer, result);
        if (match.AdvanceRound(this))
        {
            match.EndGame(this);
        }
    }
}
