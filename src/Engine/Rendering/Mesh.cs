using System.Numerics;

namespace Janken.Engine.Rendering;

/// <summary>
/// Triangle geometry shared by renderers: vertex arrays, one index array cut into submeshes, and for
/// skinning per-vertex bone weights, bind poses and named blend shapes.
/// </summary>
/// <remarks>
/// Arrays are held, not copied. <see cref="Version"/> grows with every change made through the
/// setters here, so a host can cache uploaded buffers per mesh and redo them only when it moves.
/// Changing an array's contents in place needs <see cref="MarkChanged"/>.
/// </remarks>
public sealed class Mesh
{
    private static int nextId;
    private Vector3[] vertices = [];
    private Vector3[]? normals;
    private Vector2[]? uv;
    private Color[]? colors;
    private int[] indices = [];
    private SubMesh[] subMeshes = [];
    private BoneWeight[]? boneWeights;
    private Matrix4x4[] bindPoses = [];
    private readonly List<BlendShape> blendShapes = new();

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>Unique per mesh, for host caches.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    public string Name { get; set; }
    public int Version { get; private set; }
    public int VertexCount => vertices.Length;

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value;
            RecalculateBounds();
        }
    }

    /// <summary>Per-vertex normals; null when the mesh has none (hosts then shade it flat).</summary>
    public Vector3[]? Normals
    {
        get => normals;
        set
        {
            normals = value;
            MarkChanged();
        }
    }

    public Vector2[]? UV
    {
        get => uv;
        set
        {
            uv = value;
            MarkChanged();
        }
    }

    /// <summary>Per-vertex colours multiplied into the material's; null for none (white).</summary>
    public Color[]? Colors
    {
        get => colors;
        set
        {
            colors = value;
            MarkChanged();
        }
    }

    /// <summary>Every submesh's triangle indices, back to back.</summary>
    public int[] Indices => indices;

    public ReadOnlySpan<SubMesh> SubMeshes => subMeshes;
    public int SubMeshCount => subMeshes.Length;

    public BoneWeight[]? BoneWeights
    {
        get => boneWeights;
        set
        {
            boneWeights = value;
            MarkChanged();
        }
    }

    /// <summary>Per bone, the inverse of its world matrix when the mesh was bound (mesh space to bone space).</summary>
    public Matrix4x4[] BindPoses
    {
        get => bindPoses;
        set
        {
            bindPoses = value;
            MarkChanged();
        }
    }

    public Bounds Bounds { get; set; }

    public IReadOnlyList<BlendShape> BlendShapes => blendShapes;
    public int BlendShapeCount => blendShapes.Count;

    /// <summary>One submesh over all of <paramref name="triangleIndices"/>.</summary>
    public void SetIndices(int[] triangleIndices) => SetIndices(triangleIndices, [new SubMesh(0, triangleIndices.Length)]);

    public void SetIndices(int[] triangleIndices, SubMesh[] parts)
    {
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].IndexStart < 0 || parts[i].IndexCount < 0 || parts[i].IndexStart + parts[i].IndexCount > triangleIndices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(parts), $"Submesh {i} reaches past the {triangleIndices.Length} indices.");
            }
        }

        for (var i = 0; i < triangleIndices.Length; i++)
        {
            if ((uint)triangleIndices[i] >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangleIndices), $"Index {triangleIndices[i]} at {i} is outside the {vertices.Length} vertices.");
            }
        }

        indices = triangleIndices;
        subMeshes = parts;
        MarkChanged();
    }

    public void AddBlendShape(BlendShape shape)
    {
        if (shape.DeltaVertices.Length != vertices.Length || (shape.DeltaNormals is { } n && n.Length != vertices.Length))
        {
            throw new ArgumentException($"Blend shape '{shape.Name}' has deltas for a different vertex count than '{Name}' ({vertices.Length}).", nameof(shape));
        }

        blendShapes.Add(shape);
        MarkChanged();
    }

    /// <summary>The index of the first blend shape with that exact name, or −1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (var i = 0; i < blendShapes.Count; i++)
        {
            if (string.Equals(blendShapes[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    public string GetBlendShapeName(int index) => blendShapes[index].Name;

    public void RecalculateBounds()
    {
        Bounds = Bounds.Enclosing(vertices);
        MarkChanged();
    }

    /// <summary>Call after changing an array's contents in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A quad of side 1 in the XY plane, facing +Z (towards a camera that looks along −Z).</summary>
    public static Mesh CreateQuad(string name = "Quad")
    {
        var mesh = new Mesh(name)
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.SetIndices([0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    /// <summary>A cube of side 1 centred on the origin, with a normal per face.</summary>
    public static Mesh CreateCube(string name = "Cube")
    {
        Span<Vector3> faceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var indices = new int[36];
        for (var f = 0; f < 6; f++)
        {
            var n = faceNormals[f];
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            for (var c = 0; c < 4; c++)
            {
                var su = c is 1 or 2 ? 0.5f : -0.5f;
                var sv = c >= 2 ? 0.5f : -0.5f;
                vertices[(f * 4) + c] = (n * 0.5f) + (u * su) + (v * sv);
                normals[(f * 4) + c] = n;
                uv[(f * 4) + c] = new Vector2(su + 0.5f, sv + 0.5f);
            }

            ReadOnlySpan<int> quad = [0, 1, 2, 0, 2, 3];
            for (var k = 0; k < 6; k++)
            {
                indices[(f * 6) + k] = (f * 4) + quad[k];
            }
        }

        var mesh = new Mesh(name) { Vertices = vertices, Normals = normals, UV = uv };
        mesh.SetIndices(indices);
        return mesh;
    }
}
