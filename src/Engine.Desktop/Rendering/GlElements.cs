using System.Runtime.InteropServices;

namespace Janken.Engine.Desktop.Rendering;

/// <summary>
/// Triangles indexed with 32-bit indices, for meshes past the 65,536 vertices that raylib's 16-bit
/// indices reach. Raylib draws 16-bit elements only, so the draw call goes straight to the GL library.
/// </summary>
internal static unsafe class GlElements
{
    private const int GlTriangles = 0x0004;
    private const int GlUnsignedInt = 0x1405;
    private static bool? available;
    private static delegate* unmanaged<int, int, int, nint, void> drawElements;

    public static bool Available
    {
        get
        {
            if (available is { } known)
            {
                return known;
            }

            available = false;
            if ((NativeLibrary.TryLoad("libGL.so.1", out var gl) || NativeLibrary.TryLoad("opengl32.dll", out gl))
                && NativeLibrary.TryGetExport(gl, "glDrawElements", out var draw))
            {
                drawElements = (delegate* unmanaged<int, int, int, nint, void>)draw;
                available = true;
            }

            return available.Value;
        }
    }

    /// <summary>Draws <paramref name="count"/> indices from <paramref name="start"/> of the bound vertex array's 32-bit element buffer.</summary>
    public static void Draw(int start, int count) => drawElements(GlTriangles, count, GlUnsignedInt, start * sizeof(uint));
}
