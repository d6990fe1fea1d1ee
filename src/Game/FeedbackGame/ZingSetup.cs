using Janken.Engine;
using Janken.Engine.Debugging;
using Janken.Feedback;

namespace Janken.Game.FeedbackGame;

/// <summary>
/// Fills ten feedback slots of a <see cref="ZingRockPaperScissorsGame"/> from object templates: each
/// assigned template is copied under this component's object and the copy's feedback player goes into
/// the slot. For a slot without a template it only logs a request for one; it never builds a sequence.
/// </summary>
/// <remarks>
/// Every run makes new copies (this component owns them, as children of its object): a second run leaves
/// two copies per template, the newer one in the slot.
/// </remarks>
// Its first-frame setup runs before the controller's first frame in the same batch, so the slots the
// controller reads at start-up (hover triggers, the first round start, the animator repair) are filled:
// what a scene author placing both expects.
[ExecutionOrder(-50)]
public sealed class ZingSetup : Behaviour
{
    // Zing Setup
    public bool autoSetupOnStart = true;

    // Game Controller Reference
    public ZingRockPaperScissorsGame? gameController;

    // Zing Player Prefabs
    public ObjectTemplate? buttonPressZingPrefab;
    public ObjectTemplate? resultDeterminedZingPrefab;
    public ObjectTemplate? resultDisplayZingPrefab;
    public ObjectTemplate? playerWinZingPrefab;
    public ObjectTemplate? playerLoseZingPrefab;
    public ObjectTemplate? drawZingPrefab;
    public ObjectTemplate? scoreUpdateZingPrefab;
    public ObjectTemplate? gameEndZingPrefab;
    public ObjectTemplate? roundStartZingPrefab;
    public ObjectTemplate? buttonHoverZingPrefab;

    protected override void OnFirstFrame()
    {
        if (autoSetupOnStart)
        {
            SetupZingFeedbacks();
        }
    }

    /// <summary>The whole setup, in one call: the ten slots in order, then the completion message.</summary>
    [DebugAction("Setup Zing Feedbacks")]
    public void SetupZingFeedbacks()
    {
        if (!gameController.IsLive())
        {
            gameController = Runtime.FindFirstOfType<ZingRockPaperScissorsGame>();
        }

        if (!gameController.IsLive())
        {
            Runtime.Log.Error("ZingRockPaperScissorsGameが見つかりません！");
            return;
        }

        var c = gameController;
        Fill(buttonPressZingPrefab, c.SetButtonPressFeedback, "ボタン押下時");
        Fill(resultDeterminedZingPrefab, c.SetResultDeterminedFeedback, "結果確定時");
        Fill(resultDisplayZingPrefab, c.SetResultDisplayFeedback, "結果表示時");
        Fill(playerWinZingPrefab, c.SetPlayerWinFeedback, "勝ち時");
        Fill(playerLoseZingPrefab, c.SetPlayerLoseFeedback, "負け時");
        Fill(drawZingPrefab, c.SetDrawFeedback, "引き分け時");
        Fill(scoreUpdateZingPrefab, c.SetScoreUpdateFeedback, "スコア更新時");
        Fill(gameEndZingPrefab, c.SetGameEndFeedback, "ゲーム終了時");
        Fill(roundStartZingPrefab, c.SetRoundStartFeedback, "ラウンド開始時");
        Fill(buttonHoverZingPrefab, c.SetButtonHoverFeedback, "ボタンホバー時");
        Runtime.Log.Info("Zing Playerフィードバックのセットアップが完了しました！");
    }

    // A copy without a player stays in the scene, and the slot keeps what it held.
    private void Fill(ObjectTemplate? template, Action<FeedbackPlayer> store, string when)
    {
        if (template is null)
        {
            CreateDefault(when);
            return;
        }

        var copy = template.Instantiate(Object);
        var player = copy.GetComponentInChildren<FeedbackPlayer>(includeInactive: true);
        if (player is not null)
        {
            store(player);
        }
    }

    private void CreateDefault(string when) => Runtime.Log.Info($"{when}のデフォルトZingフィードバックを作成してください");
}
