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

        var samples = new List<float>(reader.TotalSamples is > 0 and < MaxSamples / 2 ? (int)(reader.TotalSamples * channels) : 1 << 16);
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0 && samples.Count < MaxSamples)
        {
            for (var i = 0; i < read; i++)
            {
                var v = buffer[i];
                samples.Add(float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f);
            }
        }

        if (samples.Count == 0)
        {
            throw new InvalidDataException("the stream holds no samples");
        }

        return (samples.ToArray(), channels, rate);
    }
}
