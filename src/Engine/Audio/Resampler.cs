namespace Janken.Engine.Audio;

/// <summary>Brings decoded samples to the mixer's rate once, at load, so mixing never converts rates.</summary>
internal static class Resampler
{
    /// <summary>
    /// Linear interpolation; the result lasts as long as the input (frames × target / source, rounded).
    /// Speech and effects are band-limited well below the new Nyquist, so nothing audible aliases.
    /// </summary>
    public static float[] ToMixerRate(ReadOnlySpan<float> interleaved, int channels, int sourceRate)
    {
        var frames = interleaved.Length / channels;
        return sourceRate == AudioMixer.SampleRate || frames == 0 ? interleaved[..(frames * channels)].ToArray() : Resample(interleaved, channels, sourceRate);
    }

    /// <summary>
    /// The same for samples the caller hands over: at the mixer's rate already, the array itself is the
    /// result (a decoded minute of music is not copied once more).
    /// </summary>
    public static float[] ToMixerRateOwned(float[] interleaved, int channels, int sourceRate)
    {
        var frames = interleaved.Length / channels;
        if (sourceRate == AudioMixer.SampleRate || frames == 0)
        {
            return frames * channels == interleaved.Length ? interleaved : interleaved[..(frames * channels)];
        }

        return Resample(interleaved, channels, sourceRate);
    }

    private static float[] Resample(ReadOnlySpan<float> interleaved, int channels, int sourceRate)
    {
        var frames = interleaved.Length / channels;
        var outFrames = (int)Math.Round(frames * (double)AudioMixer.SampleRate / sourceRate);
        var result = new float[outFrames * channels];
        var step = sourceRate / (double)AudioMixer.SampleRate;
        for (var i = 0; i < outFrames; i++)
        {
            var at = i * step;
            var index = (int)at;
            var frac = (float)(at - index);
            var next = Math.Min(index + 1, frames - 1);
            index = Math.Min(index, frames - 1);
            for (var c = 0; c < channels; c++)
            {
                var a = interleaved[(index * channels) + c];
                var b = interleaved[(next * channels) + c];
                result[(i * channels) + c] = a + ((b - a) * frac);
            }
        }

        return result;
    }
}
