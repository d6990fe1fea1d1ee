/*
 * Checks the audio mixer down to single samples: volumes, fades, looping, resampling, pitch,
 * one-shot voices and the queue a device reads from. AudioRig supplies a listener and signals
 * whose samples are known, StepBlocks advances the runtime by a fixed number of frames, and the
 * tests compare LastBlock, a source's own output or ReadOutput with the clip. Blocks are
 * interleaved stereo, so frame i has its left sample at i * 2. A volume change takes one block to
 * settle, so steady levels are measured in the block after it.
 */
using Janken.Engine.Audio;

namespace Janken.Engine.Tests.Audio;

public class MixerTests
{
    // Ten whole periods of the test sine: block levels come out exact.
    private const int BlockFrames = 1280;
    /// <summary>
    /// 1280 frames at 48 kHz, about 26.7 ms. Stepping the runtime by this much mixes exactly one
    /// block, which lets the tests work out clip positions from block counts.
    /// </summary>
    private const float BlockSeconds = BlockFrames / (float)AudioMixer.SampleRate;

    private static void StepBlocks(Rig rig, int blocks = 1)
    {
        for (var i = 0; i < blocks; i++)
        {
            rig.Runtime.Step(BlockSeconds);
        }
    }

    [Theory]
    [InlineData(0.8f, 1f, 1f, 1f, AudioBus.Effect)]
    [InlineData(0.5f, 1f, 1f, 1f, AudioBus.Voice)]
    [InlineData(1f, 0.5f, 1f, 1f, AudioBus.Effect)]
    [InlineData(1f, 0.5f, 0.5f, 1f, AudioBus.Music)]
    [InlineData(0.6f, 0.5f, 0.5f, 0.5f, AudioBus.Voice)]
    [InlineData(1f, 1f, 0f, 1f, AudioBus.Effect)]
    public void ASineIsHeardAtItsLevelTimesTheVolumesAndReadBackAfterTheSourcesOwn(float amplitude, float sourceVolume, float busVolume, float master, AudioBus bus)
    {
        using var rig = AudioRig.WithListener();
        var source = AudioRig.Play(rig, AudioRig.Sine(1f, amplitude), s =>
        {
            s.Volume = sourceVolume;
            s.Bus = bus;
        });
        rig.Runtime.Audio.SetBusVolume(bus, busVolume);
        rig.Runtime.Audio.MasterVolume = master;
        StepBlocks(rig, 2); // the first block glides from the old volumes

        // What a source reads back has its own volume applied but not the bus or master. For 0.6
        // with three volumes of 0.5 that is 0.6 × 0.5 = 0.3 of the sine's mean, against 0.3 × 0.5
        // × 0.5 = 0.075 in the mix.
        var expected = amplitude * sourceVolume * AudioRig.SineMeanAbs;
        Assert.Equal(expected, AudioRig.OutputMeanAbs(source), 3);
        Assert.Equal(expected, source.Loudness, 3);
        Assert.Equal(expected * busVolume * master, AudioRig.BlockMeanAbs(rig.Runtime, 0), 3);
        Assert.Equal(2 * BlockFrames, rig.Runtime.Audio.FramesMixed);
    }

    [Fact]
    public void SamplesAreTheClipsOwnAtPitchOneAndAStereoClipKeepsItsSides()
    {
        using var rig = AudioRig.WithListener();
        // The sine's second channel is the first one negated, so swapped or merged sides would
        // show.
        var clip = AudioRig.Sine(1f, 0.5f, channels: 2);
        var source = AudioRig.Play(rig, clip);
        StepBlocks(rig);

        var block = rig.Runtime.Audio.LastBlock;
        var left = new float[256];
        var right = new float[256];
        source.GetOutputData(left, 0);
        source.GetOutputData(right, 1);
        for (var i = 0; i < 256; i++)
        {
            // GetOutputData fills the buffer with the newest 256 frames, so left[0] belongs to
            // frame 1024 of the block.
            var frame = BlockFrames - 256 + i;
            Assert.Equal(clip.Samples[frame * 2], block[frame * 2]);
            Assert.Equal(clip.Samples[(frame * 2) + 1], block[(frame * 2) + 1]);
            Assert.Equal(clip.Samples[frame * 2], left[i]);
            Assert.Equal(-left[i], right[i]);
        }
    }

