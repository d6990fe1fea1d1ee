/*
 * Turns rasterised text and screenshots into numbers that tests can compare: ink counts, colour
 * counts, ink differences and edge sharpness. The PixelBuffer methods take alpha of at least 128
 * as ink, while the bitmap methods judge colour channels inside an area. The bitmap counters hand
 * their colour test to Count, which clips the area; EdgeWidth walks its area as given. No state is
 * kept between calls.
 */
using Janken.Engine.Desktop.Text;
using SkiaSharp;

namespace Janken.Desktop.Tests.Support;

/// <summary>Pixel counts over rasterised text and screenshots.</summary>
public static class Pixels
{
    /// <summary>Pixels whose alpha is at least half: the text's ink.</summary>
    public static int Ink(PixelBuffer buffer)
    {
        var count = 0;
        for (var y = 0; y < buffer.Height; y++)
        {
            for (var x = 0; x < buffer.Width; x++)
            {
                if (buffer[x, y].A >= 128)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Inked pixels whose channels differ a lot: colour, not grey.</summary>
    public static int Colourful(PixelBuffer buffer)
    {
        var count = 0;
        for (var y = 0; y < buffer.Height; y++)
        {
            for (var x = 0; x < buffer.Width; x++)
            {
                var (r, g, b, a) = buffer[x, y];
                // A spread of exactly 80 still passes as grey: yellow (255, 235, 4) spreads 251
                // and counts, dark grey (26, 26, 26) spreads 0.
                if (a >= 128 && Spread(r, g, b) > 80)
                {
                    count++;
                }
            }
        }

        return count;
    }

    public static int Colourful(SKBitmap bitmap, SKRectI area)
        => Count(bitmap, area, c => Spread(c.Red, c.Green, c.Blue) > 80);

    /// <summary>Pixels darker than mid grey inside <paramref name="area"/>.</summary>
    public static int Dark(SKBitmap bitmap, SKRectI area)
        => Count(bitmap, area, c => c.Red + c.Green + c.Blue < 3 * 110);

    /// <summary>
    /// Runs the test on the part of the area that lies on the bitmap. Right and bottom are
    /// exclusive, and an area wholly outside gives 0.
    /// </summary>
    public static int Count(SKBitmap bitmap, SKRectI area, Func<SKColor, bool> test)
    {
        var count = 0;
        for (var y = Math.Max(0, area.Top); y < Math.Min(bitmap.Height, area.Bottom); y++)
        {
            for (var x = Math.Max(0, area.Left); x < Math.Min(bitmap.Width, area.Right); x++)
            {
                if (test(bitmap.GetPixel(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Share of pixels whose ink (alpha ≥ half) differs between two buffers of the same size.</summary>
    public static double InkDifference(PixelBuffer a, PixelBuffer b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            // Buffers of unequal size cannot be matched pixel by pixel, so they report the full
            // difference.
            return 1;
        }

        var differing = 0;
        var inked = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var inkA = a[x, y].A >= 128;
                var inkB = b[x, y].A >= 128;
                if (inkA || inkB)
                {
                    inked++;
                }

                if (inkA != inkB)
                {
                    differing++;
                }
            }
        }

        // Dividing by the pixels inked in either buffer keeps blank background from diluting the
        // result: 30 differing out of 100 inked gives 0.3. Two blank buffers give 0 instead of 0 /
        // 0.
        return inked == 0 ? 0 : differing / (double)inked;
    }

    /// <summary>A copy of the buffer's pixels, for comparing two rasterisations.</summary>
    public static PixelBuffer Copy(PixelBuffer source)
    {
        var copy = new PixelBuffer();
        copy.Resize(source.Width, source.Height);
        source.Pixels.CopyTo(copy.Pixels);
        return copy;
    }

    private static int Spread(byte r, byte g, byte b) => Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));

    /// <summary>Mean width of the dark-to-bright transitions along the rows of an area, in pixels.</summary>
    public static double EdgeWidth(SKBitmap shot, SKRectI area)
    {
        var partial = 0;
        var edges = 0;
        for (var y = area.Top; y < area.Bottom; y++)
        {
            var wasBright = false;
            // A row starts as if dark came before it, so a bright first pixel counts as an edge.
            var wasDark = true;
            for (var x = area.Left; x < area.Right; x++)
            {
                var v = shot.GetPixel(x, y).Red / 255.0;
                if (v is > 0.1 and < 0.9)
                {
                    partial++;
                }

                var bright = v >= 0.9;
                var dark = v <= 0.1;
                if ((bright && wasDark) || (dark && wasBright))
                {
                    edges++;
                }

                // In-between pixels leave the last clear state alone, so a ramp 0, 0.3, 0.7, 1 is
                // one edge with two partial pixels, a width of 2.
                if (bright || dark)
                {
                    wasBright = bright;
                    wasDark = dark;
                }
            }
        }

        // Too few edges would make the mean meaningless, and none would divide by zero.
        Assert.True(edges > 20, $"only {edges} edges in {area}");
        return (double)partial / edges;
    }
}
