using Janken.Engine.Animation;

namespace Janken.Feedback;

/// <summary>Plays a named animator state on one layer from its start.</summary>
/// <remarks>
/// Layer and state are properties, read and written by code that knows this type; a layer of −1 or a
/// state the controller lacks is reported by the animator and logged here with the action's object.
/// </remarks>
public sealed class AnimatorPlayStateFeedback : FeedbackAction
{
    /// <summary>The animator; empty: the first one on or below this action's object.</summary>
    public Animator? Animator { get; set; }

    public int LayerIndex { get; set; }

    public string? StateName { get; set; }

    public AnimatorPlayStateFeedback() => Duration = 0f;

    protected internal override void Begin()
        => AnimatorCalls.Run(this, Animator, StateName, LayerIndex, crossFade: -1f);
}
