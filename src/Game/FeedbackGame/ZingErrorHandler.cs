using Janken.Engine;
using Janken.Engine.Debugging;
using Janken.Feedback;

namespace Janken.Game.FeedbackGame;

/// <summary>
/// Repairs animator actions in the scene's feedback players and in <see cref="targetZingPlayers"/>, one
/// frame after its first frame, and writes an error report on demand. Knows a longer list of invalid
/// state names than <see cref="ZingFeedbackFixer"/>.
/// </summary>
/// <remarks>The one-frame wait lets it see players that other components make on their first frame.</remarks>
public sealed class ZingErrorHandler : Behaviour
{
    public const string Tag = "[ZingErrorHandler] ";

    internal static readonly string[] InvalidNames =
        ["CameraStart", "CameraEnd", "InvalidState", "DefaultState", "EmptyState", "NullState", "TestState", "DebugState"];

    // 自動修正設定
    public bool autoFixOnStart = true;
    public bool showDebugMessages = true;

    // 正しいアニメーション設定
    public string correctIdleAnimation = "Idle";

    // 修正対象のZing_Player
    public FeedbackPlayer?[] targetZingPlayers = [];

    protected override void OnFirstFrame()
    {
        if (autoFixOnStart)
        {
            StartSequence(FixAfterOneFrame());
        }
    }

    /// <summary>Repairs every feedback player in the loaded scenes, then each of <see cref="targetZingPlayers"/>.</summary>
    [DebugAction("Fix All Zing Errors")]
    public void FixAllZingErrors()
    {
        var repair = Repair();
        repair.Info("Zingエラーの修正を開始...");
        var players = AnimatorActionFields.ScenePlayers(Runtime);
        for (var i = 0; i < players.Count; i++)
        {
            repair.FixPlayer(players[i]);
        }

        // A player also found above is announced again; its actions are already whole.
        var targets = targetZingPlayers ?? [];
        for (var i = 0; i < targets.Length; i++)
        {
            if (targets[i].IsLive())
            {
                repair.FixPlayer(targets[i]);
            }
        }

        repair.Info("Zingエラーの修正が完了しました");
    }

    /// <summary>Repairs one player; an empty one is warned about.</summary>
    public void FixSpecificZingPlayer(FeedbackPlayer? player)
    {
        if (!player.IsLive())
        {
            Runtime.Log.Warning(Tag + "Zing_Playerがnullです");
            return;
        }

        Repair().FixPlayer(player);
    }

    /// <summary>Counts and repairs the generic animator actions of every player, then the typed ones.</summary>
    [DebugAction("Find and Fix All Animator Play States")]
    public void FindAndFixAllAnimatorPlayStates()
    {
        var repair = Repair();
        var players = AnimatorActionFields.ScenePlayers(Runtime);
        var count = repair.FixAllGeneric(players);
        var typed = AnimatorActionFields.TypedActions(players);
        repair.Info($"{count}個のアニメーター関連フィードバックを発見");
        for (var i = 0; i < typed.Count; i++)
        {
            if (repair.FixTypedAction(typed[i]))
            {
                repair.Info("Zing_AnimatorPlayState を修正しました");
            }
        }
    }

    /// <summary>
    /// Writes the report: players, animator actions (repairing the generic ones as it counts them) and the
    /// typed actions' errors, which it leaves as they are.
    /// </summary>
    [DebugAction("Generate Error Report")]
    public void GenerateErrorReport()
    {
        var repair = Repair();
        var log = Runtime.Log;
        var players = AnimatorActionFields.ScenePlayers(Runtime);
        log.Info("=== Zing Error Report ===");
        log.Info($"Total Zing_Players found: {players.Count}");
        var animatorActions = repair.FixAllGeneric(players);
        log.Info($"Total Animator Feedbacks found: {animatorActions}");
        var typed = AnimatorActionFields.TypedActions(players);
        var errors = 0;
        for (var i = 0; i < typed.Count; i++)
        {
            var detail = "";
            if (typed[i].LayerIndex == -1)
            {
                detail += "Invalid Layer Index (-1); ";
            }

            if (repair.IsInvalidAnimationState(typed[i].StateName))
            {
                detail += $"Invalid State Name ({typed[i].StateName}); ";
            }

            if (detail.Length == 0)
            {
                continue;
            }

            errors++;
            log.Info("Error in Zing_AnimatorPlayState: " + detail);
        }

        log.Info($"Total errors found: {errors}");
        log.Info("=== End Error Report ===");
    }

    private IEnumerator<Wait> FixAfterOneFrame()
    {
        yield return Wait.NextFrame;
        FixAllZingErrors();
    }

    private ZingFeedbackRepair Repair()
        => new(this, Tag, InvalidNames) { Verbose = showDebugMessages, CorrectIdle = correctIdleAnimation };
}
