/*
 * Computes the stage's geometry and glow picture from formulas, with no asset files. The mesh
 * methods each fill parallel lists of positions and normals plus a list of triangle indices, and
 * hand them to Build, which makes the Mesh. Vertices are shared where a surface should look smooth
 * and repeated where an edge should look hard. Sparkle fills a pixel buffer instead, and Toon
 * supplies a coloured material. Nothing is cached, so each call makes a new object.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Rendering;

namespace Janken.App.Scenes;

/// <summary>Meshes and pictures for the character stage, made by code: a round stage, a rim, a star, a glow.</summary>
public static class StageShapes
{
    /// <summary>A closed cylinder from y = 0 down to −height, with smooth sides and flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 64)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        // Runs one step past the last segment, so the closing column repeats the first position
        // and the index loop needs no wrap-around. Each column adds a top vertex (even index) and
        // a bottom one (odd).
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            vertices.Add(n * radius);
            normals.Add(n);
            vertices.Add((n * radius) - new Vector3(0, height, 0));
            normals.Add(n);
        }

        for (var i = 0; i < segments; i++)
        {
            var k = i * 2;
            indices.AddRange([k, k + 1, k + 2, k + 2, k + 1, k + 3]);
        }

        // The cap gets its own rim vertices, since sharing the side's would give them outward
        // normals and lose the hard edge. With 64 segments the side takes indices 0 to 129, the
        // centre is 130 and the rim 131 to 195.
        var top = vertices.Count;
        vertices.Add(Vector3.Zero);
        normals.Add(Vector3.UnitY);
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            vertices.Add(new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * radius);
            normals.Add(Vector3.UnitY);
        }

        for (var i = 0; i < segments; i++)
        {
            indices.AddRange([top, top + 1 + i, top + 2 + i]);
        }

        return Build("Stage", vertices, normals, indices);
    }

    /// <summary>A ring around the Y axis.</summary>
    public static Mesh Torus(float major, float minor, int segments = 64, int sides = 12)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var ring = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            for (var j = 0; j <= sides; j++)
            {
                var b = j * MathF.Tau / sides;
                // Points from the tube's centre line to its surface, and so is both the normal and
                // the direction of the minor offset. The ring reaches from major − minor to major
                // + minor, so major must be the larger to leave a hole.
                var n = (ring * MathF.Cos(b)) + (Vector3.UnitY * MathF.Sin(b));
                vertices.Add((ring * major) + (n * minor));
                normals.Add(n);
            }
        }

        for (var i = 0; i < segments; i++)
        {
            for (var j = 0; j < sides; j++)
            {
                // Each ring holds sides + 1 vertices, the last repeating the first. With 12 sides,
                // i = 1 and j = 0 give a = 13, and b = 26 is the same point on the next ring.
                var a = (i * (sides + 1)) + j;
                var b = a + sides + 1;
                indices.AddRange([a, a + 1, b, b, a + 1, b + 1]);
            }
        }

        return Build("Rim", vertices, normals, indices);
    }

    /// <summary>A puffy five-pointed star facing +Z: the front and back rise to a ridge at the centre.</summary>
    public static Mesh Star(float radius, float thickness)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        var rim = new Vector3[10];
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.Tau / 10;
            // Even points are the star's tips, the first straight up; odd ones are the notches
            // between them, at 0.45 of the radius.
            var r = i % 2 == 0 ? radius : radius * 0.45f;
            rim[i] = new Vector3(MathF.Sin(a) * r, MathF.Cos(a) * r, 0);
        }

        // Flat-shaded facets, front and back, catch the light like a cut gem.
        foreach (var side in new[] { 1f, -1f })
        {
            var tip = new Vector3(0, 0, thickness * side);
            for (var i = 0; i < 10; i++)
            {
                var p = rim[i];
                var q = rim[(i + 1) % 10];
                // The operands swap for the back so that its normals face −Z; the index order
                // below flips with them, keeping winding and normal in agreement.
                var n = Vector3.Normalize(side > 0 ? Vector3.Cross(q - tip, p - tip) : Vector3.Cross(p - tip, q - tip));
                // Each facet has three vertices of its own, 60 in all, because shared ones could
                // not carry a separate flat normal.
                var start = vertices.Count;
                vertices.AddRange([tip, p, q]);
                normals.AddRange([n, n, n]);
                if (side > 0)
                {
                    indices.AddRange([start, start + 2, start + 1]);
                }
                else
                {
                    indices.AddRange([start, start + 1, start + 2]);
                }
            }
        }

        return Build("Star", vertices, normals, indices);
    }

    /// <summary>A soft round glow with a four-pointed sparkle: white, its alpha falling off from the centre.</summary>
    public static ImageTexture Sparkle(int size = 64)
    {
        var pixels = new byte[size * size * 4];
        // The centre falls between pixels for an even size (31.5 for 64), so dx and dy run from −1
        // to 1 across the picture. The size must be at least 2, as 1 would make this divisor zero.
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x - c) / c;
                var dy = (y - c) / c;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                var glow = MathF.Max(0, 1 - d);
                glow *= glow;
                // Two crossed arms, each fading out at a ninth of the half-width to its side and
                // at the picture's edge along its length.
                var cross = MathF.Max(0, 1 - (MathF.Abs(dx) * 9)) * MathF.Max(0, 1 - MathF.Abs(dy)) + (MathF.Max(0, 1 - (MathF.Abs(dy) * 9)) * MathF.Max(0, 1 - MathF.Abs(dx)));
                // Near the centre the sum passes 1, hence the clamp. Halfway up an arm, glow 0.25
                // and cross 0.5 give 0.2 + 0.45 = 0.65; at the same distance on a diagonal only
                // 0.2 remains.
                var alpha = Math.Clamp((glow * 0.8f) + (cross * 0.9f), 0, 1);
                var i = ((y * size) + x) * 4;
                pixels[i] = 255;
                // Green and blue rise with alpha, from a pale yellow at the faint rim to white at
                // the centre. Both top out at exactly 255, so the casts cannot overflow.
                pixels[i + 1] = (byte)(235 + (20 * alpha));
                pixels[i + 2] = (byte)(170 + (85 * alpha));
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }

        return new ImageTexture("Sparkle", size, size, pixels);
    }

    /// <summary>
    /// Normals match vertices by index, so callers must add one normal for each vertex.
    /// </summary>
    private static Mesh Build(string name, List<Vector3> vertices, List<Vector3> normals, List<int> indices)
    {
        var mesh = new Mesh(name) { Vertices = [.. vertices], Normals = [.. normals] };
        mesh.SetIndices([.. indices]);
        return mesh;
    }

    /// <summary>A toon material of one colour.</summary>
    public static Material Toon(string name, Color color)
    {
        var material = new Material(Shaders.Toon, name);
        material.SetColor("_Color", color);
        return material;
    }
}
