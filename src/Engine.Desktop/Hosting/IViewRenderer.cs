using Janken.Engine.Rendering;

namespace Janken.Engine.Desktop.Hosting;

/// <summary>
/// Draws the camera views of a frame snapshot (<see cref="FrameSnapshot.Scene"/>) beneath its UI: each view's
/// clear and meshes, into its viewport of the window or its off-screen target. Called once per present,
/// after the window's clear, in the order added to <see cref="WindowPlatform.ViewRenderers"/>.
/// </summary>
public interface IViewRenderer
{
    /// <summary>Reads the snapshot only; sizes are render pixels. May use any Raylib drawing mode but must leave it as found.</summary>
    void Draw(FrameSnapshot frame, int renderWidth, int renderHeight);
}
