using System.Numerics;
using Janken.Engine;

namespace Janken.Feedback;

/// <summary>Rocks the target about an axis, dying away, and leaves it as it was.</summary>
public sealed class RotationWobbleFeedback : FeedbackAction
{
    /// <summary>The object to wobble; empty: this action's own object.</summary>
    public SceneObject? Target;

    /// <summary>The largest angle, in degrees.</summary>
    public float Angle = 12f;

    /// <summary>The axis in the object's own space (screen-facing for UI).</summary>
    public Vector3 Axis = Vector3.UnitZ;

    /// <summary>Swings per second.</summary>
    public float Frequency = 6f;

    private Transform? target;
    private Quaternion start;

    protected internal override void Begin()
    {
        target = (Target.IsLive() ? Target! : Object).Transform;
        start = target.LocalRotation;
    }

    protected internal override void Apply(float progress)
    {
        if (target is null || !target.Object.IsAlive)
        {
            return;
        }

        var axis = Axis.LengthSquared() > 0f ? Vector3.Normalize(Axis) : Vector3.UnitZ;
        var seconds = progress * Math.Max(0f, Duration);
        var degrees = Angle * MathF.Sin(seconds * Frequency * MathF.Tau) * (1f - progress);
        target.LocalRotation = start * Quaternion.CreateFromAxisAngle(axis, degrees * (MathF.PI / 180f));
    }

    protected internal override void End(bool stopped)
    {
        if (target is not null && target.Object.IsAlive)
        {
            target.LocalRotation = start;
        }
    }
}
