using System.Numerics;

namespace Janken.Engine.Rendering;

/// <summary>
/// Where a camera draws: the screen, or an off-screen texture of its own size (<see cref="RenderTexture"/>).
/// </summary>
public readonly record struct RenderTarget(ContentHandle Texture, int Width, int Height)
{
    /// <summary>The screen (the window's back buffer).</summary>
    public static RenderTarget Screen => default;

    public bool IsScreen => Texture.IsNone;
}

/// <summary>
/// One camera's view of the frame, copied from the camera in the draw phase. Views are listed in
/// drawing order: ascending <see cref="Depth"/>, ties in hierarchy order. <see cref="Viewport"/> is in pixels
/// of the target, origin bottom-left. What renderers submitted for this view is
/// <see cref="FrameSnapshot.SubmissionsFor"/>.
/// </summary>
public readonly record struct CameraView(
    ContentHandle Camera,
    Matrix4x4 View,
    Matrix4x4 Projection,
    ScreenRect Viewport,
    Color ClearColor,
    bool Clears,
    float Depth,
    int CullingMask,
    RenderTarget Target,
    int SubmissionStart,
    int SubmissionCount)
{
    /// <summary>Whether objects on <paramref name="layer"/> (0 to 31) show in this view.</summary>
    public bool Shows(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;
}
