/*
 * Runs a real window for 30 frames with a looping tone and checks that the mixer produces the same
 * amount of sound whether or not an audio device opens.
 */
using Janken.Desktop.Tests.Support;
using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Desktop.Audio;
using Janken.Engine.Desktop.Hosting;

namespace Janken.Desktop.Tests.Audio;

[Collection(WindowCollection.Name)]
public sealed class AudioOutputTests(DisplayFixture display)
{
    [SkippableFact]
    public void TheWindowPlaysThroughTheDeviceOrRunsSilentWithOneWarningAndTheMixerGoesOnEitherWay()
    {
        Skip.If(display.Display is null, display.SkipReason);
        using var runtime = new Runtime();
        var log = new MemoryLogSink();
        runtime.Log.AddSink(log);
        new SceneObject("Ears", runtime).AddComponent<AudioListener>();
        var tone = new float[AudioMixer.SampleRate];
        for (var i = 0; i < tone.Length; i++)
        {
            // One second holds exactly 440 cycles, so the loop joins without a jump.
            tone[i] = 0.25f * MathF.Sin(2f * MathF.PI * 440f * i / AudioMixer.SampleRate);
        }

        var source = new SceneObject("Speaker", runtime).AddComponent<AudioSource>();
        source.Clip = AudioClip.FromSamples("tone", tone, 1, AudioMixer.SampleRate);
        source.Loop = true;
        source.Play();

        var options = new WindowOptions { Width = 320, Height = 180, FixedDelta = 1f / 60f, MaxFrames = 30, VSync = false };
        using (var host = new WindowHost(runtime, options))
        using (var sound = new RaylibAudioOutput())
        {
            host.Open();
            if (sound.Open(runtime.Audio, runtime.Log))
            {
                // Attached only if the device opened; otherwise the host runs without this output,
                // which is the silent case.
                host.Platform.Audio = sound;
            }

            host.Run();
            // Detached before the using block ends, because sound is disposed before host, which
            // must not keep a disposed output.
            host.Platform.Audio = null;
        }

        // Virtual screens usually have no sound device; a desktop has one. Both must leave the mix going.
        var warnings = log.Messages(LogLevel.Warning).ToList();
        Assert.True(warnings.Count == 0 || warnings.SequenceEqual(["[Audio] no sound device could be opened: the game runs silent."]), string.Join("\n", warnings));
        // Thirty frames of 1/60 second are half a second of samples, counted exactly and
        // independent of real time.
        Assert.Equal(30 * (AudioMixer.SampleRate / 60), runtime.Audio.FramesMixed);
        // The mean absolute level of a 0.25 sine is 0.25 × 2/π ≈ 0.159; its RMS, 0.177, would fall
        // outside.
        Assert.InRange(source.Loudness, 0.15f, 0.17f);
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
