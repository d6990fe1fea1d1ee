using System.Numerics;

namespace Janken.Engine.Rendering;

/// <summary>Immediate drawing requests that bypass renderers.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="mesh"/> with <paramref name="matrix"/> and <paramref name="material"/> in this
    /// frame only, for <paramref name="camera"/> alone, as if on <paramref name="layer"/> (the camera's
    /// culling mask still applies). Call it from per-frame or late calls; the draw phase of the same frame
    /// takes it, and it is gone in the next. A submesh index past the mesh's draws nothing.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera camera, int subMeshIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(camera);
        if (!camera.IsAlive)
        {
            return;
        }

        RenderWorld.Of(camera.Runtime).Submit(new MeshSubmission(mesh, matrix, material, layer, camera, subMeshIndex, camera.Runtime.Time.FrameCount));
    }
}
