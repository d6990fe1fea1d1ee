using System.Numerics;

namespace Janken.Engine.Rendering;

/// <summary>A mesh handed to one camera for one frame (see <see cref="Graphics.DrawMesh"/>).</summary>
public readonly record struct MeshSubmission(
    Mesh Mesh,
    Matrix4x4 Matrix,
    Material Material,
    int Layer,
    Camera Camera,
    int SubMeshIndex,
    long Frame);
