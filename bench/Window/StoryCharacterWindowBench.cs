using System.Diagnostics;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Rendering;
using Janken.Testing;

namespace Janken.Bench;

/// <summary>
/// Mina talking in the story, in the window at 1280×720, vsync off, fixed 1/60 s: her long line typing out,
/// her camera rendering her into her picture every frame and the UI drawing it beside the message window.
/// Target: 0 managed bytes per frame. Beside it, the same story with nobody shown.
/// </summary>
public static class StoryCharacterWindowBench
{
    public static BenchResult Run(int frames = 1000)
    {
        const string name = "window-story-3d: Mina talking in the story, in the window";
        using var display = VirtualDisplay.Acquire(out var reason);
        if (display is null)
        {
            return new BenchResult(name, 0, 0, 0, $"skipped, {reason}");
        }

        var (talking, talkingCpu, bytes) = Measure(StoryCharacterBench.Mode.Typing, frames);
        var (nobody, nobodyCpu, nobodyBytes) = Measure(StoryCharacterBench.Mode.Nobody, frames);
        return new BenchResult(
            name,
            talking,
            bytes / (double)frames,
            double.NaN,
            $"{talking * 1e3:0.000} ms/frame (main-thread CPU {talkingCpu * 1e3:0.000} ms), {bytes} B over {frames} frames; " +
            $"nobody shown {nobody * 1e3:0.000} ms/frame (CPU {nobodyCpu * 1e3:0.000} ms), {nobodyBytes} B; target: 0 B/frame");
    }

    private static (double SecondsPerFrame, double CpuPerFrame, long Bytes) Measure(StoryCharacterBench.Mode mode, int frames)
    {
        using var runtime = new Runtime();
        StoryCharacterBench.Build(runtime, mode, frames);
        using var host = new WindowHost(runtime, new WindowOptions { Title = "bench", VSync = false, FixedDelta = 1f / 60f });
        using var meshes = new MeshViewRenderer();
        host.ViewRenderers.Add(meshes);
        host.Open();
        for (var i = 0; i < StoryCharacterBench.WarmFrames; i++)
        {
            host.RunFrame();
        }

        // Its first call loads the C library, which allocates: not the frames' doing.
        ThreadCpu.Seconds();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var cpu = ThreadCpu.Seconds();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame();
        }

        var perFrame = Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
        return (perFrame, (ThreadCpu.Seconds() - cpu) / frames, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }
}
