using System.Numerics;
using Raylib_cs;

namespace Janken.Engine.Desktop.Rendering;

/// <summary>
/// One mesh's vertex array on the GPU. A static mesh is uploaded again when its version moves; a
/// skinned renderer's copy has dynamic position and normal buffers refilled when its skin moved.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private Raylib_cs.Mesh mesh;

    // 32-bit indices (drawn through GlElements) for meshes past raylib's 16-bit ones; 0 for none.
    private readonly uint wideIndices;

    private GpuMesh(Raylib_cs.Mesh mesh, int meshId, int version, uint wideIndices)
    {
        this.mesh = mesh;
        MeshId = meshId;
        Version = version;
        this.wideIndices = wideIndices;
    }

    /// <summary>The <see cref="Janken.Engine.Rendering.Mesh.Id"/> uploaded: versions count per mesh, so two meshes can share one.</summary>
    public int MeshId { get; }

    public int Version { get; private set; }
    public long LastUsedFrame { get; set; }
    public long LastSkinFrame { get; set; } = -1;
    public uint VertexArray => mesh.VaoId;

    /// <summary>Null when the mesh cannot be drawn here (no triangles, or too many vertices for 16-bit indices where GL cannot be reached for 32-bit ones).</summary>
    public static GpuMesh? Create(Janken.Engine.Rendering.Mesh source, bool dynamic)
    {
        var vertices = source.Vertices;
        var indices = source.Indices;
        var wide = vertices.Length > ushort.MaxValue + 1;
        if (vertices.Length == 0 || indices.Length == 0 || (wide && !GlElements.Available))
        {
            return null;
        }

        var mesh = new Raylib_cs.Mesh(vertices.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        if (!wide)
        {
            mesh.AllocIndices();
        }
        vertices.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        var normals = mesh.NormalsAs<Vector3>();
        if (source.Normals is { } n && n.Length == vertices.Length)
        {
            n.AsSpan().CopyTo(normals);
        }
        else
        {
            normals.Fill(Vector3.UnitY);
        }

        var uv = mesh.TexCoordsAs<Vector2>();
        if (source.UV is { } t && t.Length == vertices.Length)
        {
            for (var i = 0; i < t.Length; i++)
            {
                // Texture rows run from the top in GL's upload; UVs here count from the bottom.
                uv[i] = new Vector2(t[i].X, 1f - t[i].Y);
            }
        }

        var tints = mesh.ColorsAs<Raylib_cs.Color>();
        if (source.Colors is { } colors && colors.Length == vertices.Length)
        {
            for (var i = 0; i < colors.Length; i++)
            {
                tints[i] = DrawListRenderer.ToRaylib(colors[i]);
            }
        }
        else
        {
            tints.Fill(new Raylib_cs.Color(255, 255, 255, 255));
        }

        if (!wide)
        {
            var target = mesh.IndicesAs<ushort>();
            for (var i = 0; i < indices.Length; i++)
            {
                target[i] = (ushort)indices[i];
            }
        }

        Raylib.UploadMesh(ref mesh, dynamic);
        var wideIndices = 0u;
        if (wide)
        {
            // The element buffer is bound while the vertex array is, so the array keeps it.
            Rlgl.EnableVertexArray(mesh.VaoId);
            fixed (int* p = indices)
            {
                wideIndices = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(int), false);
            }

            Rlgl.DisableVertexArray();
        }

        return new GpuMesh(mesh, source.Id, source.Version, wideIndices);
    }

    /// <summary>Draws a run of the indices; the vertex array must be enabled.</summary>
    public void DrawElements(int start, int count)
    {
        if (wideIndices != 0)
        {
            GlElements.Draw(start, count);
        }
        else
        {
            Rlgl.DrawVertexArrayElements(start, count, null);
        }
    }

    /// <summary>Refills positions and normals from a skinned renderer's bent vertices.</summary>
    public void UpdateSkin(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals)
    {
        var count = Math.Min(vertices.Length, mesh.VertexCount);
        fixed (Vector3* p = vertices)
        {
            Raylib.UpdateMeshBuffer(mesh, 0, p, count * sizeof(Vector3), 0);
        }

        if (normals.Length >= count && count > 0)
        {
            fixed (Vector3* n = normals)
            {
                Raylib.UpdateMeshBuffer(mesh, 2, n, count * sizeof(Vector3), 0);
            }
        }
    }

    public void Dispose()
    {
        // Unloading frees the CPU copies too; a window that already closed took the GPU side with it.
        if (Raylib.IsWindowReady())
        {
            Raylib.UnloadMesh(mesh);
            if (wideIndices != 0)
            {
                Rlgl.UnloadVertexBuffer(wideIndices);
            }
        }

        mesh = default;
    }
}
