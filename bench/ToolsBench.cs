using System.Diagnostics;
using Janken.Engine;
using Janken.Engine.Debugging;
using Janken.Engine.Hosting;
using Janken.Engine.Scripting;
using Janken.Engine.UI;
using Janken.Story;

namespace Janken.Bench;

/// <summary>
/// The authors' tools standing by while a story page waits: a closed inspector seeing every frame's input,
/// the story reloader on the engine (no file watched), and an input recorder writing a frame whose input did
/// not change. Target: 0 bytes per frame. The baseline is the same screen without the tools.
/// </summary>
public static class ToolsBench
{
    private const string Waiting = "character host \"ミナ\"\n*start\nhost: クリックを待っています。\nend";

    public static BenchResult Run(int frames = 20_000)
    {
        Measure(frames, tools: false);
        Measure(frames, tools: true);
        var (bare, _) = Measure(frames, tools: false);
        var (withTools, bytes) = Measure(frames, tools: true);
        return new BenchResult(
            "tools: a closed inspector, the story reloader and an idle recorder over a waiting story page",
            1 / withTools,
            bytes,
            withTools / bare,
            $"{withTools * 1e6:0.0} us/frame, {bytes:0.##} B/frame; without the tools {bare * 1e6:0.0} us/frame");
    }

    private static (double SecondsPerFrame, double BytesPerFrame) Measure(int frames, bool tools)
    {
        using var runtime = new Runtime();
        var host = new HeadlessHost(runtime, 1f / 60f);
        var system = new SceneObject("EventSystem", runtime);
        system.AddComponent<UiEventSystem>();
        system.AddComponent<PointerInputModule>();
        var engineObject = new SceneObject("TaleEngine", runtime);
        var engine = engineObject.AddComponent<TaleEngine>();
        engine.Load(Waiting, "bench.story");
        engine.Play();
        if (tools)
        {
            engineObject.AddComponent<StoryReloader>().FilePath = "bench.story";
            var inspector = new Inspector(runtime);
            host.BeforeFrame += r => inspector.HandleInput(r.Input);
            new InputRecorder(TextWriter.Null).Attach(host.Loop);
        }

        host.Step(600);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        host.Step(frames);
        clock.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (clock.Elapsed.TotalSeconds / frames, bytes / (double)frames);
    }
}
