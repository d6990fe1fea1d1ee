// The feedback-driven game: each press runs a six-step round of several seconds — the character's hand
// animations, the computer's cut-in, the player's cut-in, the result with its images, winner effect and
// band, the win/lose/draw feedback, and the clean-up — playing feedback players from twelve slots at
// fixed moments. Every step logs a "[TIMING]" line. The presentation operations are in
// ZingRockPaperScissorsGame.Presentation.cs; ZingSetup fills the slots, ZingSceneSetup builds a screen.
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Feedback;
using Janken.Game.Match;

namespace Janken.Game.FeedbackGame;

/// <summary>
/// The feedback-driven game controller. A press during a round, or after the match, is ignored; the
/// choice buttons are not interactable while a round runs.
/// </summary>
/// <remarks>
/// Click listeners and pointer-enter triggers are attached once, on the first frame, to the buttons
/// referenced then; a hover trigger only when <see cref="buttonHoverFeedback"/> is filled at that moment.
/// Disabling the component stops the round where it is and removes the listeners for good.
/// </remarks>
public sealed partial class ZingRockPaperScissorsGame : Behaviour, IMatchScreen, IMatchOutcome
{
    public const string TimingTag = "[TIMING] ";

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

    // Timing Settings (seconds of scaled time). Animation Timing: じゃんけんアニメーションの再生時間（秒）
    public float animationDuration = 3.5f;

    // Cut-in Timing: NPCカットインの表示時間（秒）, プレイヤーカットインの表示時間（秒）
    public float npcCutinDuration = 1f;
    public float playerCutinDuration = 1f;

    // Result Timing: 結果表示の表示時間（秒）
    public float resultDisplayTime = 1f;

    // New Delay Settings: 結果表示後の新しいディレイ時間（秒）
    public float newResultDelay = 1.5f;

    // Zing Player Feedbacks. The result-determined, result-display and score-update slots are held for
    // scenes and tools but no step plays them: each moment already has its own (step 4's winner effect and
    // band, step 5's outcome feedback), and playing them too would double every effect.
    public FeedbackPlayer? buttonPressFeedback;
    public FeedbackPlayer? resultDeterminedFeedback;
    public FeedbackPlayer? resultDisplayFeedback;
    public FeedbackPlayer? playerWinFeedback;
    public FeedbackPlayer? playerLoseFeedback;
    public FeedbackPlayer? drawFeedback;
    public FeedbackPlayer? scoreUpdateFeedback;
    public FeedbackPlayer? gameEndFeedback;
    public FeedbackPlayer? roundStartFeedback;
    public FeedbackPlayer? buttonHoverFeedback;

    // Zing Winner Effects
    public FeedbackPlayer? playerWinEffectFeedback;
    public FeedbackPlayer? npcWinEffectFeedback;

    private readonly MatchState match = new();
    private bool isAnimating;
    private bool playerAnimationPlayed;
    private bool computerAnimationPlayed;
    private bool _zingFeedbacksFixed;
    private Sequence? round;

    public int PlayerScore => match.PlayerScore;

    public int ComputerScore => match.ComputerScore;

    /// <summary>The round being played; maxRounds + 1 once the match is over.</summary>
    public int CurrentRound => match.CurrentRound;

    public bool GameEnded => match.GameEnded;

    public int MatchesStarted => match.MatchesStarted;

    /// <summary>True from an accepted press until the round hands control back, or the match has ended.</summary>
    public bool IsAnimating => isAnimating;

    Label? IMatchScreen.ResultText { get => resultText; set => resultText = value; }

    Label? IMatchScreen.PlayerScoreText { get => playerScoreText; set => playerScoreText = value; }

    Label? IMatchScreen.ComputerScoreText { get => computerScoreText; set => computerScoreText = value; }

    Label? IMatchScreen.RoundText { get => roundText; set => roundText = value; }

    Button? IMatchScreen.RockButton { get => rockButton; set => rockButton = value; }

    Button? IMatchScreen.PaperButton { get => paperButton; set => paperButton = value; }

    Button? IMatchScreen.ScissorsButton { get => scissorsButton; set => scissorsButton = value; }

    Button? IMatchScreen.RestartButton { get => restartButton; set => restartButton = value; }

    int IMatchScreen.MaxRounds => maxRounds;

    public void SetButtonPressFeedback(FeedbackPlayer? player) => buttonPressFeedback = player;

    public void SetResultDeterminedFeedback(FeedbackPlayer? player) => resultDeterminedFeedback = player;

    public void SetResultDisplayFeedback(FeedbackPlayer? player) => resultDisplayFeedback = player;

    public void SetPlayerWinFeedback(FeedbackPlayer? player) => playerWinFeedback = player;

    public void SetPlayerLoseFeedback(FeedbackPlayer? player) => playerLoseFeedback = player;

    public void SetDrawFeedback(FeedbackPlayer? player) => drawFeedback = player;

    public void SetScoreUpdateFeedback(FeedbackPlayer? player) => scoreUpdateFeedback = player;

    public void SetGameEndFeedback(FeedbackPlayer? player) => gameEndFeedback = player;

    public void SetRoundStartFeedback(FeedbackPlayer? player) => roundStartFeedback = player;

    public void SetButtonHoverFeedback(FeedbackPlayer? player) => buttonHoverFeedback = player;

