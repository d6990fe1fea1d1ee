using System.Runtime.InteropServices;
using SkiaSharp;

namespace Janken.Engine.Desktop.Text;

/// <summary>One glyph of a <see cref="SdfAtlas"/>: its cell in the atlas and its advance, in atlas pixels.</summary>
public readonly record struct SdfGlyph(int CellX, int CellY, float Advance);

/// <summary>
/// A signed-distance-field glyph atlas: one channel, 0.5 on a glyph's edge, rising inside and falling
/// outside by 0.5 per <see cref="Spread"/> pixels at <see cref="BaseSize"/>. Glyphs are drawn from the
/// system fonts through SkiaSharp (Japanese faces for Han and kana), each into a fixed square cell with
/// the pen at <see cref="PenX"/>, <see cref="Baseline"/>.
/// </summary>
/// <remarks>
/// Latin, kana, CJK punctuation and full-width forms are built at once when the atlas is made; any other
/// character is added the first time a text needs it, so <see cref="Version"/> moves only then and a
/// display that keeps showing the same characters never makes the window upload the atlas again.
/// </remarks>
public sealed class SdfAtlas : IDisposable
{
    /// <summary>Font size the glyphs are drawn at, in atlas pixels per em.</summary>
    public const int BaseSize = 40;

    /// <summary>How far the field reaches from an edge, in atlas pixels; the widest outline fits inside it.</summary>
    public const int Spread = 8;

    public const int Cell = BaseSize + (2 * Spread);

    /// <summary>The pen's place in a cell: left edge plus the spread, and the baseline 0.8 em below the top of the em box.</summary>
    public const int PenX = Spread;

    public const int Baseline = Spread + (BaseSize * 4 / 5);

    public const int Width = 2048;

    private const int MaxHeight = 4096;

    private static readonly (int First, int Last)[] Prebuilt =
    [
        (0x20, 0x7E), // Latin
        (0x3000, 0x303F), // CJK punctuation
        (0x3041, 0x3096), // hiragana
        (0x30A0, 0x30FF), // katakana
        (0xFF01, 0xFF5E), // full-width forms (the tilde of ranges among them)
    ];

    private readonly FontLibrary fonts;
    private readonly bool ownsFonts;
    private readonly Dictionary<int, SdfGlyph> glyphs = new();
    private readonly SKBitmap scratch = new(new SKImageInfo(Cell, Cell, SKColorType.Alpha8, SKAlphaType.Premul));
    private readonly float[] inside = new float[Cell * Cell];
    private readonly float[] outside = new float[Cell * Cell];
    private readonly float[] column = new float[Cell];
    private readonly float[] columnOut = new float[Cell];
    private readonly int[] hull = new int[Cell];
    private readonly float[] bounds = new float[Cell + 1];
    private byte[] pixels;
    private int next;

    internal SdfAtlas(FontLibrary fonts, bool ownsFonts = false)
    {
        this.fonts = fonts;
        this.ownsFonts = ownsFonts;
        Height = 1024;
        pixels = new byte[Width * Height];
        foreach (var (first, last) in Prebuilt)
        {
            for (var c = first; c <= last; c++)
            {
                Add(c);
            }
        }

        Version = 1;
    }

    /// <summary>An atlas over the installed fonts.</summary>
    public static SdfAtlas FromSystemFonts(ISystemFonts system, Log? log = null) => new(new FontLibrary(system, log), ownsFonts: true);

    public int Height { get; private set; }

    /// <summary>Grows whenever pixels change: the window uploads the atlas again only then.</summary>
    public int Version { get; private set; }

    public int GlyphCount => glyphs.Count;

    /// <summary>Width × <see cref="Height"/> bytes, row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => pixels.AsSpan(0, Width * Height);

    /// <summary>The field at one atlas pixel, 0 to 255.</summary>
    public byte At(int x, int y) => pixels[(y * Width) + x];

    /// <summary>Adds whatever characters of <paramref name="text"/> the atlas lacks; true when it changed.</summary>
    public bool Ensure(ReadOnlySpan<char> text)
    {
        var changed = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = Codepoint(text, ref i);
            if (c >= 0x20 && !glyphs.ContainsKey(c))
            {
                changed |= Add(c);
            }
        }

        if (changed)
        {
            Version++;
        }

