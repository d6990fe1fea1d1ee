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
        => runtime.Cameras.First(runtime.Scenes, static c => c.Object.Tag == MainCameraTag && c.Object.GetComponent<Camera>() == c);

    /// <summary>Every enabled camera on an active object, in hierarchy order.</summary>
    public static List<Camera> AllEnabled(Runtime runtime)
    {
        var list = new List<Camera>();
        AllEnabled(runtime, list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every enabled camera on an active object, in hierarchy order; allocates nothing.</summary>
    public static void AllEnabled(Runtime runtime, List<Camera> results) => runtime.Cameras.CopyInHierarchyOrder(runtime.Scenes, results);

    protected internal override void OnEnabled() => Runtime.Cameras.Add(this);

    protected internal override void OnDisabled() => Runtime.Cameras.Remove(this);

    /// <summary>World to view, looking along the object's forward (−Z) with its up (+Y).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            return Matrix4x4.CreateLookAt(position, position + Transform.Forward, Transform.Up);
        }
    }

}
