using System.Numerics;
using Janken.Engine;

namespace Janken.Feedback;

/// <summary>Shakes the target around where it stood, fading out, and puts it back at the end.</summary>
public sealed class PositionShakeFeedback : FeedbackAction
{
    /// <summary>The object to shake; empty: this action's own object.</summary>
    public SceneObject? Target;

    /// <summary>The largest offset on each axis, in the parent's units (pixels on a canvas).</summary>
    public Vector3 Amplitude = new(12f, 6f, 0f);

    /// <summary>Shakes per second.</summary>
    public float Frequency = 24f;

    private Transform? target;
    private Vector3 start;

    protected internal override void Begin()
    {
        target = (Target.IsLive() ? Target! : Object).Transform;
        start = target.LocalPosition;
    }

    protected internal override void Apply(float progress)
    {
        if (target is null || !target.Object.IsAlive)
        {
            return;
        }

        target.LocalPosition = start + Shake.Offset(Amplitude, Frequency, progress * Math.Max(0f, Duration), progress);
    }

    protected internal override void End(bool stopped)
    {
        if (target is not null && target.Object.IsAlive)
        {
            target.LocalPosition = start;
        }
    }
}

/// <summary>A repeatable shake: the same offsets on every run, so a shake looks the same in a test and on screen.</summary>
internal static class Shake
{
    public static Vector3 Offset(Vector3 amplitude, float frequency, float seconds, float progress)
    {
        var phase = seconds * frequency * MathF.Tau;
        var fade = 1f - progress;
        return new Vector3(
            amplitude.X * MathF.Sin(phase) * fade,
            amplitude.Y * MathF.Sin((phase * 1.37f) + 1.1f) * fade,
            amplitude.Z * MathF.Sin((phase * 0.71f) + 2.3f) * fade);
    }
}
