using System.Diagnostics;
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Hosting;
using Janken.Engine.UI;
using Janken.Story;

namespace Janken.Bench;

/// <summary>
/// The story engine with its canvases and an event system, the mouse moving over the window while a
/// typed-out page waits for the player. Target: 0 bytes allocated per frame. The baseline is the same
/// screen with the story engine and its UI manager switched off: layout, hits and drawing alone.
/// </summary>
public static class StoryFrameBench
{
    private const string Story = "character host \"ミナ\"\n*start\nhost: クリックを待っています。\nend";

    public static BenchResult Run(int frames = 20_000)
    {
        // Once each first, so both measured runs find the code compiled at its final tier.
        Measure(frames, storyRunning: false);
        Measure(frames, storyRunning: true);
        var (barePerFrame, _) = Measure(frames, storyRunning: false);
        var (storyPerFrame, bytesPerFrame) = Measure(frames, storyRunning: true);
        return new BenchResult(
            "story: a page waiting for the player, mouse moving",
            1 / storyPerFrame,
            bytesPerFrame,
            storyPerFrame / barePerFrame,
            $"{storyPerFrame * 1e6:0.0} us/frame, {bytesPerFrame:0.##} B/frame; the same screen with the story switched off {barePerFrame * 1e6:0.0} us/frame");
    }

    private static (double SecondsPerFrame, double BytesPerFrame) Measure(int frames, bool storyRunning)
    {
        using var runtime = new Runtime();
        var host = new HeadlessHost(runtime, 1f / 60f);
        var system = new SceneObject("EventSystem", runtime);
        system.AddComponent<UiEventSystem>();
        system.AddComponent<PointerInputModule>();
        var engine = new SceneObject("TaleEngine", runtime).AddComponent<TaleEngine>();
        engine.Load(Story, "bench.story");
        engine.Play();
        host.BeforeFrame += r => r.Input.SetMousePosition(new Vector2(200 + (r.Time.FrameCount % 600), 100));
        host.Step(600);
        if (!storyRunning)
        {
            engine.Enabled = false;
            engine.UiManager!.Enabled = false;
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (watch.Elapsed.TotalSeconds / frames, bytes / (double)frames);
    }
}
