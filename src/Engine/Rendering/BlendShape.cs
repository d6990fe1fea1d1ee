using System.Numerics;

namespace Janken.Engine.Rendering;

/// <summary>
/// A named shape key: per-vertex offsets that a skinned renderer adds, scaled by the shape's weight
/// (0 to 100; 100 applies the offsets in full).
/// </summary>
public sealed class BlendShape
{
    public BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        Name = name;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;
    }

    public string Name { get; }
    public Vector3[] DeltaVertices { get; }
    public Vector3[]? DeltaNormals { get; }
}
