using System.Numerics;

namespace Janken.Engine.Rendering;

public enum CameraProjection
{
    Perspective,
    Orthographic,
}

/// <summary>How many pictures a camera renders per frame: one, or one per eye.</summary>
public enum StereoMode
{
    Mono,

    /// <summary>Left and right eyes, each moved half of <see cref="Camera.StereoSeparation"/> along the camera's right.</summary>
    SideBySide,
}

/// <summary>
/// A view into the scene from its object's transform. Enabled cameras on active objects draw in
/// ascending <see cref="Depth"/>, beneath every UI canvas. The one tagged <see cref="MainCameraTag"/> is the main camera.
/// </summary>
/// <remarks>
/// A camera draws into its <see cref="Viewport"/> of the window, or into <see cref="TargetTexture"/> when it
/// has one (and then not into the window). It draws renderers whose layer its <see cref="CullingMask"/>
/// has, plus the meshes submitted for it alone this frame.
/// </remarks>
public sealed class Camera : Behaviour, IRegistered
{
    public const string MainCameraTag = "MainCamera";

    public CameraProjection Projection { get; set; } = CameraProjection.Perspective;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Whether the camera clears the screen before drawing (false: draws over what is there).</summary>
    public bool ClearsScreen { get; set; } = true;

    /// <summary>Bit mask of the object layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The part of the window drawn into, as fractions of its size (origin bottom-left).</summary>
    public ViewportRect Viewport { get; set; } = ViewportRect.Full;

    /// <summary>Draws into this texture instead of the window; null draws into the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// With a <see cref="TargetTexture"/>: after drawing into it, the picture is also put on the window over
    /// <see cref="Viewport"/>, stretched with the texture's filter (a small point-filtered target shows blocks).
    /// </summary>
    public bool ShowsTargetOnScreen { get; set; }

    public StereoMode Stereo { get; set; } = StereoMode.Mono;

    /// <summary>Distance between the two eyes in world units, when rendering in stereo.</summary>
    public float StereoSeparation { get; set; } = 0.064f;

    public bool IsOrthographic => Projection == CameraProjection.Orthographic;

    /// <summary>True when this camera renders one picture per eye: a stereo mode, with stereo rendering on for the run.</summary>
    public bool StereoEnabled => Stereo != StereoMode.Mono && Object is not null && RenderWorld.Of(Runtime).StereoRenderingEnabled;

    /// <summary>The first enabled camera on an active object tagged as the main camera, or null; allocates nothing.</summary>
    public static Camera? Main(Runtime runtime)
        => runtime.Cameras.First(runtime.Scenes, static c => c.Object.Tag == MainCameraTag && c.Object.GetComponent<Camera>() == c);

    /// <summary>Every enabled camera on an active object, in hierarchy order.</summary>
    public static List<Camera> AllEnabled(Runtime runtime)
    {
        var list = new List<Camera>();
        AllEnabled(runtime, list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every enabled camera on an active object, in hierarchy order; allocates nothing.</summary>
    public static void AllEnabled(Runtime runtime, List<Camera> results) => runtime.Cameras.CopyInHierarchyOrder(runtime, results);

    private int registrySlot = -1;

    ref int IRegistered.RegistrySlot => ref registrySlot;

    internal override void Track(bool enabled) => Runtime.Cameras.Track(this, enabled);

    /// <summary>The camera drawing right now (inside the draw phase's camera walk), or null.</summary>
    public static Camera? Current(Runtime runtime) => RenderWorld.Of(runtime).CurrentCamera;

    protected internal override void OnCreated() => RenderWorld.Of(Runtime);

    /// <summary>World to view, looking along the object's forward (−Z) with its up (+Y).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            return Matrix4x4.CreateLookAt(position, position + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>Names this camera in frame snapshots.</summary>
    public ContentHandle Handle { get; } = ContentHandle.Next();

    /// <summary>Same as <see cref="ViewMatrix"/>: world to the camera's view space, which looks along −Z.</summary>
    public Matrix4x4 WorldToCameraMatrix => ViewMatrix;

    /// <summary>One eye's view: the camera moved half the separation to its left (eye −1) or right (eye +1).</summary>
    public Matrix4x4 EyeViewMatrix(int eye)
    {
        var offset = Transform.Right * (StereoSeparation * 0.5f * Math.Sign(eye));
        var position = Transform.Position + offset;
        return Matrix4x4.CreateLookAt(position, position + Transform.Forward, Transform.Up);
    }

    /// <summary>View to clip space for a picture of that width over height.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        if (!float.IsFinite(aspect) || aspect <= 0)
        {
            aspect = 1f;
        }

        // Settings no projection can have (not a number, a far plane before the near one) come just inside the range.
        var near = float.IsFinite(NearClip) ? Math.Max(NearClip, 1e-4f) : 0.3f;
        var far = float.IsFinite(FarClip) ? Math.Max(FarClip, near + 1e-3f) : 1000f;
        if (IsOrthographic)
        {
            var h = (float.IsFinite(OrthographicSize) ? Math.Max(OrthographicSize, 1e-4f) : 5f) * 2f;
            return Matrix4x4.CreateOrthographic(h * aspect, h, near, far);
        }

        var fov = Math.Clamp(float.IsFinite(FieldOfView) ? FieldOfView : 60f, 1f, 179f) * (MathF.PI / 180f);
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
    }

    /// <summary>The width over height of what this camera draws into, for a window of that size.</summary>
    public float Aspect(int windowWidth, int windowHeight)
    {
        if (TargetTexture is { } target)
        {
            return (float)target.Width / target.Height;
        }

        var w = windowWidth * Viewport.Width;
        var h = windowHeight * Viewport.Height;
        return h > 0 ? w / h : 1f;
    }
}

/// <summary>A rectangle as fractions of a picture's size, origin bottom-left.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static ViewportRect Full => new(0, 0, 1, 1);
}
