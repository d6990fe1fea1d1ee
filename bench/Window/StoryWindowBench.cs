using System.Diagnostics;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Testing;

namespace Janken.Bench;

/// <summary>
/// The game's own story scene in the window at 1280×720, vsync off, fixed 1/60 s: the first page typed
/// out and waiting for the player. Target: 0 managed bytes per steady frame. Baseline: the same host
/// showing an empty runtime (input, step, clear, present), so the ratio is what the story scene adds.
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

        var (story, bytesPerFrame, commands) = Measure(StoryScene.Name, warmup, frames);
        var (empty, _, _) = Measure(null, warmup, frames);
        return new BenchResult(
            name,
            story,
            bytesPerFrame,
            story / empty,
            $"{story * 1e3:0.000} ms/frame, {bytesPerFrame:0.##} B/frame over {frames} frames, {commands} commands; empty runtime in the same window {empty * 1e3:0.000} ms/frame; target: 0 B/frame");
    }

    private static (double SecondsPerFrame, double BytesPerFrame, int Commands) Measure(string? scene, int warmup, int frames)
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

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame();
        }

        var perFrame = Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
        return (perFrame, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames, host.Ui.DrawList.Count);
    }
}
