namespace Janken.Engine.Desktop.Text;

/// <summary>RGBA pixels, 8 bits per channel, not premultiplied, rows top to bottom; reused between rasterisations.</summary>
public sealed class PixelBuffer
{
    private byte[] data = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Stride => Width * 4;

    /// <summary>The pixels of the current size.</summary>
    public Span<byte> Pixels => data.AsSpan(0, Width * Height * 4);

    /// <summary>The whole backing array (pin it to hand the pixels to native code).</summary>
    internal byte[] Array => data;

    public void Resize(int width, int height)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        var needed = Width * Height * 4;
        if (data.Length < needed)
        {
            data = new byte[Math.Max(needed, data.Length * 2)];
        }
    }

    /// <summary>The pixel at (x, y), y from the top.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (data[i], data[i + 1], data[i + 2], data[i + 3]);
        }
    }
}
