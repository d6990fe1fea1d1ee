using System.Diagnostics;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Testing;

namespace Janken.Bench;

/// <summary>
/// The game's own story scene in the window at 1280×720, vsync off, fixed 1/60 s: the first page typed
/// out and waiting for the player. Target: 0 managed bytes per steady frame. Beside it, the same host
/// showing an empty runtime (input, step, clear, present), for what the window alone costs; no ratio, as
/// the empty frame is mostly the software GL's present.
/// </summary>
public static class StoryWindowBench
{
    public static BenchResult Run(int warmup = 300, int frames = 1000)
    {
        const string name = "window-story: the story scene's first page waiting for the player, in the window";
        using var display = VirtualDisplay.Acquire(out var reason);
        if (display is null)
        {
            return new BenchResult(name, 0, 0, 0, $"skipped, {reason}");
        }

        var (story, storyCpu, bytes, commands) = Measure(StoryScene.Name, warmup, frames);
        var (empty, emptyCpu, _, _) = Measure(null, warmup, frames);
        return new BenchResult(
            name,
            story,
            bytes / (double)frames,
            double.NaN,
            $"{story * 1e3:0.000} ms/frame (main-thread CPU {storyCpu * 1e3:0.000} ms), {bytes} B over {frames} frames, {commands} commands; " +
            $"empty runtime in the same window {empty * 1e3:0.000} ms/frame (CPU {emptyCpu * 1e3:0.000} ms); target: 0 B/frame");
    }

    private static (double SecondsPerFrame, double CpuPerFrame, long Bytes, int Commands) Measure(string? scene, int warmup, int frames)
    {
        using var runtime = new Runtime();
        if (scene is not null)
        {
            SceneCatalog.RegisterAll(runtime.Scenes);
            runtime.Scenes.Load(scene);
        }

        using var host = new WindowHost(runtime, new WindowOptions { Title = "bench", VSync = false, FixedDelta = 1f / 60f });
        host.Open();
        for (var i = 0; i < warmup; i++)
        {
            host.RunFrame();
        }

        // Bytes around the frames alone: the CPU clock's first read binds its native call, which allocates.
        var cpu = ThreadCpu.Seconds();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame();
        }

        var perFrame = Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var cpuPerFrame = (ThreadCpu.Seconds() - cpu) / frames;
        return (perFrame, cpuPerFrame, allocated, host.Ui.DrawList.Count);
    }
}
