using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Feedback;

/// <summary>Fades a canvas group's alpha from <see cref="From"/> to <see cref="To"/>; the end value stays.</summary>
public sealed class CanvasGroupFadeFeedback : FeedbackAction
{
    /// <summary>The group; empty: the one on this action's object.</summary>
    public CanvasGroup? Target;

    /// <summary>The starting alpha; negative: the group's alpha when the fade begins.</summary>
    public float From = -1f;

    public float To;

    private CanvasGroup? target;
    private float from;

    protected internal override void Begin()
    {
        target = Target.IsLive() ? Target : GetComponent<CanvasGroup>();
        if (target is not null)
        {
            from = From < 0f ? target.Alpha : From;
        }
    }

    protected internal override void Apply(float progress)
    {
        if (target is not null && target.IsAlive)
        {
            target.Alpha = from + ((To - from) * progress);
        }
    }

    // A fade is a change of state, not a flourish: stopped early, it jumps to where it was going.
    protected internal override void End(bool stopped) => Apply(1f);
}