    [Fact]
    public void APauseHoldsThePlaceAndTheSilenceAndResumeGoesOnFromThere()
    {
        using var rig = AudioRig.WithListener();
        var source = AudioRig.Play(rig, AudioRig.Sine(1f));
        StepBlocks(rig, 3);
        source.Pause();
        var heldAt = source.PlaybackTime;
        StepBlocks(rig, 5);

        Assert.Equal(3 * BlockSeconds, heldAt, 5);
        Assert.Equal(heldAt, source.PlaybackTime);
        Assert.Equal(0f, AudioRig.OutputMeanAbs(source));
        Assert.Equal(0f, AudioRig.BlockMeanAbs(rig.Runtime, 0));

        source.Resume();
        StepBlocks(rig, 2);
        Assert.Equal(5 * BlockSeconds, source.PlaybackTime, 5);
        Assert.Equal(AudioRig.SineMeanAbs, AudioRig.OutputMeanAbs(source), 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StopAndPauseClearTheSourcesOutputAtOnceAndWhatIsHeardFadesOutWithoutAClick(bool pause)
    {
        using var rig = AudioRig.WithListener();
        var clip = AudioRig.Sine(1f);
        var source = AudioRig.Play(rig, clip);
        StepBlocks(rig, 2);
        if (pause)
        {
            source.Pause();
        }
        else
        {
            source.Stop();
        }

        // Read before another step: the source's own output is already empty, though the mixer has
        // yet to fade out what is heard. Pause keeps the place at two blocks, Stop goes back to 0.
        Assert.Equal((false, pause ? 2 * BlockSeconds : 0f, 0f), (source.IsPlaying, source.PlaybackTime, AudioRig.OutputMeanAbs(source)));
        StepBlocks(rig);
        var block = rig.Runtime.Audio.LastBlock;
        // The gain falls linearly from 1 on the first faded frame to 1 / Fade on the last, and is
        // 0 from the frame after.
        const int Fade = AudioMixer.StopFadeFrames;
        for (var i = 0; i < Fade; i++)
        {
            // The clip goes on where it was cut, under a gain falling to nothing.
            Assert.Equal(clip.Samples[(2 * BlockFrames) + i] * (Fade - i) / Fade, block[i * 2], 5);
        }

        for (var i = Fade; i < BlockFrames; i++)
        {
            Assert.Equal(0f, block[i * 2]);
        }

        StepBlocks(rig);
        Assert.Equal(0f, AudioRig.BlockMeanAbs(rig.Runtime, 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClipEndsOnItsLastSampleOrWrapsWhenLooping(bool loop)
    {
        using var rig = AudioRig.WithListener();
        // 1.5 blocks long: the second block holds its end.
        var clip = AudioRig.Sine(1.5f * BlockSeconds);
        var source = AudioRig.Play(rig, clip, s => s.Loop = loop);
        StepBlocks(rig, 2);

        var block = rig.Runtime.Audio.LastBlock;
        var half = BlockFrames / 2;
        Assert.Equal(loop, source.IsPlaying);
        for (var i = 0; i < half; i++)
        {
            // The second block starts at clip frame 1280 and reaches the end after 640 frames;
            // from there on it holds the clip's start or silence.
            Assert.Equal(clip.Samples[BlockFrames + i], block[i * 2]);
            Assert.Equal(loop ? clip.Samples[i] : 0f, block[(half + i) * 2]);
        }

        // Two blocks into a clip of 1.5 leave a looping source half a block in; one that has ended
        // reports 0.
        Assert.Equal(loop ? 0.5f * BlockSeconds : 0f, source.PlaybackTime, 5);
    }

    [Theory]
    [InlineData(8000, 1)]
    [InlineData(22050, 2)]
    [InlineData(44100, 1)]
    [InlineData(48000, 2)]
    public void ResamplingKeepsTheLengthAndTheLevel(int rate, int channels)
    {
        var clip = AudioRig.Sine(0.5f, 0.5f, rate, channels);

        Assert.Equal((0.5f, channels, rate), (clip.Length, clip.Channels, clip.SourceRate));
        // Whatever the source rate, the samples are held at the mixer's rate, so half a second is
        // SampleRate / 2 frames.
        Assert.Equal(AudioMixer.SampleRate / 2, clip.Frames);
        var level = 0f;
        for (var i = 0; i < clip.Frames; i++)
        {
            level += MathF.Abs(clip.Samples[i * channels]);
        }

        Assert.Equal(0.5f * 2f / MathF.PI, level / clip.Frames, 2);
    }

    [Fact]
    public void PitchPlaysFasterAndAScaledTimeSourceHoldsWhileTheGameIsPaused()
    {
        using var rig = AudioRig.WithListener();
        var fast = AudioRig.Play(rig, AudioRig.Sine(1f), s => s.Pitch = 2f);
        var scaled = AudioRig.Play(rig, AudioRig.Sine(1f), s => s.UseScaledTime = true);
        StepBlocks(rig);
        rig.Runtime.Time.TimeScale = 0f;
        StepBlocks(rig);

        // Two blocks at pitch 2 cover four blocks of the clip, as this source does not follow the
        // time scale. The scaled one advanced in the first block alone, yet still counts as
        // playing.
        Assert.Equal(4 * BlockSeconds, fast.PlaybackTime, 5);
        Assert.Equal(BlockSeconds, scaled.PlaybackTime, 5);
        Assert.True(scaled.IsPlaying);
    }

    [Fact]
    public void AVolumeChangeGlidesAcrossOneBlockInsteadOfJumping()
    {
        using var rig = AudioRig.WithListener();
        // A constant signal makes the gain visible: each mixed sample is 0.5 times the gain at
        // that frame.
        var clip = AudioClip.FromSamples("dc", Enumerable.Repeat(0.5f, AudioMixer.SampleRate).ToArray(), 1, AudioMixer.SampleRate);
        var source = AudioRig.Play(rig, clip);
        StepBlocks(rig);
        source.Volume = 0f;
        StepBlocks(rig);

        var block = rig.Runtime.Audio.LastBlock;
        // The gain at frame i is 1 − (i + 1) / 1280: it has already moved on the first frame, is
        // 0.5 at index 639 and reaches 0 on the last.
        Assert.Equal(0.5f * (BlockFrames - 1) / BlockFrames, block[0], 5);
        Assert.Equal(0.25f, block[(BlockFrames / 2 - 1) * 2], 5);
        Assert.Equal(0f, block[(BlockFrames - 1) * 2], 5);
    }

    [Fact]
    public void EachFrameMixesItsRealTimeAndCarriesTheRemainder()
    {
        using var rig = AudioRig.WithListener();
        rig.Step(60);
        Assert.Equal(AudioMixer.SampleRate, rig.Runtime.Audio.FramesMixed);

        // 1/7 s is not a whole number of samples; seven of them still make one second.
        for (var i = 0; i < 7; i++)
        {
            // 48000 / 7 is about 6857.14, so dropping the fraction each time would give 47999
            // frames.
            rig.Runtime.Step(1f / 7f);
        }

        Assert.Equal(2 * AudioMixer.SampleRate, rig.Runtime.Audio.FramesMixed);
    }

    [Fact]
    public void OneShotsPlayWithoutASourceAndTheSeventeenthReplacesTheOldest()
    {
        using var rig = AudioRig.WithListener();
        var clip = AudioClip.FromSamples("dc", Enumerable.Repeat(0.01f, AudioMixer.SampleRate).ToArray(), 1, AudioMixer.SampleRate);
        for (var i = 0; i < AudioMixer.OneShotVoices + 1; i++)
        {
            rig.Runtime.Audio.PlayOneShot(clip);
        }

        StepBlocks(rig);
        Assert.Equal(0.01f * AudioMixer.OneShotVoices, rig.Runtime.Audio.LastBlock[0], 4);
    }

    [Fact]
    public void TheOutputQueueHandsADeviceEverySampleInOrderAndMuteSilencesIt()
    {
        using var rig = AudioRig.WithListener();
        var clip = AudioRig.Sine(1f, 0.5f);
        AudioRig.Play(rig, clip);
        StepBlocks(rig, 2);

        var mixer = rig.Runtime.Audio;
        var read = new float[3 * BlockFrames * 2];
        // ReadOutput returns frames, not floats, and stops at what is queued although the buffer
        // has room for three blocks.
        Assert.Equal(2 * BlockFrames, mixer.ReadOutput(read));
        for (var i = 0; i < 2 * BlockFrames; i++)
        {
            Assert.Equal(clip.Samples[i], read[i * 2]);
        }

        mixer.Muted = true;
        StepBlocks(rig, 2);
        Assert.Equal(0f, AudioRig.BlockMeanAbs(rig.Runtime, 0));
        Assert.Equal(0, mixer.ReadOutput(new float[1]));
    }

    [Fact]
    public void TheOutputQueueKeepsItsOrderAcrossTheEndOfItsRingAndDropsTheOldestWhenFull()
    {
        using var rig = AudioRig.WithListener();
        var length = 2 * AudioMixer.SampleRate;
        // The ramp's samples all differ, so a lost, repeated or misplaced frame shows. Its 2 s
        // outlast the 55 blocks mixed here (70400 of 96000 frames).
        var ramp = AudioClip.FromSamples("ramp", Enumerable.Range(0, length).Select(i => i / (float)length).ToArray(), 1, AudioMixer.SampleRate);
        AudioRig.Play(rig, ramp);
        var mixer = rig.Runtime.Audio;

        // Read in uneven chunks for longer than the ring holds, so reads and writes wrap at odd places.
        var read = new float[997 * AudioMixer.Channels];
        var next = 0;
        for (var block = 0; block < 30; block++)
        {
            StepBlocks(rig);
            int frames;
            // Each block of 1280 frames is drained as 997, then 283, then 0, which ends the loop.
            while ((frames = mixer.ReadOutput(read)) > 0)
            {
                for (var k = 0; k < frames; k++, next++)
                {
                    Assert.Equal((ramp.Samples[next], ramp.Samples[next]), (read[k * 2], read[(k * 2) + 1]));
                }
            }
        }

        // Guards the test itself: unless more frames have passed through than the ring holds,
        // reading across its end was not tried.
        Assert.True(next > AudioMixer.QueueFrames);

        // Nobody reading: the ring fills and keeps the newest frames, still in order.
        StepBlocks(rig, 25);
        Assert.Equal(AudioMixer.QueueFrames, mixer.QueuedFrames);
        // The clip index just after the last mixed frame, less the ring's capacity, is the oldest
        // frame still queued.
        var oldestKept = next + (25 * BlockFrames) - AudioMixer.QueueFrames;
        var all = new float[AudioMixer.QueueFrames * AudioMixer.Channels];
        Assert.Equal(AudioMixer.QueueFrames, mixer.ReadOutput(all));
        for (var k = 0; k < AudioMixer.QueueFrames; k += 101)
        {
            Assert.Equal(ramp.Samples[oldestKept + k], all[k * 2]);
        }
    }
}
