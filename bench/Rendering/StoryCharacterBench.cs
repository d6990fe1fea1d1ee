using System.Diagnostics;
using System.Text;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Rendering;
using Janken.Story;

namespace Janken.Bench;

/// <summary>
/// Mina shown by the story as its 3D graphic object, headless, in two states: her long line typing out at
/// 40 characters a second (the lip sync flapping in auto mode, both its hooks and its own update running),
/// and her voice playing over a typed-out page (the lip sync reading 256 output samples a frame). Target:
/// 0 bytes allocated per frame in both. Beside them, the same story and page with nobody shown.
/// </summary>
public static class StoryCharacterBench
{
    private const float Delta = 1f / 60f;
    internal const int WarmFrames = 600;

    internal enum Mode
    {
        Nobody,
        Typing,
        Voice,
    }

    public static BenchResult Run(int frames = 3_000)
    {
        Measure(frames, Mode.Nobody);
        Measure(frames, Mode.Typing);
        Measure(frames, Mode.Voice);
        var (bare, _) = Measure(frames, Mode.Nobody);
        var (typing, typingBytes) = Measure(frames, Mode.Typing);
        var (voice, voiceBytes) = Measure(frames, Mode.Voice);
        return new BenchResult(
            "story-3d: Mina talking in the story, typing and voiced",
            1 / typing,
            Math.Max(typingBytes, voiceBytes),
            // Her skinning dominates, which the bare story never pays: no ratio worth dividing by.
            double.NaN,
            $"typing {typing * 1e3:0.000} ms/frame, {typingBytes:0.##} B/frame; voiced {voice * 1e3:0.000} ms/frame, {voiceBytes:0.##} B/frame; the same story with nobody shown {bare * 1e3:0.000} ms/frame");
    }

    /// <summary>The story with Mina (unless nobody is shown) on her long line, typing or voiced, played from its start.</summary>
    internal static TaleEngine Build(Runtime runtime, Mode mode, int frames)
    {
        new SceneObject("Ears", runtime).AddComponent<AudioListener>();
        new SceneObject("SpriteCamera", runtime).AddComponent<Camera>().CullingMask = ~(1 << StoryCharacters.ModelLayer);
        var engine = new SceneObject("TaleEngine", runtime).AddComponent<TaleEngine>();
        StoryCharacters.Register(engine, CharacterStageScene.ModelPath);

        // A voice long enough to outlast the measured frames, at a speaking level that varies.
        var seconds = (WarmFrames + frames) * Delta + 5f;
        var samples = new float[(int)(seconds * AudioMixer.SampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.08f * MathF.Sin(i * 0.05f) * (0.5f + (0.5f * MathF.Sin(i * 0.0003f)));
        }

        runtime.Audio.Clips.Add("bench/voice.ogg", AudioClip.FromSamples("bench/voice.ogg", samples, 1, AudioMixer.SampleRate));

        var text = new StringBuilder();
        while (text.Length < ((WarmFrames + frames) * 40 / 60) + 100)
        {
            text.Append("星の鍛冶場へようこそ。");
        }

        var show = mode == Mode.Nobody ? string.Empty : "show mina character custom mina3d left\n";
        var voice = mode == Mode.Voice ? "voice \"bench/voice.ogg\"\n" : string.Empty;
        engine.Player.CharactersPerSecond = mode == Mode.Voice ? 0f : 40f;
        engine.Load($"character mina \"ミナ\"\nlayer character = 10\n*start\n{show}{voice}mina: {text}\nend\n", "bench.story");
        engine.Play();
        return engine;
    }

    private static (double SecondsPerFrame, double BytesPerFrame) Measure(int frames, Mode mode)
    {
        using var runtime = new Runtime();
        var engine = Build(runtime, mode, frames);
        for (var i = 0; i < WarmFrames; i++)
        {
            runtime.Step(Delta);
        }

        var watch = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (var i = 0; i < frames; i++)
        {
            runtime.Step(Delta);
        }

        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (watch.Elapsed.TotalSeconds / frames, bytes / (double)frames);
    }
}
