namespace Janken.Engine.Audio;

/// <summary>
/// Decoded sound at the mixer's rate: one or two channels of float samples (interleaved when two).
/// Clips are read once by <see cref="AudioClips"/> and shared by every source that plays them.
/// </summary>
public sealed class AudioClip
{
    internal AudioClip(string name, int channels, float[] samples, int sourceRate)
    {
        Name = name;
        Channels = channels;
        Data = samples;
        SourceRate = sourceRate;
        Frames = channels > 0 ? samples.Length / channels : 0;
    }

    /// <summary>The path it was loaded from (relative to the content folder), or the name it was made with.</summary>
    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Samples per channel, at <see cref="AudioMixer.SampleRate"/>.</summary>
    public int Frames { get; }

    /// <summary>The rate the file was recorded at, before it was resampled for the mixer.</summary>
    public int SourceRate { get; }

    /// <summary>Seconds it lasts.</summary>
    public float Length => Frames / (float)AudioMixer.SampleRate;

    /// <summary>True for the stand-in of a file that could not be read: no samples at all.</summary>
    public bool IsSilent => Frames == 0;

    /// <summary>The samples, interleaved when stereo.</summary>
    public ReadOnlySpan<float> Samples => Data;

    internal float[] Data { get; }

    /// <summary>
    /// A clip made from samples at <paramref name="sampleRate"/> (resampled to the mixer's rate); for
    /// sounds built by code and for tests.
    /// </summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        return new AudioClip(name, channels, Resampler.ToMixerRate(interleaved, channels, sampleRate), sampleRate);
    }

    /// <summary>A clip with no samples: what a missing or broken file plays as.</summary>
    public static AudioClip Silent(string name) => new(name, 1, [], AudioMixer.SampleRate);
}
