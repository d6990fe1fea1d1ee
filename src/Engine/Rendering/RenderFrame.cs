using System.Numerics;

namespace Janken.Engine.Rendering;

/// <summary>One camera's part of a <see cref="RenderFrame"/>: its settings as values and its run of draws.</summary>
public readonly record struct CameraView(
    Camera Camera,
    string Name,
    float Depth,
    Matrix4x4 View,
    CameraProjection Projection,
    float FieldOfView,
    float OrthographicSize,
    float NearClip,
    float FarClip,
    bool ClearsScreen,
    Color ClearColor,
    int CullingMask,
    ViewportRect Viewport,
    RenderTexture? Target,
    bool ShowsTargetOnScreen,
    StereoMode Stereo,
    float StereoSeparation,
    int DrawStart,
    int DrawCount);

/// <summary>
/// One mesh draw for one camera. <see cref="Renderer"/> is the renderer it came from, null for a
/// per-camera submission. <see cref="MaterialVersion"/> says whether the material's values moved since a
/// host last looked. For a skinned renderer with bones or blend shapes, <see cref="SkinnedVertices"/> and
/// <see cref="SkinnedNormals"/> are its bent mesh this frame (in the renderer's space, drawn with
/// <see cref="Matrix"/>) and <see cref="SkinVersion"/> grows whenever they change; otherwise they are empty.
/// </summary>
public readonly record struct MeshDraw(
    Mesh Mesh,
    int MeshVersion,
    int SubMeshIndex,
    Material Material,
    int MaterialVersion,
    Matrix4x4 Matrix,
    int Queue,
    CompareFunction DepthTest,
    int SortingOrder,
    int Layer,
    Renderer? Renderer,
    int Sequence,
    ReadOnlyMemory<Vector3> SkinnedVertices = default,
    ReadOnlyMemory<Vector3> SkinnedNormals = default,
    int SkinVersion = 0)
{
    public bool IsSubmission => Renderer is null;

    /// <summary>Whether the draw carries bent vertices to use instead of the mesh's own.</summary>
    public bool IsSkinned => !SkinnedVertices.IsEmpty;
}

/// <summary>
/// What the 3D part of a frame shows, rebuilt in every draw phase: cameras in drawing order, each pointing
/// at its draws in drawing order, plus the light. The headless host builds it as the window does.
/// </summary>
public sealed class RenderFrame
{
    internal CameraView[] cameras = new CameraView[4];
    internal MeshDraw[] draws = new MeshDraw[64];

    public int CameraCount { get; internal set; }
    public int DrawCount { get; internal set; }
    public long FrameNumber { get; internal set; }

    /// <summary>Cameras in drawing order: ascending depth, ties in hierarchy order.</summary>
    public ReadOnlySpan<CameraView> Cameras => cameras.AsSpan(0, CameraCount);

    /// <summary>Every draw of every camera, camera by camera.</summary>
    public ReadOnlySpan<MeshDraw> AllDraws => draws.AsSpan(0, DrawCount);

    public Color AmbientColor { get; internal set; }

    /// <summary>Direction the sun's light travels (unit length), or zero without a light.</summary>
    public Vector3 LightDirection { get; internal set; }

    /// <summary>The sun's colour times its intensity; black without a light.</summary>
    public Color LightColor { get; internal set; }

    /// <summary>The draws of one camera, in drawing order.</summary>
    public ReadOnlySpan<MeshDraw> DrawsOf(in CameraView view) => draws.AsSpan(view.DrawStart, view.DrawCount);

    /// <summary>The view of that camera this frame, or null when it does not draw.</summary>
    public CameraView? ViewOf(Camera camera)
    {
        for (var i = 0; i < CameraCount; i++)
        {
            if (cameras[i].Camera == camera)
            {
                return cameras[i];
            }
        }

        return null;
    }
}
