namespace Janken.Engine.Desktop.Hosting;

/// <summary>
/// Draws something beneath the UI each frame, such as a camera's view of the 3D scene. Called inside
/// the frame's drawing, after the clear and before the UI, in the order added to <see cref="WindowHost.ViewRenderers"/>.
/// </summary>
public interface IViewRenderer
{
    /// <summary>Draws into the window; sizes are render pixels. May use any Raylib drawing mode but must leave it as found.</summary>
    void Draw(Runtime runtime, int renderWidth, int renderHeight);
}