    /// <summary>First frame: the one-time repair of animator actions, a new match, then the listeners.</summary>
    protected override void OnFirstFrame()
    {
        FixZingFeedbacks();
        InitializeGame();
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
    /// Starts a new match (the restart button). A round still running — a restart asked for by other
    /// means than the restart button, which shows only after the match — is stopped and its result
    /// images hidden, so it cannot score into the new match or run beside its first round.
    /// </summary>
    public void RestartGame()
    {
        if (round is { IsRunning: true })
        {
            StopSequence(round);
            HideResultImage();
        }

        InitializeGame();
    }

    private void InitializeGame()
    {
        match.Initialize(this);
        isAnimating = false;
        playerAnimationPlayed = false;
        computerAnimationPlayed = false;
        HideAllCutins();
        HideResultBand();
        Play(roundStartFeedback);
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
        if (!buttonHoverFeedback.IsLive())
        {
            return;
        }

        var trigger = button.GetComponent<PointerEventTrigger>() ?? button.AddComponent<PointerEventTrigger>();

        // The slot is read when the pointer enters, so a later replacement is what plays.
        trigger.Add(PointerEventType.PointerEnter, _ => Play(buttonHoverFeedback));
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

    // Every entry goes, whoever added it.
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

    /// <summary>A press on a choice button: ignored during a round or after the match; otherwise starts the round.</summary>
    internal void PlayRound(Choice playerChoice)
    {
        if (match.GameEnded || isAnimating)
        {
            return;
        }

        isAnimating = true;
        SetButtonsInteractable(false);
        Play(buttonPressFeedback);
        round = StartSequence(RoundSequence(playerChoice));
    }

    private IEnumerator<Wait> RoundSequence(Choice playerChoice)
    {
        Timing("1. 結果確定とアニメーション開始");
        var computerChoice = MatchRules.GetComputerChoice(Runtime.Random);
        var result = MatchRules.DetermineWinner(playerChoice, computerChoice);
        PlayPlayerAnimation(playerChoice);
        PlayComputerAnimation(computerChoice);
        yield return Wait.Seconds(animationDuration);

        Timing("2. NPCカットイン表示");
        ShowNPCCutin(computerChoice);
        yield return Wait.Seconds(npcCutinDuration);

        HideNPCCutin();
        Timing("3. プレイヤーカットイン表示");
        ShowPlayerCutin(playerChoice);
        yield return Wait.Seconds(playerCutinDuration);

        HidePlayerCutin();
        Timing("4. 結果表示とリザルト帯");
        match.UpdateScores(result);
        DisplayResult(playerChoice, computerChoice, result);
        ShowResultBand(result);
        yield return Wait.Seconds(resultDisplayTime);

        Timing("5. 勝敗Zing発火（リザルトの後）");
        PlayResultFeedback(result);
        Timing("新しいディレイ処理開始");
        yield return Wait.Seconds(newResultDelay);

        Timing("6. 次のラウンドへ準備");
        ResetCharacterPosition();
        PlayIdleAnimation();
        HideResultImage();
        HideResultBand();
        if (match.AdvanceRound(this))
        {
            EndGame();
            yield break;
        }

        Play(roundStartFeedback);
        playerAnimationPlayed = false;
        computerAnimationPlayed = false;
        SetButtonsInteractable(true);
        isAnimating = false;
    }

    private void PlayResultFeedback(ChoiceResult result)
    {
        switch (result)
        {
            case ChoiceResult.Win: Play(playerWinFeedback); break;
            case ChoiceResult.Lose: Play(playerLoseFeedback); break;
            case ChoiceResult.Draw: Play(drawFeedback); break;
        }
    }

    private void EndGame()
    {
        match.MarkEnded(this);
        Play(gameEndFeedback);
        PlayIdleAnimation();
        match.WriteEndLine(this);
        isAnimating = false;
    }

    private void SetButtonsInteractable(bool interactable) => MatchState.SetButtonsInteractable(this, interactable);

    private void Timing(string step) => Runtime.Log.Info(TimingTag + step);

    private static void Play(FeedbackPlayer? player)
    {
        if (player.IsLive())
        {
            player.Play();
        }
    }

    // One-time repair of animator actions in the scene's players: a layer of −1 becomes 0, a missing
    // state name the idle state. Silent; other repairs are ZingFeedbackFixer's and ZingErrorHandler's.
    private void FixZingFeedbacks()
    {
        if (_zingFeedbacksFixed)
        {
            return;
        }

        var players = AnimatorActionFields.ScenePlayers(Runtime);
        for (var p = 0; p < players.Count; p++)
        {
            if (!players[p].IsLive())
            {
                continue;
            }

            var list = players[p].Feedbacks;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].IsLive() && AnimatorActionFields.IsAnimatorAction(list[i]))
                {
                    FixAnimatorFeedback(list[i]!);
                }
            }
        }

        _zingFeedbacksFixed = true;
    }

    private void FixAnimatorFeedback(FeedbackAction action)
    {
        var (layer, state) = AnimatorActionFields.Fields(action);
        if (layer is not null && (int)layer.GetValue(action)! == -1)
        {
            layer.SetValue(action, 0);
        }

        if (state is not null && string.IsNullOrEmpty((string?)state.GetValue(action)))
        {
            state.SetValue(action, idleAnimationName);
        }
    }
}
