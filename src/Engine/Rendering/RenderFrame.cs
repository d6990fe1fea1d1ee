using System.Numerics;

namespace Janken.Engine.Rendering;

/// <summary>
/// One camera's part of a <see cref="RenderFrame"/>: its settings as values (the camera by its handle) and
/// its run of draws. <see cref="StereoEnabled"/> is whether it renders one picture per eye this run.
/// </summary>
public readonly record struct CameraView(
    ContentHandle Camera,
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
    bool StereoEnabled,
    float StereoSeparation,
    int DrawStart,
    int DrawCount,
    int TextStart = 0,
    int TextCount = 0);

/// <summary>
/// One mesh draw for one camera. <see cref="Renderer"/> is the handle of the renderer it came from and
/// <see cref="Name"/> its object's name (none and null for a per-camera submission). A skinned draw's bent
/// vertices, made in the draw phase, are in the frame (<see cref="RenderFrame.SkinnedPositionsOf"/>);
/// <see cref="SkinVersion"/> moves when they changed. <see cref="MaterialVersion"/> says whether the
/// material's values moved since a host last looked.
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
    ContentHandle Renderer,
    string? Name,
    int Sequence,
    int SkinStart = 0,
    int SkinCount = 0,
    int SkinNormalCount = 0,
    int SkinVersion = 0)
{
    public bool IsSubmission => Renderer.IsNone;

    public bool IsSkinned => SkinCount > 0;
}

/// <summary>
/// One distance-field text in the world for one camera (<see cref="WorldText"/>). <see cref="Characters"/>
/// is the component's own buffer, valid while this frame is presented. <see cref="Matrix"/> places the text
/// plane (already turned toward this camera when the text faces cameras); glyphs are laid out in it one
/// <see cref="Size"/> tall per line, aligned about its origin by <see cref="Alignment"/>.
/// </summary>
public readonly record struct TextDraw(
    ContentHandle Text,
    string Name,
    ReadOnlyMemory<char> Characters,
    int Version,
    Matrix4x4 Matrix,
    float Size,
    UI.TextAlignment Alignment,
    Color Color,
    float OutlineWidth,
    Color OutlineColor,
    float Softness,
    CompareFunction DepthTest,
    int Layer);

/// <summary>
/// What the 3D part of a frame shows, rebuilt in every draw phase: cameras in drawing order, each pointing
/// at its draws in drawing order, plus the light. The headless host builds it as the window does.
/// </summary>
public sealed class RenderFrame
{
    internal CameraView[] cameras = new CameraView[4];
    internal MeshDraw[] draws = new MeshDraw[64];
    internal Vector3[] skinPositions = new Vector3[64];
    internal Vector3[] skinNormals = new Vector3[64];
    internal TextDraw[] texts = new TextDraw[8];

    public int CameraCount { get; internal set; }
    public int DrawCount { get; internal set; }

    /// <summary>World texts over all cameras.</summary>
    public int TextCount { get; internal set; }

    /// <summary>Bent vertices of this frame's skinned draws, over all of them.</summary>
    public int SkinVertexCount { get; internal set; }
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

    /// <summary>A skinned draw's bent positions, in its renderer's own space (draw with its matrix); empty for others.</summary>
    public ReadOnlySpan<Vector3> SkinnedPositionsOf(in MeshDraw draw) => skinPositions.AsSpan(draw.SkinStart, draw.SkinCount);

    /// <summary>A skinned draw's bent normals; empty when its mesh has none.</summary>
    public ReadOnlySpan<Vector3> SkinnedNormalsOf(in MeshDraw draw) => skinNormals.AsSpan(draw.SkinStart, draw.SkinNormalCount);

    /// <summary>The draws of one camera, in drawing order.</summary>
    public ReadOnlySpan<MeshDraw> DrawsOf(in CameraView view) => draws.AsSpan(view.DrawStart, view.DrawCount);

    /// <summary>The world texts of one camera, drawn after its meshes, in sorting order then hierarchy order.</summary>
    public ReadOnlySpan<TextDraw> TextsOf(in CameraView view) => texts.AsSpan(view.TextStart, view.TextCount);

    /// <summary>Every world text of every camera, camera by camera.</summary>
    public ReadOnlySpan<TextDraw> AllTexts => texts.AsSpan(0, TextCount);

    /// <summary>The view of that camera this frame, or null when it does not draw.</summary>
    public CameraView? ViewOf(Camera camera)
    {
        for (var i = 0; i < CameraCount; i++)
        {
            if (cameras[i].Camera == camera.Handle)
            {
                return cameras[i];
            }
        }

        return null;
    }
}