        return changed;
    }

    /// <summary>The glyph for a code point; false when it is not in the atlas (call <see cref="Ensure"/> first).</summary>
    public bool TryGet(int codepoint, out SdfGlyph glyph) => glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Reads the code point at <paramref name="i"/>, moving past a surrogate pair.</summary>
    public static int Codepoint(ReadOnlySpan<char> text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }

        return c;
    }

    public void Dispose()
    {
        scratch.Dispose();
        if (ownsFonts)
        {
            fonts.Dispose();
        }
    }

    private bool Add(int codepoint)
    {
        var perRow = Width / Cell;
        var cellX = next % perRow * Cell;
        var cellY = next / perRow * Cell;
        if (cellY + Cell > Height)
        {
            if (Height * 2 > MaxHeight)
            {
                // Full: the character draws as nothing rather than failing the frame.
                return false;
            }

            Array.Resize(ref pixels, Width * Height * 2);
            Height *= 2;
        }

        Span<char> utf16 = stackalloc char[2];
        var length = new System.Text.Rune(codepoint).EncodeToUtf16(utf16);
        var face = fonts.FaceFor(fonts.Default, utf16[..length]);
        using var font = new SKFont(face.Typeface, BaseSize) { Edging = SKFontEdging.Antialias, Subpixel = true };
        var glyph = font.GetGlyph(codepoint);
        var advance = font.GetGlyphWidths([glyph])[0];

        scratch.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(scratch))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        using (var blob = SKTextBlob.Create(utf16[..length].ToString(), font))
        {
            if (blob is not null)
            {
                canvas.DrawText(blob, PenX, Baseline, paint);
            }
        }

        BuildField(cellX, cellY);
        glyphs[codepoint] = new SdfGlyph(cellX, cellY, advance);
        next++;
        return true;
    }

    // Exact Euclidean distances to the nearest inside and outside pixel, in two separable passes each.
    private void BuildField(int cellX, int cellY)
    {
        var coverage = MemoryMarshal.CreateReadOnlySpan(ref MemoryMarshal.GetReference(scratch.GetPixelSpan()), Cell * Cell);
        // Farther than any two pixels of a cell, yet small enough for the envelope's float arithmetic.
        const float far = 1e6f;
        for (var i = 0; i < coverage.Length; i++)
        {
            var a = coverage[i] / 255f;
            inside[i] = a >= 0.5f ? 0f : far;
            outside[i] = a < 0.5f ? 0f : far;
        }

        Transform(inside);
        Transform(outside);
        for (var y = 0; y < Cell; y++)
        {
            for (var x = 0; x < Cell; x++)
            {
                var i = (y * Cell) + x;
                var a = coverage[i] / 255f;
                // Positive inside. Pixel centres lie half a pixel from the edge between them; an anti-aliased
                // pixel's coverage tells where the edge crosses it.
                var d = a >= 0.5f ? MathF.Sqrt(outside[i]) - 0.5f : 0.5f - MathF.Sqrt(inside[i]);
                if (a > 0f && a < 1f)
                {
                    d = a - 0.5f;
                }

                var v = 0.5f + (d / (2f * Spread));
                pixels[((cellY + y) * Width) + cellX + x] = (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
            }
        }
    }

    private void Transform(float[] grid)
    {
        for (var x = 0; x < Cell; x++)
        {
            for (var y = 0; y < Cell; y++)
            {
                column[y] = grid[(y * Cell) + x];
            }

            Pass(column, columnOut);
            for (var y = 0; y < Cell; y++)
            {
                grid[(y * Cell) + x] = columnOut[y];
            }
        }

        for (var y = 0; y < Cell; y++)
        {
            grid.AsSpan(y * Cell, Cell).CopyTo(column);
            Pass(column, columnOut);
            columnOut.AsSpan(0, Cell).CopyTo(grid.AsSpan(y * Cell, Cell));
        }
    }

    // One-dimensional squared distance transform of a sampled function: the lower envelope of parabolas.
    private void Pass(float[] f, float[] d)
    {
        var k = 0;
        hull[0] = 0;
        bounds[0] = float.NegativeInfinity;
        bounds[1] = float.PositiveInfinity;
        for (var q = 1; q < Cell; q++)
        {
            var s = Intersection(f, q, hull[k]);
            while (s <= bounds[k])
            {
                k--;
                s = Intersection(f, q, hull[k]);
            }

            k++;
            hull[k] = q;
            bounds[k] = s;
            bounds[k + 1] = float.PositiveInfinity;
        }

        k = 0;
        for (var q = 0; q < Cell; q++)
        {
            while (bounds[k + 1] < q)
            {
                k++;
            }

            var p = hull[k];
            d[q] = ((q - p) * (q - p)) + f[p];
        }
    }

    private static float Intersection(float[] f, int q, int p) => ((f[q] + (q * q)) - (f[p] + (p * p))) / (2f * (q - p));
}
