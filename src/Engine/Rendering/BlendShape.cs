using System.Numerics;

namespace Janken.Engine.Rendering;

/// <summary>
/// A named shape key: per-vertex offsets that a skinned renderer adds, scaled by the shape's weight
/// (0 to 100; 100 applies the offsets in full).
/// </summary>
/// <remarks>
/// The offsets are read once, when the shape is made: vertices that the shape does not move are
/// skipped when it is applied, so a mouth shape costs the mouth's vertices, not the whole body's.
/// </remarks>
public sealed class BlendShape
{
    public BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        Name = name;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;
        var moved = new List<int>();
        for (var i = 0; i < deltaVertices.Length; i++)
        {
            if (deltaVertices[i] != Vector3.Zero || (deltaNormals is not null && i < deltaNormals.Length && deltaNormals[i] != Vector3.Zero))
            {
                moved.Add(i);
            }
        }

        MovedVertices = moved.ToArray();
    }

    public string Name { get; }
    public Vector3[] DeltaVertices { get; }
    public Vector3[]? DeltaNormals { get; }

    /// <summary>The vertices with a non-zero offset, ascending.</summary>
    public int[] MovedVertices { get; }
}
