/*
 * Prices the mixer by stepping a headless runtime and comparing the time with a hand-written sum.
 * Run wires a listener and looping sources, each fed by a clip from Tone, warms the runtime up,
 * then measures time and allocated bytes over one block of frames. Bare repeats the scaling and
 * summing without the engine, and the ratio is engine time over its time. Setup and warm-up have
 * to come before the counters are read, or their cost would enter the figures.
 */
using System.Diagnostics;
using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Hosting;

namespace Janken.Bench;

/// <summary>
/// The mixer with 16 sources playing at once (mono and stereo, looping, three pitches, all four volumes),
/// one listener, the runtime stepped at 1/60 s. Figure: milliseconds of work per second of audio; target
/// 0 bytes per frame. The baseline is the bare arithmetic: 16 sample arrays scaled and summed into a stereo
/// buffer for the same number of samples.
/// </summary>
public static class AudioMixerBench
{
    private const int Sources = 16;
    private const int FramesPerSecond = 60;

    public static BenchResult Run(int seconds = 60)
    {
        using var runtime = new Runtime();
        new SceneObject("Ears", runtime).AddComponent<AudioListener>();
        for (var i = 0; i < Sources; i++)
        {
            var source = new SceneObject($"Source{i}", runtime).AddComponent<AudioSource>();
            source.Clip = Tone(i);
            source.Loop = true;
            source.Volume = 0.05f;
            // Pitch and bus both follow i % 3, so sources 0, 3, 6 and so on share pitch 1 and bus
            // value 0.
            source.Pitch = (i % 3) switch { 0 => 1f, 1 => 0.75f, _ => 1.5f };
            source.Bus = (AudioBus)(i % 3);
            source.Play();
        }

        var host = new HeadlessHost(runtime, 1f / FramesPerSecond);
        // Thirty simulated seconds, 1800 frames, run unmeasured; start-up work done in them stays
        // out of the figures.
        host.Step(FramesPerSecond * 30);

        var frames = seconds * FramesPerSecond;
        var start = Stopwatch.GetTimestamp();
        // The counter covers the calling thread alone, so allocations on other threads don't show
        // in the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        var msPerSecond = Stopwatch.GetElapsedTime(start).TotalMilliseconds / seconds;

        // Untimed warm-up of the baseline: 10 s for the default 60; below 6 the division gives 0
        // and no block is mixed.
        Bare(seconds / 6);
        var bareWatch = Stopwatch.StartNew();
        Bare(seconds);
        bareWatch.Stop();
        var bareMsPerSecond = bareWatch.Elapsed.TotalMilliseconds / seconds;

        return new BenchResult(
            "audio: the mixer with 16 playing sources",
            msPerSecond,
            bytes,
            msPerSecond / bareMsPerSecond,
            $"{msPerSecond:0.00} ms per second of audio ({msPerSecond / FramesPerSecond * 1000:0.0} us/frame, runtime step included), {bytes:0.##} B/frame over {frames} frames; bare sum {bareMsPerSecond:0.00} ms per second");
    }

    private static AudioClip Tone(int i)
    {
        var rate = i % 2 == 0 ? AudioMixer.SampleRate : 44_100;
        // Sources 3, 7, 11 and 15 are stereo; being odd, they also take the 44,100 rate.
        var channels = i % 4 == 3 ? 2 : 1;
        var frames = rate * 2;
        var samples = new float[frames * channels];
        // Runs from 220 to 1100 Hz in steps of 220, so a two-second clip holds whole cycles (440
        // at the lowest) and loops without a jump.
        var hz = 220f * (1 + (i % 5));
        for (var f = 0; f < frames; f++)
        {
            for (var c = 0; c < channels; c++)
            {
                samples[(f * channels) + c] = MathF.Sin(2f * MathF.PI * hz * f / rate);
            }
        }

        return AudioClip.FromSamples($"tone{i}", samples, channels, rate);
    }

    // What mixing costs at the least: each source's samples scaled into the stereo sum.
    private static void Bare(int seconds)
    {
        var length = AudioMixer.SampleRate * 2;
        var clips = new float[Sources][];
        for (var i = 0; i < Sources; i++)
        {
            clips[i] = new float[length];
            for (var f = 0; f < length; f++)
            {
                clips[i][f] = MathF.Sin(f * 0.01f * (i + 1));
            }
        }

        var block = new float[(AudioMixer.SampleRate / FramesPerSecond) * 2];
        var position = 0;
        for (var frame = 0; frame < seconds * FramesPerSecond; frame++)
        {
            // The sums below accumulate with +=, so the previous frame's mix must go first.
            Array.Clear(block);
            for (var s = 0; s < Sources; s++)
            {
                var clip = clips[s];
                for (var f = 0; f < block.Length / 2; f++)
                {
                    var v = clip[(position + f) % length] * 0.05f;
                    block[f * 2] += v;
                    block[(f * 2) + 1] += v;
                }
            }

            // Advances by sample frames, half the interleaved block length, and wraps to stay a
            // valid clip index.
            position = (position + (block.Length / 2)) % length;
        }

        // Counts as a use of the block, whose sums nothing else reads.
        GC.KeepAlive(block);
    }
}
