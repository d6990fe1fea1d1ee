using Janken.Engine;
using Janken.Feedback;

namespace Janken.Game.FeedbackGame;

/// <summary>
/// The repair of animator actions that <see cref="ZingFeedbackFixer"/> and <see cref="ZingErrorHandler"/>
/// share; they differ in their tag, their list of invalid state names and a few messages.
/// </summary>
internal sealed class ZingFeedbackRepair(Behaviour owner, string tag, string[] invalidNames)
{
    public string Tag => tag;

    /// <summary>Whether information messages are written (warnings always are).</summary>
    public bool Verbose { get; set; } = true;

    public string CorrectIdle { get; set; } = "Idle";

    private Log Log => owner.Runtime.Log;

    // Exact, case-sensitive; a missing name is none of them.
    public bool IsInvalidAnimationState(string? name)
    {
        if (name is null)
        {
            return false;
        }

        for (var i = 0; i < invalidNames.Length; i++)
        {
            if (string.Equals(name, invalidNames[i], StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public string GetCorrectAnimationState(string? name) => CorrectIdle;

    public void Info(string message)
    {
        if (Verbose)
        {
            Log.Info(tag + message);
        }
    }

    /// <summary>Repairs one player's generic animator actions, announcing the player.</summary>
    public void FixPlayer(FeedbackPlayer? player)
    {
        if (!player.IsLive())
        {
            return;
        }

        Info($"Zing_Player '{player.Name}' を修正中...");
        FixGenericActions(player);
    }

    /// <summary>The generic animator actions of one player's base list, repaired; returns how many there were.</summary>
    public int FixGenericActions(FeedbackPlayer player)
    {
        var count = 0;
        var list = player.Feedbacks;
        for (var i = 0; i < list.Count; i++)
        {
            var action = list[i];
            if (action.IsLive() && AnimatorActionFields.IsAnimatorAction(action))
            {
                count++;
                FixAnimatorFeedback(action);
            }
        }

        return count;
    }

    public void FixAnimatorFeedback(FeedbackAction? action)
    {
        if (action is null)
        {
            return;
        }

        var (layer, state) = AnimatorActionFields.Fields(action);
        if (layer is not null && (int)layer.GetValue(action)! == -1)
        {
            layer.SetValue(action, 0);
            Info("LayerIndexを-1から0に修正");
        }

        if (state is not null)
        {
            var old = (string?)state.GetValue(action);
            if (string.IsNullOrEmpty(old) || IsInvalidAnimationState(old))
            {
                state.SetValue(action, CorrectIdle);
                Info($"StateNameを'{old}'から'{CorrectIdle}'に修正");
            }
        }
    }

    /// <summary>Repairs a typed play-state action; true when it changed something.</summary>
    public bool FixTypedAction(AnimatorPlayStateFeedback? action)
    {
        if (action is null)
        {
            return false;
        }

        var changed = false;
        if (action.LayerIndex == -1)
        {
            action.LayerIndex = 0;
            Info("レイヤーインデックスを-1から0に修正");
            changed = true;
        }

        if (string.IsNullOrEmpty(action.StateName))
        {
            action.StateName = CorrectIdle;
            Info($"空の状態名を'{CorrectIdle}'に設定");
            changed = true;
        }
        else if (IsInvalidAnimationState(action.StateName))
        {
            var old = action.StateName;
            var replacement = GetCorrectAnimationState(old);
            action.StateName = replacement;
            Info($"無効な状態名'{old}'を'{replacement}'に修正");
            changed = true;
        }

        return changed;
    }

    /// <summary>Generic actions of every scene player (no per-player message), counted.</summary>
    public int FixAllGeneric(List<FeedbackPlayer> players)
    {
        var count = 0;
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i].IsLive())
            {
                count += FixGenericActions(players[i]);
            }
        }

        return count;
    }
}
