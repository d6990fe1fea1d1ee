using Janken.Engine.Rendering;

namespace Janken.Engine.Desktop.Hosting;

/// <summary>
/// Draws one camera view's share of a frame snapshot (the meshes submitted for it), beneath the UI.
/// Called for every view in drawing order, with the view's target bound, its viewport as the scissor
/// rectangle and its clear done, in the order added to <see cref="WindowPlatform.ViewRenderers"/>.
/// </summary>
public interface IViewRenderer
{
    /// <summary>
    /// Draws <paramref name="view"/>'s submissions (<see cref="FrameSnapshot.SubmissionsFor"/>); reads the
    /// snapshot only. May use any Raylib drawing mode but must leave it as found.
    /// </summary>
    void Draw(FrameSnapshot frame, in CameraView view);
}
