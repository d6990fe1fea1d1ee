using NVorbis;

namespace Janken.Engine.Audio;

/// <summary>Reads Ogg Vorbis files (mono or stereo) through NVorbis.</summary>
internal static class OggDecoder
{
    /// <summary>Longest clip read: ten minutes at 48 kHz stereo; a stream claiming more is cut there.</summary>
    private const long MaxSamples = 48_000L * 2 * 600;

    public static bool Recognises(ReadOnlySpan<byte> data) => data.Length >= 4 && data[..4].SequenceEqual("OggS"u8);

    public static (float[] Samples, int Channels, int SampleRate) Decode(byte[] data)
    {
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        var channels = reader.Channels;
        var rate = reader.SampleRate;
        if (channels is < 1 or > 2)
        {
            throw new InvalidDataException($"{channels} channels (only mono and stereo are played)");
        }

        // Read straight into one array, sized by the stream's own count when it gives one.
        var total = reader.TotalSamples is > 0 and <= MaxSamples / 2 ? reader.TotalSamples * channels : 1L << 18;
        var samples = new float[Math.Min(total, MaxSamples)];
        var count = 0;
        int read;
        while (count < MaxSamples && (read = reader.ReadSamples(samples, count, Math.Min(samples.Length - count, 1 << 16))) > 0)
        {
            count += read;
            if (count == samples.Length && samples.Length < MaxSamples)
            {
                Array.Resize(ref samples, (int)Math.Min((long)samples.Length * 2, MaxSamples));
            }
        }

        if (count == 0)
        {
            throw new InvalidDataException("the stream holds no samples");
        }

        count -= count % channels;
        for (var i = 0; i < count; i++)
        {
            var v = samples[i];
            samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }

        if (count != samples.Length)
        {
            Array.Resize(ref samples, count);
        }

        return (samples, channels, rate);
    }
}
