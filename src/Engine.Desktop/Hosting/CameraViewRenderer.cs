using Janken.Engine.Desktop.Rendering;
using Janken.Engine.Rendering;
using Raylib_cs;

namespace Janken.Engine.Desktop.Hosting;

/// <summary>
/// Draws the enabled cameras' views beneath the UI, in ascending depth (ties: hierarchy order). For now a
/// view is its clear colour: the last camera that clears the screen decides the backdrop.
/// </summary>
public sealed class CameraViewRenderer : IViewRenderer
{
    private readonly List<Camera> cameras = new();

    public void Draw(Runtime runtime, int renderWidth, int renderHeight)
    {
        Camera.AllEnabled(runtime, cameras);

        // Insertion sort: stable and allocation-free for the handful of cameras a scene has.
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }

            cameras[j + 1] = c;
        }

        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.Enabled && camera.ClearsScreen)
            {
                Raylib.DrawRectangle(0, 0, renderWidth, renderHeight, DrawListRenderer.ToRaylib(camera.ClearColor));
            }
        }

        cameras.Clear();
    }
}
