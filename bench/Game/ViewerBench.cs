using System.Diagnostics;
using System.Numerics;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Rendering;
using Janken.Engine.Hosting;
using Janken.Testing;

namespace Janken.Bench;

/// <summary>
/// The CharacterViewer scene's steady frame while the player drags her round with the mouse and then
/// pans and pinches with two fingers, over and over: headless at 1/60 s, and in the window at 1280×720
/// (vsync off), where the value display's distance-field text changes every frame. Targets: 0 B/frame
/// in both, and no upload of the glyph atlas during the measured frames.
/// </summary>
public static class ViewerBench
{
    private const int Cycle = 240;


    public static BenchResult Run(int warmup = 600, int frames = 2400)
    {

        const string name = "viewer: CharacterViewer dragged by mouse, then panned and pinched by two fingers";
        // A first scene warms the code up: in a fresh process the first few thousand frames allocate while
        // methods are compiled again at their next tier, which is no cost of the frame.
        _ = MeasureHeadless(warmup, frames);
        var (headless, headlessBytes) = MeasureHeadless(warmup, frames);
        var detail = $"headless {headless * 1e3:0.000} ms/frame, {headlessBytes} B over {frames} frames";
        var bytes = headlessBytes;
        using var display = VirtualDisplay.Acquire(out var reason);
        if (display is null)
        {
            detail += $"; window skipped, {reason}";
        }
        else
        {
            var (window, windowBytes, uploads) = MeasureWindow(warmup, frames);
            bytes += windowBytes;
            detail += $"; window {window * 1e3:0.000} ms/frame, {windowBytes} B, {uploads} atlas uploads over {frames} frames";
        }

        return new BenchResult(name, headless, bytes / (double)frames, double.NaN, detail + "; target: 0 B/frame, 0 uploads");
    }

    /// <summary>Frame <paramref name="i"/> of the cycle: the mouse drags for half of it, two fingers move for the other half.</summary>
    private static void Feed(InputState input, int i)
    {
        var t = i % Cycle;

        var wave = MathF.Sin(t * 0.09f);
        if (t < Cycle / 2)
        {
            input.SetMousePosition(new Vector2(640f + (300f * wave), 360f + (60f * wave)));
            input.SetMouseButton(MouseButton.Left, t < (Cycle / 2) - 1);
            return;
        }

        var down = t < Cycle - 1;
        var centre = new Vector2(640f + (80f * wave), 360f + (40f * wave));
        var half = new Vector2(120f + (70f * wave), 0f);
        input.SetTouch(0, centre - half, down);
        input.SetTouch(1, centre + half, down);
    }

    private static (double SecondsPerFrame, long Bytes) MeasureHeadless(int warmup, int frames)
    {
        using var runtime = new Runtime();
        SceneCatalog.RegisterAll(runtime.Scenes);
        runtime.Scenes.Load(CharacterViewerScene.Name);
        var host = new HeadlessHost(runtime);
        var i = 0;
        host.BeforeFrame += r => Feed(r.Input, i++);
        host.Step(warmup);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        host.Step(frames);
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return (seconds / frames, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private static (double SecondsPerFrame, long Bytes, int Uploads) MeasureWindow(int warmup, int frames)
    {
        using var runtime = new Runtime();
        SceneCatalog.RegisterAll(runtime.Scenes);
        runtime.Scenes.Load(CharacterViewerScene.Name);
        using var host = new WindowHost(runtime, new WindowOptions { Title = "bench", VSync = false, FixedDelta = 1f / 60f });
        using var meshes = new MeshViewRenderer();
        host.ViewRenderers.Add(meshes);
        var i = 0;
        host.BeforeFrame += h => Feed(h.Runtime.Input, i++);
        host.Open();
        for (var f = 0; f < warmup; f++)
        {
            host.RunFrame();
        }

        var uploads = host.Platform.SdfAtlasUploads;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var f = 0; f < frames; f++)
        {
            host.RunFrame();
        }

        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return (seconds / frames, GC.GetAllocatedBytesForCurrentThread() - bytes, host.Platform.SdfAtlasUploads - uploads);
    }
}
