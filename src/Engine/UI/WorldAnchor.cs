using System.Numerics;
using Janken.Engine.Rendering;

namespace Janken.Engine.UI;

/// <summary>
/// Pins a canvas element to a point in the 3D world: every late frame its rectangle is centred on where
/// <see cref="Target"/> (plus <see cref="WorldOffset"/>) appears through the camera, and it is scaled by
/// <see cref="ReferenceDistance"/> / distance, so a label over a character grows as she comes closer. With
/// distance-field text the label stays sharp at every size. Hidden while the point is behind the camera
/// or the target is gone. The element's anchors are taken over (both at the canvas's lower-left corner).
/// </summary>
[ExecutionOrder(5000)]
public sealed class WorldAnchor : Behaviour
{
    public SceneObject? Target { get; set; }

    /// <summary>World offset from the target's position (a name tag above the head).</summary>
    public Vector3 WorldOffset { get; set; }

    /// <summary>The camera to project through; the main camera when null.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Distance from the camera at which the element has its own size (scale 1).</summary>
    public float ReferenceDistance { get; set; } = 3f;

    /// <summary>The element's size in canvas units at scale 1.</summary>
    public Vector2 Size { get; set; } = new(200f, 60f);

    /// <summary>False when the last frame found no place for it (no camera, no target, behind the camera).</summary>
    public bool IsPlaced { get; private set; }

    protected internal override void OnLateFrame()
    {
        var rect = GetComponent<RectLayout>();
        var canvas = GetComponentInParent<Canvas>();
        var camera = Camera.IsLive() ? Camera : Camera.Main(Runtime);
        IsPlaced = false;
        if (rect is null || canvas is null || camera is null || !Target.IsLive())
        {
            Hide(rect);
            return;
        }

        var input = Runtime.Input;
        var point = Target.Transform.Position + WorldOffset;
        var inView = Vector3.Transform(point, camera.ViewMatrix);
        var distance = -inView.Z;
        if (distance <= camera.NearClip)
        {
            Hide(rect);
            return;
        }

        var clip = Vector4.Transform(new Vector4(point, 1f), camera.ViewMatrix * camera.ProjectionMatrix(input.ScreenWidth / (float)input.ScreenHeight));
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        var viewport = camera.Viewport;
        var pixels = new Vector2(
            (viewport.X + ((ndc.X + 1f) * 0.5f * viewport.Width)) * input.ScreenWidth,
            (viewport.Y + ((ndc.Y + 1f) * 0.5f * viewport.Height)) * input.ScreenHeight);
        // The scaler's own figures: the canvas's are only set by the layout pass that comes after this.
        var scaler = canvas.GetComponent<CanvasScaler>();
        var factor = scaler?.ScaleFactorFor(input.ScreenWidth, input.ScreenHeight) ?? 1f;
        var origin = scaler?.CanvasRectFor(input.ScreenWidth, input.ScreenHeight) ?? default;
        var units = (pixels - new Vector2(origin.X, origin.Y)) / MathF.Max(factor, 1e-4f);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.OffsetMin = units - (Size / 2f);
        rect.OffsetMax = units + (Size / 2f);
        var scale = Math.Clamp(ReferenceDistance / distance, 0.05f, 20f);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        IsPlaced = true;
    }

    // Parked out of sight at zero size: switching the object off would stop this very component.
    private static void Hide(RectLayout? rect)
    {
        if (rect is not null)
        {
            rect.OffsetMin = rect.OffsetMax = new Vector2(-100000f, -100000f);
        }
    }
}
