using System.Numerics;
using Janken.Engine;
using Janken.Engine.Rendering;

namespace Janken.Feedback;

/// <summary>Shakes a camera (the main one unless given) in its own plane, fading out, and puts it back.</summary>
public sealed class CameraShakeFeedback : FeedbackAction
{
    /// <summary>The camera; empty: the main camera when the shake begins.</summary>
    public Camera? Target;

    /// <summary>The largest offset along the camera's right and up, in world units.</summary>
    public Vector2 Amplitude = new(0.06f, 0.04f);

    public float Frequency = 30f;

    private Transform? target;
    private Vector3 start;

    protected internal override void Begin()
    {
        var camera = Target.IsLive() ? Target : Camera.Main(Runtime);
        target = camera?.Transform;
        if (target is not null)
        {
            start = target.LocalPosition;
        }
    }

    protected internal override void Apply(float progress)
    {
        if (target is null || !target.Object.IsAlive)
        {
            return;
        }

        var o = Shake.Offset(new Vector3(Amplitude, 0f), Frequency, progress * Math.Max(0f, Duration), progress);
        var rotation = target.LocalRotation;
        target.LocalPosition = start + Vector3.Transform(new Vector3(o.X, o.Y, 0f), rotation);
    }

    protected internal override void End(bool stopped)
    {
        if (target is not null && target.Object.IsAlive)
        {
            target.LocalPosition = start;
        }
    }
}
