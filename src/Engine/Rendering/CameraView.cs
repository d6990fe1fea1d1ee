using System.Numerics;

namespace Janken.Engine.Rendering;

/// <summary>
/// Where a camera draws: the screen, or an off-screen texture (<see cref="RenderTexture"/>, by id) of its own size.
/// </summary>
public readonly record struct RenderTarget(int Texture, int Width, int Height)
{
    /// <summary>The screen (the window's back buffer).</summary>
    public static RenderTarget Screen => default;

    public bool IsScreen => Texture == 0;
}

/// <summary>
/// One camera's view of the frame, copied from the camera in the draw phase. Views are listed in
/// drawing order: ascending <see cref="Depth"/>, ties in hierarchy order. <see cref="Viewport"/> is in pixels
/// of the target, origin bottom-left; <see cref="Projection"/> is made for its shape. What this view draws is
/// <see cref="FrameSnapshot.SubmissionsFor"/>.
/// </summary>
public readonly record struct CameraView(
    ContentHandle Camera,
    string Name,
    float Depth,
    Matrix4x4 View,
    Matrix4x4 Projection,
    CameraProjection Kind,
    float FieldOfView,
    float OrthographicSize,
    float NearClip,
    float FarClip,
    bool ClearsScreen,
    Color ClearColor,
    int CullingMask,
    ScreenRect Viewport,
    RenderTarget Target,
    StereoMode Stereo,
    float StereoSeparation,
    int SubmissionStart,
    int SubmissionCount)
{
    /// <summary>Whether objects on <paramref name="layer"/> show in this view.</summary>
    public bool Shows(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>One eye's view for stereo: the camera moved half the separation to its left (eye −1) or right (eye +1).</summary>
    public Matrix4x4 EyeView(int eye) => View * Matrix4x4.CreateTranslation(-Math.Sign(eye) * StereoSeparation * 0.5f, 0, 0);
}
