using System.Buffers.Binary;

namespace Janken.Engine.Audio;

/// <summary>
/// Reads RIFF WAVE files: PCM 8-bit (unsigned), 16, 24 and 32-bit, and 32-bit float, one or two channels.
/// Anything else, or a file whose chunks do not add up, is an <see cref="InvalidDataException"/>.
/// </summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool Recognises(ReadOnlySpan<byte> data)
        => data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Decodes to interleaved floats in -1..1.</summary>
    public static (float[] Samples, int Channels, int SampleRate) Decode(ReadOnlySpan<byte> data)
    {
        if (!Recognises(data))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }

        var format = (ushort)0;
        var channels = 0;
        var rate = 0;
        var bits = 0;
        var haveFormat = false;
        var at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            var body = at + 8;
            var available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available)
                {
                    throw new InvalidDataException("the format chunk is cut short");
                }

                var fmt = data.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible && size >= 40)
                {
                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("the sound data comes before its format");
                }

                // A writer that stopped early leaves a size larger than the file: keep what is there.
                var length = (int)Math.Min(size, (uint)available);
                return (Convert(data.Slice(body, length), format, channels, rate, bits), channels, rate);
            }

            // Chunks are padded to an even length.
            var next = body + (long)size + (size & 1);
            if (next > data.Length)
            {
                break;
            }

            at = (int)next;
        }

        throw new InvalidDataException("no sound data in the file");
    }

    private static float[] Convert(ReadOnlySpan<byte> pcm, ushort format, int channels, int rate, int bits)
    {
        if (channels is < 1 or > 2)
        {
            throw new InvalidDataException($"{channels} channels (only mono and stereo are played)");
        }

        if (rate is < 1000 or > 384_000)
        {
            throw new InvalidDataException($"a sample rate of {rate} Hz");
        }

        var isFloat = format == FormatFloat;
        if (!(format == FormatPcm && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
        {
            throw new InvalidDataException($"format {format} with {bits} bits (PCM 8/16/24/32-bit or 32-bit float expected)");
        }

        var bytes = bits / 8;
        var frames = pcm.Length / (bytes * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytes, bytes);
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16)) / 8388608f),
                _ when isFloat => Sanitise(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return samples;
    }

    // A NaN or an infinity in a float file would poison the whole mix.
    private static float Sanitise(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
