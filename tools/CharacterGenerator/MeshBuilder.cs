using System.Numerics;

namespace Janken.Tools.CharacterGenerator;

/// <summary>Up to four bone influences of one vertex.</summary>
internal readonly record struct Influence(int B0, float W0, int B1 = 0, float W1 = 0, int B2 = 0, float W2 = 0, int B3 = 0, float W3 = 0)
{
    public static Influence Rigid(int bone) => new(bone, 1f);

    public static Influence Blend(int a, int b, float towardB)
    {
        towardB = Math.Clamp(towardB, 0f, 1f);
        return towardB <= 0f ? Rigid(a) : towardB >= 1f ? Rigid(b) : new Influence(a, 1f - towardB, b, towardB);
    }
}

/// <summary>The vertices and triangles of one submesh (one material), with a morph delta per vertex.</summary>
internal sealed class MeshPart(string material)
{
    public string Material { get; } = material;
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> Uvs { get; } = [];
    public List<Influence> Influences { get; } = [];
    public List<Vector3> MouthOpen { get; } = [];
    public List<int> Indices { get; } = [];

    public int AddVertex(Vector3 position, Vector2 uv, Influence influence, Vector3 mouthDelta = default)
    {
        Positions.Add(position);
        Normals.Add(Vector3.Zero);
        Uvs.Add(uv);
        Influences.Add(influence);
        MouthOpen.Add(mouthDelta);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }
}

