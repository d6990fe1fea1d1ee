using System.Diagnostics;
using System.Text;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Story;
using Janken.Testing;

namespace Janken.Bench;

/// <summary>
/// One very long story page typing out in the window at 1280×720, vsync off, fixed 1/60 s, 40 characters a
/// second: frames while a 2,000- and a 20,000-character page type. Target: the same time per frame whatever the
/// page's length, 0 managed bytes per frame and no text rasterised while typing. Baseline: the story scene's
/// first page waiting for the player in the same window.
/// </summary>
public static class LongPageTypingBench
{
    public static BenchResult Run(int warmup = 120, int frames = 600)
    {
        const string name = "window-typing: a 20,000-character story page typing out in the window";
        using var display = VirtualDisplay.Acquire(out var reason);
        if (display is null)
        {
            return new BenchResult(name, 0, 0, 0, $"skipped, {reason}");
        }

        var (shortPage, shortBytes, shortRaster) = Measure(2000, warmup, frames);
        var (longPage, longBytes, longRaster) = Measure(20000, warmup, frames);
        var (waiting, _, _) = Measure(0, warmup, frames);
        return new BenchResult(
            name,
            longPage,
            longBytes,
            longPage / waiting,
            $"20,000 characters {longPage * 1e3:0.000} ms/frame, {longBytes:0.##} B/frame, {longRaster} rasterisations; "
            + $"2,000 characters {shortPage * 1e3:0.000} ms/frame, {shortBytes:0.##} B/frame, {shortRaster} rasterisations; "
            + $"a waiting page {waiting * 1e3:0.000} ms/frame; over {frames} frames; target: 0 B/frame, 0 rasterisations, the same ms whatever the length");
    }

    /// <param name="characters">The page's length; 0 plays the game's own story instead.</param>
    private static (double SecondsPerFrame, double BytesPerFrame, long Rasterisations) Measure(int characters, int warmup, int frames)
    {
        using var runtime = new Runtime();
        SceneCatalog.RegisterAll(runtime.Scenes);
        if (characters == 0)
        {
            runtime.Scenes.Load(StoryScene.Name);
        }
        else
        {
            var engine = new SceneObject("TaleEngine", runtime).AddComponent<TaleEngine>();
            engine.Player.CharactersPerSecond = 40f;
            engine.Load(LongPage(characters), "long.story");
            engine.Play();
        }

        using var host = new WindowHost(runtime, new WindowOptions { Title = "bench", VSync = false, FixedDelta = 1f / 60f });
        host.Open();
        for (var i = 0; i < warmup; i++)
        {
            host.RunFrame();
        }

        var rasterised = host.Texts.Rasterizations;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame();
        }

        var perFrame = Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
        return (perFrame, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames, host.Texts.Rasterizations - rasterised);
    }

    private static string LongPage(int characters)
    {
        const string Sentence = "丘の上の星の鍛冶場には、今夜も明かりがともっている。";
        var page = new StringBuilder(characters + Sentence.Length);
        while (page.Length < characters)
        {
            page.Append(Sentence);
        }

        page.Length = characters;
        return "*start\n: " + page + "\n";
    }
}
