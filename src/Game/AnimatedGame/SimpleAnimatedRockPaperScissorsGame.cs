// The animated game: the match of the plain game, played out over time. A press pulses its button,
// the controller waits, decides the round, pulses the winner's score (still showing the old number) and
// tints and pulses the result text, holds it, and only then writes the new texts and opens the next
// round. The tweens live on the SimpleAnimationSetup of this object, which is added when missing.
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.Match;

namespace Janken.Game.AnimatedGame;

/// <summary>
/// The animated game controller. Each accepted press runs a round sequence; presses during a round or
/// after the match are dropped, and the hand buttons are not interactable while a round runs.
/// </summary>
/// <remarks>
/// Click listeners and pointer-enter triggers are attached once, on the first frame, to the buttons
/// referenced then; they are removed when the controller is disabled or destroyed and never added back.
/// Every reference may be missing. This controller logs nothing.
/// </remarks>
public sealed class SimpleAnimatedRockPaperScissorsGame : Behaviour, IMatchScreen, IMatchOutcome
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

    // Animation Settings
    public float animationDelay = 0.5f;
    public float resultDisplayTime = 2f;

    private readonly MatchState match = new();
    private bool isAnimating;
    private SimpleAnimationSetup? animationSetup;

    public int PlayerScore => match.PlayerScore;

    public int ComputerScore => match.ComputerScore;

    /// <summary>The round being played; maxRounds + 1 once the match is over.</summary>
    public int CurrentRound => match.CurrentRound;

    public bool GameEnded => match.GameEnded;

    /// <summary>Matches started so far (the first frame starts one, each restart another).</summary>
    public int MatchesStarted => match.MatchesStarted;

    /// <summary>True from an accepted press until the round hands control back or the match has ended.</summary>
    public bool IsAnimating => isAnimating;

    /// <summary>The tween component on this object, once the first frame has found or added it.</summary>
    public SimpleAnimationSetup? AnimationSetup => animationSetup;

    Label? IMatchScreen.ResultText { get => resultText; set => resultText = value; }

    Label? IMatchScreen.PlayerScoreText { get => playerScoreText; set => playerScoreText = value; }

    Label? IMatchScreen.ComputerScoreText { get => computerScoreText; set => computerScoreText = value; }

    Label? IMatchScreen.RoundText { get => roundText; set => roundText = value; }

    Button? IMatchScreen.RockButton { get => rockButton; set => rockButton = value; }

    Button? IMatchScreen.PaperButton { get => paperButton; set => paperButton = value; }

    Button? IMatchScreen.ScissorsButton { get => scissorsButton; set => scissorsButton = value; }

    Button? IMatchScreen.RestartButton { get => restartButton; set => restartButton = value; }

    int IMatchScreen.MaxRounds => maxRounds;

    /// <summary>First frame: a match starts (no round-start fade yet), the tweens are found or added, then the listeners.</summary>
    protected override void OnFirstFrame()
    {
        InitializeGame();
        SetupAnimations();
        SetupButtonListeners();
    }

    protected override void OnDisabled()
    {
        StopAllSequences();
        CleanupButtonListeners();
    }

    protected override void OnDestroyed()
    {
        StopAllSequences();
        CleanupButtonListeners();
    }

    /// <summary>
    /// Starts a new match at once (the restart button). The result text keeps its text. A round still
    /// running (a restart asked for by other means than the hidden restart button) is stopped first, so
    /// it cannot score into the new match.
    /// </summary>
    public void RestartGame()
    {
        StopAllSequences();
        InitializeGame();
    }

    /// <summary>Accepts a press unless the match has ended or a round is running, and starts the round.</summary>
    public void PlayRound(Choice playerChoice)
    {
        if (match.GameEnded || isAnimating)
        {
            return;
        }

        isAnimating = true;
        SetButtonsInteractable(false);
        var button = GetButtonByChoice(playerChoice);
        if (animationSetup.IsLive() && button.IsLive())
        {
            animationSetup.PlayButtonClickAnimation(button);
        }

        StartSequence(PlayRoundCoroutine(playerChoice));
    }

    private void InitializeGame()
    {
        isAnimating = false;
        match.Initialize(this);
        if (animationSetup.IsLive())
        {
            animationSetup.PlayRoundStartAnimation();
        }
    }

    private void SetupAnimations()
    {
        animationSetup = GetComponent<SimpleAnimationSetup>() ?? AddComponent<SimpleAnimationSetup>();
    }

    private void SetupButtonListeners()
    {
        CleanupButtonListeners();
        if (rockButton.IsLive())
        {
            rockButton.OnClick.AddListener(() => PlayRound(Choice.Rock));
            SetupButtonHover(rockButton);
        }

        if (paperButton.IsLive())
        {
            paperButton.OnClick.AddListener(() => PlayRound(Choice.Paper));
            SetupButtonHover(paperButton);
        }

        if (scissorsButton.IsLive())
        {
            scissorsButton.OnClick.AddListener(() => PlayRound(Choice.Scissors));
            SetupButtonHover(scissorsButton);
        }

        if (restartButton.IsLive())
        {
            restartButton.OnClick.AddListener(RestartGame);
        }
    }

    private void SetupButtonHover(Button button)
    {
        if (!animationSetup.IsLive())
        {
            return;
        }

        var trigger = button.GetComponent<PointerEventTrigger>() ?? button.AddComponent<PointerEventTrigger>();
        trigger.Add(PointerEventType.PointerEnter, _ =>
        {
            if (animationSetup.IsLive())
            {
                animationSetup.PlayButtonHoverAnimation(button);
            }
        });
    }

    private void CleanupButtonListeners()
    {
        RemoveEventTrigger(rockButton);
        RemoveEventTrigger(paperButton);
        RemoveEventTrigger(scissorsButton);
        RemoveClickListeners(rockButton);
        RemoveClickListeners(paperButton);
        RemoveClickListeners(scissorsButton);
        RemoveClickListeners(restartButton);
    }

    private static void RemoveEventTrigger(Button? button)
    {
        if (button.IsLive() && button.GetComponent<PointerEventTrigger>() is { } trigger)
        {
            trigger.Triggers.Clear();
        }
    }

    // Run-time listeners only: what the scene itself wired stays.
    private static void RemoveClickListeners(Button? button)
    {
        if (button.IsLive())
        {
            button.OnClick.RemoveAllListeners();
        }
    }

    private Button? GetButtonByChoice(Choice choice) => choice switch
    {
        Choice.Rock => rockButton,
        Choice.Paper => paperButton,
        Choice.Scissors => scissorsButton,
        _ => null,
    };

    private IEnumerator<Wait> PlayRoundCoroutine(Choice playerChoice)
    {
        yield return Wait.Seconds(animationDelay);

        var computerChoice = MatchRules.GetComputerChoice(Runtime.Random);
        var result = MatchRules.DetermineWinner(playerChoice, computerChoice);
        UpdateScores(result);

        yield return Wait.For(PlayResultAnimation(result));

        // Already tinted by the result tween; now the words follow.
        match.DisplayResult(this, playerChoice, computerChoice, result);
        if (match.AdvanceRound(this))
        {
            yield return Wait.Seconds(resultDisplayTime);
            EndGame();
            yield break;
        }

        if (animationSetup.IsLive())
        {
            animationSetup.PlayRoundStartAnimation();
        }

        SetButtonsInteractable(true);
        isAnimating = false;
    }

    // The score lines are rewritten only with the result: the pulse plays on the old number.
    private void UpdateScores(ChoiceResult result)
    {
        match.UpdateScores(result);
        var target = result switch
        {
            ChoiceResult.Win => playerScoreText,
            ChoiceResult.Lose => computerScoreText,
            _ => null,
        };

        if (animationSetup.IsLive() && target.IsLive())
        {
            animationSetup.PlayScoreUpdateAnimation(target);
        }
    }

    /// <summary>Starts the result emphasis and holds for <see cref="resultDisplayTime"/> (not for the tween).</summary>
    private IEnumerator<Wait> PlayResultAnimation(ChoiceResult result)
    {
        if (animationSetup.IsLive() && resultText.IsLive())
        {
            animationSetup.PlayResultAnimation(resultText, result);
        }

        yield return Wait.Seconds(resultDisplayTime);
    }

    private void EndGame()
    {
        match.EndGame(this);
        if (animationSetup.IsLive() && resultText.IsLive())
        {
            animationSetup.PlayGameEndAnimation(resultText);
        }

        isAnimating = false;
    }

    private void SetButtonsInteractable(bool interactable) => MatchState.SetButtonsInteractable(this, interactable);
}
