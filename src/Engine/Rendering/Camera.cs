using System.Numerics;

namespace Janken.Engine.Rendering;

/// <summary>
/// A view into the scene from its object's transform. Enabled cameras on active objects draw in
/// ascending <see cref="Depth"/>, beneath every UI canvas. The one tagged <see cref="MainCameraTag"/> is the main camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";


    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Whether the camera clears the screen before drawing (false: draws over what is there).</summary>
    public bool ClearsScreen { get; set; } = true;

    /// <summary>Bit mask of the object layers this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The first enabled camera on an active object tagged as the main camera, or null; allocates nothing.</summary>
    public static Camera? Main(Runtime runtime)
        => runtime.FindWithTag(MainCameraTag, static o => o.GetComponent<Camera>() is { IsActiveAndEnabled: true })?.GetComponent<Camera>();

    /// <summary>Every enabled camera on an active object, in hierarchy order.</summary>
    public static List<Camera> AllEnabled(Runtime runtime)
    {
        var list = runtime.FindAllOfType<Camera>();
        list.RemoveAll(static c => !c.Enabled);
        return list;
    }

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

    /// <summary>The part of the target drawn into, as fractions of its size (origin bottom-left); the whole by default.</summary>
    public ScreenRect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Draw into this off-screen texture instead of the screen (null: the screen).</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// View to clip space for a viewport of that width-to-height ratio. Settings that no projection can
    /// have (a field of view of 0, a far plane before the near one) are brought just inside the range.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var fov = Math.Clamp(float.IsFinite(FieldOfView) ? FieldOfView : 60f, 0.01f, 179f) * (MathF.PI / 180f);
        var near = float.IsFinite(NearClip) ? Math.Max(NearClip, 1e-4f) : 0.3f;
        var far = float.IsFinite(FarClip) ? Math.Max(FarClip, near * 1.001f) : 1000f;
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, float.IsFinite(aspect) && aspect > 0 ? aspect : 1f, near, far);
    }

}
