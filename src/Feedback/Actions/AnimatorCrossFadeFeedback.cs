using Janken.Engine;
using Janken.Engine.Animation;

namespace Janken.Feedback;

/// <summary>Cross-fades an animator's layer into a named state.</summary>
/// <remarks>Its layer and state are public fields, so scene tools can reach them by name.</remarks>
public sealed class AnimatorCrossFadeFeedback : FeedbackAction
{
    /// <summary>The animator; empty: the first one on or below this action's object.</summary>
    public Animator? TargetAnimator;

    public int LayerIndex;

    public string? StateName;

    /// <summary>Length of the blend, as a fraction of the target state's length.</summary>
    public float TransitionDuration = 0.15f;

    public AnimatorCrossFadeFeedback() => Duration = 0f;

    protected internal override void Begin()
        => AnimatorCalls.Run(this, TargetAnimator, StateName, LayerIndex, crossFade: TransitionDuration);
}

internal static class AnimatorCalls
{
    public const string Tag = "[Feedback] ";

    // The animator throws for a missing controller, layer or state: say which action asked, and go on.
    // A negative cross-fade plays the state from its start instead.
    public static void Run(FeedbackAction action, Animator? given, string? state, int layer, float crossFade)
    {
        var animator = given.IsLive() ? given : action.GetComponentInChildren<Animator>();
        if (animator is null || string.IsNullOrEmpty(state))
        {
            return;
        }

        try
        {
            if (crossFade < 0f)
            {
                animator.Play(state, layer, 0f);
            }
            else
            {
                animator.CrossFade(state, crossFade, layer);
            }
        }
        catch (AnimatorException ex)
        {
            action.Runtime.Log.Warning($"{Tag}{action.GetType().Name} on '{action.Name}' could not play '{state}': {ex.Message}");
        }
    }
}
