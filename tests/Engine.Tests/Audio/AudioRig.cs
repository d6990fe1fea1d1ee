using Janken.Engine.Audio;

namespace Janken.Engine.Tests.Audio;

/// <summary>A rig with one listener and test signals to play; reads exact mixed samples.</summary>
internal static class AudioRig
{
    /// <summary>375 Hz at 48 kHz: 128 samples a period, so 256 samples are two whole periods.</summary>
    public const float SineHz = 375f;

    /// <summary>Mean |sin| over whole periods of 128 samples (close to 2/π).</summary>
    public static readonly float SineMeanAbs = MeanAbsOfSine();

    public static Rig WithListener()
    {
        var rig = new Rig();
        rig.Add<AudioListener>("Ears");
        return rig;
    }

    public static AudioClip Sine(float seconds, float amplitude = 1f, int rate = AudioMixer.SampleRate, int channels = 1, string name = "sine")
    {
        var frames = (int)Math.Round(seconds * rate);
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var v = amplitude * MathF.Sin(2f * MathF.PI * SineHz * i / rate);
            for (var c = 0; c < channels; c++)
            {
                samples[(i * channels) + c] = c == 0 ? v : -v;
            }
        }

        return AudioClip.FromSamples(name, samples, channels, rate);
    }

    public static AudioSource Play(Rig rig, AudioClip clip, Action<AudioSource>? setup = null)
    {
        var source = rig.Add<AudioSource>("Speaker", s =>
        {
            s.Clip = clip;
            setup?.Invoke(s);
        });
        source.Play();
        return source;
    }

    public static float MeanAbs(ReadOnlySpan<float> samples)
    {
        var sum = 0f;
        foreach (var s in samples)
        {
            sum += MathF.Abs(s);
        }

        return samples.Length == 0 ? 0f : sum / samples.Length;
    }

    /// <summary>Mean |x| of one channel of the mixer's last block (0 left, 1 right).</summary>
    public static float BlockMeanAbs(Runtime runtime, int channel)
    {
        var block = runtime.Audio.LastBlock;
        var sum = 0f;
        for (var i = channel; i < block.Length; i += 2)
        {
            sum += MathF.Abs(block[i]);
        }

        return sum / (block.Length / 2);
    }

    public static float OutputMeanAbs(AudioSource source, int channel = 0, int count = 256)
    {
        var buffer = new float[count];
        source.GetOutputData(buffer, channel);
        return MeanAbs(buffer);
    }

    private static float MeanAbsOfSine()
    {
        var sum = 0.0;
        for (var k = 0; k < 128; k++)
        {
            sum += Math.Abs(Math.Sin(2 * Math.PI * k / 128));
        }

        return (float)(sum / 128);
    }
}
