using Janken.Engine;
using Janken.Engine.Debugging;
using Janken.Feedback;

namespace Janken.Game.FeedbackGame;

/// <summary>
/// Repairs animator actions in the scene's feedback players on its first frame: a layer of −1 becomes 0,
/// and a missing or invalid state name becomes <see cref="correctIdleAnimation"/>. Keeps no state, so a
/// second pass changes nothing.
/// </summary>
/// <remarks>Sees only the players that exist on its own first frame.</remarks>
public sealed class ZingFeedbackFixer : Behaviour
{
    public const string Tag = "[ZingFeedbackFixer] ";

    internal static readonly string[] InvalidNames = ["CameraStart", "CameraEnd", "InvalidState", ""];

    // 修正設定
    public bool autoFixOnStart = true;
    public bool showDebugMessages = true;

    // 正しいアニメーション設定
    public string correctIdleAnimation = "Idle";

    protected override void OnFirstFrame()
    {
        if (autoFixOnStart)
        {
            FixAllZingFeedbacks();
        }
    }

    /// <summary>Repairs every feedback player in the loaded scenes.</summary>
    [DebugAction("Fix All Zing Feedbacks")]
    public void FixAllZingFeedbacks()
    {
        var repair = Repair();
        repair.Info("Zingフィードバックの修正を開始...");
        var players = AnimatorActionFields.ScenePlayers(Runtime);
        for (var i = 0; i < players.Count; i++)
        {
            repair.FixPlayer(players[i]);
        }

        repair.Info("Zingフィードバックの修正が完了しました");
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

    /// <summary>Generic animator actions of every player, then the typed play-state actions.</summary>
    [DebugAction("Find and Fix All Animator Play States")]
    public void FindAndFixAllAnimatorPlayStates()
    {
        var repair = Repair();
        var players = AnimatorActionFields.ScenePlayers(Runtime);
        repair.FixAllGeneric(players);
        var typed = AnimatorActionFields.TypedActions(players);
        repair.Info($"{typed.Count}個のZing_AnimatorPlayStateを発見");
        for (var i = 0; i < typed.Count; i++)
        {
            repair.FixTypedAction(typed[i]);
        }
    }

    private ZingFeedbackRepair Repair()
        => new(this, Tag, InvalidNames) { Verbose = showDebugMessages, CorrectIdle = correctIdleAnimation };
}
