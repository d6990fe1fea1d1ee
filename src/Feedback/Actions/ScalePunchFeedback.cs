using System.Numerics;
using Janken.Engine;

namespace Janken.Feedback;

/// <summary>Punches the target's scale out by <see cref="Punch"/> and lets it spring back, swinging less each time.</summary>
public sealed class ScalePunchFeedback : FeedbackAction
{
    /// <summary>The object to punch; empty: this action's own object.</summary>
    public SceneObject? Target;

    /// <summary>Added to the scale (times the starting scale) at the strongest moment.</summary>
    public Vector3 Punch = new(0.2f, 0.2f, 0.2f);

    /// <summary>Swings out and back over the duration.</summary>
    public int Vibrato = 2;

    private Transform? target;
    private Vector3 start;

    protected internal override void Begin()
    {
        target = (Target.IsLive() ? Target! : Object).Transform;
        start = target.LocalScale;
    }

    protected internal override void Apply(float progress)
    {
        if (target is null || !target.Object.IsAlive)
        {
            return;
        }

        var swing = MathF.Sin(progress * MathF.PI * Math.Max(1, Vibrato)) * (1f - progress);
        target.LocalScale = start * (Vector3.One + (Punch * swing));
    }

    protected internal override void End(bool stopped)
    {
        if (target is not null && target.Object.IsAlive)
        {
            target.LocalScale = start;
        }
    }
}
