using System.Runtime.InteropServices;
using Janken.Engine.Rendering;
using Raylib_cs;

namespace Janken.Engine.Desktop.Rendering;

/// <summary>
/// The depth comparison per draw. Raylib only switches the depth test on and off, so the comparison
/// itself goes straight to the GL library; where that cannot be reached, "always" and "disabled" turn
/// the test off and every other comparison draws as less-equal.
/// </summary>
internal static unsafe class GlDepth
{
    private const int GlNever = 0x0200;
    private const int GlDepthBufferBit = 0x0100;
    private static bool? available;
    private static delegate* unmanaged<int, void> depthFunc;
    private static delegate* unmanaged<int, void> clear;

    public static void Apply(CompareFunction compare)
    {
        if (compare == CompareFunction.Disabled)
        {
            Rlgl.DisableDepthTest();
            return;
        }

        Rlgl.EnableDepthTest();
        if (Available())
        {
            // GL_NEVER..GL_ALWAYS are consecutive in the same order as Never..Always.
            depthFunc(GlNever + ((int)compare - (int)CompareFunction.Never));
        }
        else if (compare == CompareFunction.Always)
        {
            Rlgl.DisableDepthTest();
        }
    }

    /// <summary>Back to raylib's own comparison, for whatever draws after the meshes.</summary>
    public static void Reset()
    {
        if (Available())
        {
            depthFunc(GlNever + ((int)CompareFunction.LessEqual - (int)CompareFunction.Never));
        }

        Rlgl.DisableDepthTest();
    }

    /// <summary>Clears depth only (inside the current scissor), for a camera that draws over the one before.</summary>
    public static void ClearDepth()
    {
        if (Available())
        {
            clear(GlDepthBufferBit);
        }
    }

    private static bool Available()
    {
        if (available is { } known)
        {
            return known;
        }

        available = false;
        if ((NativeLibrary.TryLoad("libGL.so.1", out var gl) || NativeLibrary.TryLoad("opengl32.dll", out gl))
            && NativeLibrary.TryGetExport(gl, "glDepthFunc", out var f) && NativeLibrary.TryGetExport(gl, "glClear", out var c))
        {
            depthFunc = (delegate* unmanaged<int, void>)f;
            clear = (delegate* unmanaged<int, void>)c;
            available = true;
        }

        return available.Value;
    }
}