/// <summary>
/// Smooth shapes for the character: each shape is a grid of rows and columns (a lathe, an ellipsoid,
/// a patch on the face), triangulated and given smooth normals. Normals are summed over vertices that
/// share a position within one shape, so seams and poles shade without a crease.
/// </summary>
internal static class Shapes
{
    /// <summary>Adds a closed-or-open grid; <paramref name="point"/> maps (u, v) in [0,1]² to a position.</summary>
    public static void Grid(MeshPart part, int columns, int rows, Func<float, float, Vector3> point,
        Func<Vector3, Influence> influence, bool flip = false, Func<float, float, Vector3>? morph = null)
    {
        int first = part.Positions.Count;
        for (int r = 0; r <= rows; r++)
        {
            for (int c = 0; c <= columns; c++)
            {
                float u = (float)c / columns, v = (float)r / rows;
                var p = point(u, v);
                part.AddVertex(p, new Vector2(u, v), influence(p), morph?.Invoke(u, v) ?? Vector3.Zero);
            }
        }
        int firstIndex = part.Indices.Count;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int a = first + r * (columns + 1) + c, b = a + 1, d = a + columns + 1, e = d + 1;
                if (flip)
                {
                    part.AddTriangle(a, b, d);
                    part.AddTriangle(b, e, d);
                }
                else
                {
                    part.AddTriangle(a, d, b);
                    part.AddTriangle(b, d, e);
                }
            }
        }
        SmoothNormals(part, first, firstIndex);
    }

    /// <summary>
    /// A surface of revolution around the axis from <paramref name="origin"/> along <paramref name="axis"/>:
    /// the profile gives (distance along the axis, radius) from t = 0 to 1; <paramref name="squash"/>
    /// scales the cross-section along <paramref name="side"/>'s perpendicular.
    /// </summary>
    public static void Lathe(MeshPart part, Vector3 origin, Vector3 axis, Vector3 side, Func<float, Vector2> profile,
        Func<Vector3, Influence> influence, int columns = 32, int rows = 24, float squash = 1f)
    {
        axis = Vector3.Normalize(axis);
        side = Vector3.Normalize(side - Vector3.Dot(side, axis) * axis);
        var other = Vector3.Cross(axis, side);
        Grid(part, columns, rows, (u, v) =>
        {
            var pr = profile(v);
            float angle = u * MathF.Tau;
            return origin + axis * pr.X + side * (MathF.Cos(angle) * pr.Y) + other * (MathF.Sin(angle) * pr.Y * squash);
        }, influence, flip: true);
    }

    /// <summary>A capsule from a to b, its radius going from ra to rb, with round caps.</summary>
    public static void Capsule(MeshPart part, Vector3 a, Vector3 b, float ra, float rb, Func<Vector3, Influence> influence,
        int columns = 24, int rows = 24)
    {
        var axis = b - a;
        float length = axis.Length();
        var side = MathF.Abs(axis.Y / length) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        Lathe(part, a, axis, side, v => CapsuleProfile(v, length, ra, rb), influence, columns, rows);
    }

    /// <summary>Profile of a capsule: a half circle of radius ra, the tapered body, a half circle of radius rb.</summary>
    public static Vector2 CapsuleProfile(float v, float length, float ra, float rb)
    {
        const float capShare = 0.35f;
        if (v < capShare)
        {
            float angle = (1f - v / capShare) * MathF.PI / 2f;
            return new Vector2(-MathF.Sin(angle) * ra, MathF.Cos(angle) * ra);
        }
        if (v > 1f - capShare)
        {
            float angle = (v - (1f - capShare)) / capShare * MathF.PI / 2f;
            return new Vector2(length + MathF.Sin(angle) * rb, MathF.Cos(angle) * rb);
        }
        float t = (v - capShare) / (1f - 2f * capShare);
        return new Vector2(t * length, ra + (rb - ra) * t);
    }

    /// <summary>An ellipsoid with its radii along the rotated axes.</summary>
    public static void Ellipsoid(MeshPart part, Vector3 center, Vector3 radii, Quaternion rotation,
        Func<Vector3, Influence> influence, int columns = 32, int rows = 20)
    {
        Grid(part, columns, rows, (u, v) =>
        {
            float theta = v * MathF.PI, phi = u * MathF.Tau;
            var local = new Vector3(MathF.Sin(theta) * MathF.Sin(phi) * radii.X, MathF.Cos(theta) * radii.Y,
                MathF.Sin(theta) * MathF.Cos(phi) * radii.Z);
            return center + Vector3.Transform(local, rotation);
        }, influence);
    }

    /// <summary>A torus around <paramref name="axis"/>.</summary>
    public static void Torus(MeshPart part, Vector3 center, Vector3 axis, float major, float minor,
        Func<Vector3, Influence> influence, int columns = 40, int rows = 12, float squash = 1f)
    {
        axis = Vector3.Normalize(axis);
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY));
        var other = Vector3.Cross(axis, side);
        Grid(part, columns, rows, (u, v) =>
        {
            float a = u * MathF.Tau, b = v * MathF.Tau;
            var ring = side * MathF.Cos(a) + other * (MathF.Sin(a) * squash);
            return center + ring * (major + minor * MathF.Cos(b)) + axis * (minor * MathF.Sin(b));
        }, influence, flip: true);
    }

    /// <summary>
    /// An extruded five-pointed star of outer radius r, its face toward <paramref name="normal"/>, with bevelled-round edges.
    /// </summary>
    public static void Star(MeshPart part, Vector3 center, Vector3 normal, Vector3 up, float r, float depth,
        Func<Vector3, Influence> influence)
    {
        normal = Vector3.Normalize(normal);
        up = Vector3.Normalize(up - Vector3.Dot(up, normal) * normal);
        var right = Vector3.Cross(up, normal);
        Vector3 Rim(float u, float scale)
        {
            float angle = u * MathF.Tau;
            // Ten corners: points at r, inner corners at 0.45 r, with straight edges between them.
            float sector = angle / (MathF.Tau / 10f);
            int k = (int)MathF.Floor(sector) % 10;
            float f = sector - MathF.Floor(sector);
            float r0 = k % 2 == 0 ? r : r * 0.45f, r1 = k % 2 == 0 ? r * 0.45f : r;
            float a0 = k * MathF.Tau / 10f, a1 = (k + 1) * MathF.Tau / 10f;
            var p0 = new Vector2(MathF.Sin(a0) * r0, MathF.Cos(a0) * r0);
            var p1 = new Vector2(MathF.Sin(a1) * r1, MathF.Cos(a1) * r1);
            var p = Vector2.Lerp(p0, p1, f) * scale;
            return right * p.X + up * p.Y;
        }
        // v runs front centre, front rim, back rim, back centre.
        Grid(part, 60, 5, (u, v) =>
        {
            int row = (int)MathF.Round(v * 5);
            return row switch
            {
                0 => center + normal * depth,
                1 => center + Rim(u, 0.8f) + normal * depth,
                2 => center + Rim(u, 1f) + normal * (depth * 0.5f),
                3 => center + Rim(u, 1f) - normal * (depth * 0.5f),
                4 => center + Rim(u, 0.8f) - normal * depth,
                _ => center - normal * depth,
            };
        }, influence, flip: true);
    }

    private static void SmoothNormals(MeshPart part, int firstVertex, int firstIndex)
    {
        var sums = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e5f), (int)MathF.Round(p.Y * 1e5f), (int)MathF.Round(p.Z * 1e5f));
        for (int i = firstIndex; i < part.Indices.Count; i += 3)
        {
            var a = part.Positions[part.Indices[i]];
            var b = part.Positions[part.Indices[i + 1]];
            var c = part.Positions[part.Indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            for (int k = 0; k < 3; k++)
            {
                var key = Key(part.Positions[part.Indices[i + k]]);
                sums[key] = sums.GetValueOrDefault(key) + n;
            }
        }
        for (int v = firstVertex; v < part.Positions.Count; v++)
        {
            var n = sums.GetValueOrDefault(Key(part.Positions[v]));
            part.Normals[v] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }
}
