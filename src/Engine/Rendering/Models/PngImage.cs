/*
 * Turns the bytes of a PNG into an ImageTexture, or into null when a check along the way fails.
 * Decode walks the chunks, collecting header, palette, transparency and compressed data, and only
 * then has Inflate unpack the rows. One PixelReader undoes the row filters and writes pixels into
 * the RGBA array that Decode allocated, in one pass or seven. Header supplies the size arithmetic
 * to both halves, so the byte count Inflate must deliver and the steps ReadPass takes through it
 * have to stay in agreement.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Janken.Engine.Rendering.Models;

/// <summary>
/// Reads PNG pictures into RGBA textures, for the images model files carry: every colour type and bit
/// depth, palettes and their transparency, the five row filters and interlacing. 16-bit samples keep
/// their high byte. Anything damaged (a bad checksum, a chunk past the end, too little image data) or
/// larger than <see cref="MaxSide"/> is refused with null rather than shown half-read.
/// </summary>
internal static class PngImage
{
    /// <summary>Sides past this are refused: a damaged header could otherwise ask for gigabytes.</summary>
    public const int MaxSide = 4096;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    // Adam7: for each pass its first column and row, then its column and row steps.
    private static ReadOnlySpan<byte> Passes => [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];

    /// <summary>
    /// Built once when the type initialises and only read afterwards, so decodes can share it.
    /// </summary>
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static ImageTexture? Decode(ReadOnlySpan<byte> png, string name)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            return null;
        }

        var header = default(Header);
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        var at = Signature.Length;
        var ended = false;
        // Only an IEND chunk ends the loop; running out of bytes first gives null, and bytes after
        // IEND are not looked at.
        while (!ended)
        {
            // Twelve bytes is the smallest chunk: length, type and checksum at four each, with no
            // data.
            if (at + 12 > png.Length)
            {
                return null;
            }

            var length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            // The length is read as signed, so a value with its top bit set shows up negative.
            // Comparing against what remains, instead of adding length to the position, keeps a
            // huge length from overflowing.
            if (length < 0 || length > png.Length - at - 12)
            {
                return null;
            }

            // The checksum covers type and data but not the length field, hence one slice for
            // both.
            var typeAndData = png.Slice(at + 4, 4 + length);
            if (Crc(typeAndData) != BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + length)..]))
            {
                return null;
            }

            var type = typeAndData[..4];
            var data = typeAndData[4..];
            if (type.SequenceEqual("IHDR"u8))
            {
                if (!Header.TryRead(data, out header))
                {
                    return null;
                }
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = data.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The compressed stream may be cut between chunks at any byte, so the pieces are
                // joined here and unpacked only after the loop.
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }

            // Chunk types not matched above are stepped over too, once their checksum has passed.
            at += 12 + length;
        }

        // TryRead refuses a width below 1, so zero here means no header chunk was seen. Put relies
        // on the palette test when it indexes the palette without a null check.
        if (header.Width == 0 || (header.ColorType == 3 && palette is null))
        {
            return null;
        }

        var raw = Inflate(compressed, header.RawSize());
        if (raw is null)
        {
            return null;
        }

        // MaxSide keeps this product within int: 4096 · 4096 · 4 is 67,108,864.
        var rgba = new byte[header.Width * header.Height * 4];
        var reader = new PixelReader(header, palette, transparency, rgba);
        var offset = 0;
        if (header.Interlaced)
        {
            for (var p = 0; p < 7; p++)
            {
                var (x0, y0, dx, dy) = (Passes[p * 4], Passes[(p * 4) + 1], Passes[(p * 4) + 2], Passes[(p * 4) + 3]);
                // Counts the columns a pass touches, rounding up. With x0 = 4 and dx = 8, a width
                // of 5 gives (5 - 4 + 7) / 8 = 1 and a width of 4 gives 0, a pass that has no
                // bytes in the data and is skipped.
                var w = (header.Width - x0 + dx - 1) / dx;
                var h = (header.Height - y0 + dy - 1) / dy;
                if (w > 0 && h > 0 && !reader.ReadPass(raw, ref offset, w, h, x0, y0, dx, dy))
                {
                    return null;
                }
            }
        }
        else if (!reader.ReadPass(raw, ref offset, header.Width, header.Height, 0, 0, 1, 1))
        {
            return null;
        }

        return new ImageTexture(name, header.Width, header.Height, rgba);
    }

    // Grows with what the stream really holds, so a header that overstates the size costs nothing up front.
    private static byte[]? Inflate(MemoryStream compressed, long size)
    {
        if (size > int.MaxValue)
        {
            return null;
        }

        compressed.Position = 0;
        using var raw = new MemoryStream();
        var chunk = new byte[64 * 1024];
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            while (raw.Length < size)
            {
                // Each read is capped at what is still missing, so the result is exactly size
                // bytes long and surplus output is ignored.
                var read = z.Read(chunk, 0, (int)Math.Min(chunk.Length, size - raw.Length));
                if (read == 0)
                {
                    return null;
                }

                raw.Write(chunk, 0, read);
            }
        }
        catch (InvalidDataException)
        {
            return null;
        }

        return raw.ToArray();
    }

    /// <summary>
    /// Table-driven CRC-32, one byte per step, starting from all ones and inverted at the end as
    /// PNG requires.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One bit of the reflected polynomial division per turn. For n = 128 seven shifts
                // bring c to 1, and the eighth turn yields 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColorType, bool Interlaced)
    {
        /// <summary>
        /// A palette image (type 3) has one channel, the index; its colours come from the palette
        /// later.
        /// </summary>
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        /// <summary>
        /// Bytes in a row without its filter byte, rounded up to whole bytes: 5 pixels of 2 bits
        /// are 10 bits, so 2 bytes.
        /// </summary>
        public int Stride(int width) => (int)((((long)width * Channels * BitDepth) + 7) / 8);

        /// <summary>
        /// The distance the filters look back for the left neighbour. Pixels smaller than a byte
        /// use 1, where the division would give 0.
        /// </summary>
        public int BytesPerPixel => Math.Max(1, Channels * BitDepth / 8);

        // Every pass's rows, each with its filter byte.
        public long RawSize()
        {
            if (!Interlaced)
            {
                return (long)Height * (Stride(Width) + 1);
            }

            long size = 0;
            for (var p = 0; p < 7; p++)
            {
                var (x0, y0, dx, dy) = (Passes[p * 4], Passes[(p * 4) + 1], Passes[(p * 4) + 2], Passes[(p * 4) + 3]);
                var w = (Width - x0 + dx - 1) / dx;
                var h = (Height - y0 + dy - 1) / dy;
                // Must skip the same empty passes as Decode, or the offsets would drift from the
                // data.
                if (w > 0 && h > 0)
                {
                    size += (long)h * (Stride(w) + 1);
                }
            }

            return size;
        }

        /// <summary>
        /// Accepts only the 13-byte header with a depth its colour type allows. Later code leans on
        /// this: sides lie in 1 to MaxSide, and the type is 0, 2, 3, 4 or 6.
        /// </summary>
        public static bool TryRead(ReadOnlySpan<byte> data, out Header header)
        {
            header = default;
            if (data.Length != 13)
            {
                return false;
            }

            var width = BinaryPrimitives.ReadInt32BigEndian(data);
            var height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
            int depth = data[8], type = data[9];
            var valid = type switch
            {
                0 => depth is 1 or 2 or 4 or 8 or 16,
                3 => depth is 1 or 2 or 4 or 8,
                2 or 4 or 6 => depth is 8 or 16,
                _ => false,
            };
            if (!valid || width is < 1 or > MaxSide || height is < 1 or > MaxSide || data[10] != 0 || data[11] != 0 || data[12] > 1)
            {
                return false;
            }

            header = new Header(width, height, depth, type, data[12] == 1);
            return true;
        }
    }

    private sealed class PixelReader(Header header, byte[]? palette, byte[]? transparency, byte[] rgba)
    {
        /// <summary>
        /// Both buffers are allocated together and swapped after each row, so they stay equally
        /// long. They may exceed the current pass's stride, which is why they are sliced before
        /// unfiltering.
        /// </summary>
        private byte[] previous = [];
        private byte[] current = [];

        /// <summary>Unfilters one pass's rows and puts its pixels at (x0 + x·dx, y0 + y·dy).</summary>
        public bool ReadPass(byte[] raw, ref int offset, int width, int height, int x0, int y0, int dx, int dy)
        {
            var stride = header.Stride(width);
            if (previous.Length < stride)
            {
                previous = new byte[stride];
                current = new byte[stride];
            }

            // A pass's first row has nothing above it and the filters expect zeros there, but the
            // buffer may still hold the previous pass's last row.
            Array.Clear(previous, 0, stride);
            var bpp = header.BytesPerPixel;
            for (var y = 0; y < height; y++)
            {
                // No bounds check is needed, since Inflate delivered exactly the bytes RawSize
                // counted for these rows.
                var filter = raw[offset];
                raw.AsSpan(offset + 1, stride).CopyTo(current);
                offset += stride + 1;
                if (!Unfilter(filter, current.AsSpan(0, stride), previous.AsSpan(0, stride), bpp))
                {
                    return false;
                }

                for (var x = 0; x < width; x++)
                {
                    if (!Put(current, x, ((((y0 + (y * dy)) * header.Width) + x0 + (x * dx)) * 4)))
                    {
                        return false;
                    }
                }

                (previous, current) = (current, previous);
            }

            return true;
        }

        /// <summary>
        /// Restores the row in place from left to right, so row[i - bpp] is already final when it
        /// is used. Sums wrap at 256 by design: 200 + 100 is stored as 44.
        /// </summary>
        private static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
        {
            switch (filter)
            {
                case 0:
                    return true;
                case 1:
                    for (var i = bpp; i < row.Length; i++)
                    {
                        row[i] += row[i - bpp];
                    }

                    return true;
                case 2:
                    for (var i = 0; i < row.Length; i++)
                    {
                        row[i] += above[i];
                    }

                    return true;
                case 3:
                    for (var i = 0; i < row.Length; i++)
                    {
                        // The sum is taken as int, so 200 and 100 average to 150 instead of
                        // wrapping first.
                        var left = i >= bpp ? row[i - bpp] : 0;
                        row[i] += (byte)((left + above[i]) / 2);
                    }

                    return true;
                case 4:
                    for (var i = 0; i < row.Length; i++)
                    {
                        int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                        // Paeth predictor: picks whichever of left, above and upper left is
                        // closest to a + b - c, ties favouring that order. For 10, 20 and 12, p is
                        // 18 and the distances are 8, 2 and 6, so 20 is added.
                        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                        row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                    }

                    return true;
                default:
                    return false;
            }
        }

        // A sample at full precision: the byte, two bytes big-endian, or bits packed from the top of each byte.
        private int Sample(byte[] row, int index)
        {
            var depth = header.BitDepth;
            if (depth == 8)
            {
                return row[index];
            }

            if (depth == 16)
            {
                return (row[index * 2] << 8) | row[(index * 2) + 1];
            }

            var bit = index * depth;
            // Depths 1, 2 and 4 divide 8, so a sample never straddles two bytes. At depth 2, index
            // 5 starts at bit 10: byte 1, shifted right by 4, masked with 3.
            return (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
        }

        /// <summary>
        /// Small depths are stretched so that the largest sample becomes 255: at depth 2, sample 2
        /// gives 2 · 255 / 3 = 170.
        /// </summary>
        private byte Eight(int sample) => header.BitDepth switch
        {
            16 => (byte)(sample >> 8),
            8 => (byte)sample,
            _ => (byte)(sample * 255 / ((1 << header.BitDepth) - 1)),
        };

        // A tRNS key colour, at the image's own precision.
        private int Key(int channel) => transparency is { } t && t.Length >= (channel * 2) + 2 ? (t[channel * 2] << 8) | t[(channel * 2) + 1] : -1;

        /// <summary>
        /// Writes one pixel at byte index at of the output; false comes only from a palette index
        /// beyond the palette.
        /// </summary>
        private bool Put(byte[] row, int x, int at)
        {
            switch (header.ColorType)
            {
                case 0:
                    {
                        var g = Sample(row, x);
                        rgba[at] = rgba[at + 1] = rgba[at + 2] = Eight(g);
                        // Compared before reduction to eight bits, so 16-bit greys sharing a high
                        // byte stay distinct. Without a key, Key returns -1, which no sample
                        // equals.
                        rgba[at + 3] = g == Key(0) ? (byte)0 : (byte)255;
                        return true;
                    }

                case 2:
                    {
                        int r = Sample(row, x * 3), g = Sample(row, (x * 3) + 1), b = Sample(row, (x * 3) + 2);
                        (rgba[at], rgba[at + 1], rgba[at + 2]) = (Eight(r), Eight(g), Eight(b));
                        rgba[at + 3] = r == Key(0) && g == Key(1) && b == Key(2) ? (byte)0 : (byte)255;
                        return true;
                    }

                case 3:
                    {
                        var i = Sample(row, x);
                        // Tests the entry's last byte: in a 12-byte palette index 3 ends at 11 and
                        // passes, while index 4 would need byte 14.
                        if ((i * 3) + 2 >= palette!.Length)
                        {
                            return false;
                        }

                        (rgba[at], rgba[at + 1], rgba[at + 2]) = (palette[i * 3], palette[(i * 3) + 1], palette[(i * 3) + 2]);
                        // The transparency table may be shorter than the palette; entries beyond
                        // it are opaque.
                        rgba[at + 3] = transparency is { } t && i < t.Length ? t[i] : (byte)255;
                        return true;
                    }

                case 4:
                    rgba[at] = rgba[at + 1] = rgba[at + 2] = Eight(Sample(row, x * 2));
                    rgba[at + 3] = Eight(Sample(row, (x * 2) + 1));
                    return true;
                default:
                    for (var c = 0; c < 4; c++)
                    {
                        rgba[at + c] = Eight(Sample(row, (x * 4) + c));
                    }

                    return true;
            }
        }
    }
}
