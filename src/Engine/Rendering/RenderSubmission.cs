using System.Numerics;

namespace Janken.Engine.Rendering;

/// <summary>
/// One value a material hands its shader this frame, by the shader's name for it: a number in
/// <see cref="Value"/>.X, a colour or vector in <see cref="Value"/>, or a texture by id and version
/// (<see cref="FrameSnapshot.TextureOf"/>; 0: none).
/// </summary>
public readonly record struct MaterialProperty(string Name, Vector4 Value, int Texture = 0, int TextureVersion = 0);

/// <summary>
/// One mesh draw in one camera view, as values: which mesh (by id and version, <see cref="FrameSnapshot.MeshOf"/>)
/// and which of its parts, the material's id, version and shader, where, and in which order.
/// <see cref="FromRenderer"/> is false for a per-camera submission (<see cref="Graphics.DrawMesh"/>).
/// </summary>
public readonly record struct MeshDraw(
    int Mesh,
    int MeshVersion,
    int SubMesh,
    int Material,
    int MaterialVersion,
    string Shader,
    Matrix4x4 World,
    int RenderQueue,
    CompareFunction DepthTest,
    int SortingOrder,
    int Layer,
    bool FromRenderer);

/// <summary>
/// A <see cref="MeshDraw"/> in the frame snapshot with its material's values and, for a skinned mesh,
/// its bent vertices (in the renderer's own space, drawn with <see cref="MeshDraw.World"/>) copied into
/// the snapshot's buffers: <see cref="FrameSnapshot.PropertiesOf"/>, <see cref="FrameSnapshot.SkinnedPositionsOf"/>,
/// <see cref="FrameSnapshot.SkinnedNormalsOf"/>. <see cref="View"/> is the index of its camera view.
/// </summary>
public readonly record struct RenderSubmission(
    MeshDraw Draw,
    int View,
    int PropertyStart,
    int PropertyCount,
    int SkinStart,
    int SkinCount,
    int SkinNormalCount)
{
    public bool IsSkinned => SkinCount > 0;
}
