using System.Diagnostics;
using System.Numerics;
using System.Text;
using Janken.Engine;
using Janken.Engine.Hosting;
using Janken.Engine.UI;
using Janken.Story;

namespace Janken.Bench;

/// <summary>
/// The story engine with its canvases and an event system, the mouse moving over the window, in two
/// states: a typed-out page waiting for the player, and a long page being typed out at 40 characters a
/// second (every frame of that one reveals more of the page). Target: 0 bytes allocated per frame in
/// both. The baseline is the same screen with the story engine and its UI manager switched off: layout,
/// hits and drawing alone.
/// </summary>
public static class StoryFrameBench
{
    private const string Waiting = "character host \"ミナ\"\n*start\nhost: クリックを待っています。\nend";
    private const float CharactersPerSecond = 40f;
    private const int WarmFrames = 600;

    private enum Mode
    {
        Off,
        Waiting,
        Typing,
    }

    public static BenchResult Run(int frames = 20_000)
    {
        var typing = TypingStory(frames);

        // Once each first, so the measured runs find the code compiled at its final tier.
        Measure(frames, Mode.Off, typing);
        Measure(frames, Mode.Waiting, typing);
        Measure(frames, Mode.Typing, typing);
        var (barePerFrame, _) = Measure(frames, Mode.Off, typing);
        var (storyPerFrame, bytesPerFrame) = Measure(frames, Mode.Waiting, typing);
        var (typingPerFrame, typingBytes) = Measure(frames, Mode.Typing, typing);
        return new BenchResult(
            "story: a page waiting for the player, and a page being typed out, mouse moving",
            1 / storyPerFrame,
            Math.Max(bytesPerFrame, typingBytes),
            Math.Max(storyPerFrame, typingPerFrame) / barePerFrame,
            $"waiting {storyPerFrame * 1e6:0.0} us/frame, {bytesPerFrame:0.##} B/frame; typing {typingPerFrame * 1e6:0.0} us/frame, {typingBytes:0.##} B/frame; the same screen with the story switched off {barePerFrame * 1e6:0.0} us/frame");
    }

    /// <summary>One page long enough to be still typing when the measured frames end.</summary>
    private static string TypingStory(int frames)
    {
        var needed = (int)((WarmFrames + frames) * CharactersPerSecond / 60f) + 1_000;
        var story = new StringBuilder("character host \"ミナ\"\n*start\nhost: ");
        var typed = 0;
        while (typed < needed)
        {
            story.Append(typed == 0 ? string.Empty : "  ").Append("今日はいい天気ですね。どこかへ出かけましょうか。\n");
            typed += 25;
        }

        return story.Append("end\n").ToString();
    }

    private static (double SecondsPerFrame, double BytesPerFrame) Measure(int frames, Mode mode, string typingStory)
    {
        using var runtime = new Runtime();
        var host = new HeadlessHost(runtime, 1f / 60f);
        var system = new SceneObject("EventSystem", runtime);
        system.AddComponent<UiEventSystem>();
        system.AddComponent<PointerInputModule>();
        var engine = new SceneObject("TaleEngine", runtime).AddComponent<TaleEngine>();
        engine.Player.CharactersPerSecond = CharactersPerSecond;
        engine.Load(mode == Mode.Typing ? typingStory : Waiting, "bench.story");
        engine.Play();
        host.BeforeFrame += r => r.Input.SetMousePosition(new Vector2(200 + (r.Time.FrameCount % 600), 100));
        host.Step(WarmFrames);
        if (mode == Mode.Off)
        {
            engine.Enabled = false;
            engine.UiManager!.Enabled = false;
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (mode == Mode.Typing && engine.Player.State != ScenarioState.Typing)
        {
            throw new InvalidOperationException("the page was typed out before the measured frames ended");
        }

        return (watch.Elapsed.TotalSeconds / frames, bytes / (double)frames);
    }
}
