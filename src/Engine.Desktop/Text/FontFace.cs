using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Janken.Engine.Desktop.Text;

/// <summary>One typeface the text renderer uses, with its HarfBuzz font for shaping (made on first use).</summary>
internal sealed class FontFace(int index, SKTypeface typeface, bool colour) : IDisposable
{
    private HarfBuzzSharp.Font? shaping;

    public int Index { get; } = index;

    public SKTypeface Typeface { get; } = typeface;

    /// <summary>Has colour glyph tables (bitmap or layered); used for emoji.</summary>
    public bool IsColour { get; } = colour;

    public string FamilyName => Typeface.FamilyName;

    public HarfBuzzSharp.Font Shaping
    {
        get
        {
            if (shaping is null)
            {
                // A face with no font file behind it (no fonts installed at all) shapes with an empty blob:
                // every glyph is the missing glyph, and nothing is drawn.
                var stream = Typeface.OpenStream(out var ttcIndex);
                using var blob = stream?.ToHarfBuzzBlob();
                using var face = new HarfBuzzSharp.Face(blob ?? HarfBuzzSharp.Blob.Empty, ttcIndex);
                face.Index = ttcIndex;
                face.UnitsPerEm = Typeface.UnitsPerEm > 0 ? Typeface.UnitsPerEm : 1000;
                shaping = new HarfBuzzSharp.Font(face);
                shaping.SetFunctionsOpenType();
            }

            return shaping;
        }
    }

    public bool Has(int codepoint) => Typeface.ContainsGlyph(codepoint);

    /// <summary>False for the empty face the font manager hands out when no font is installed.</summary>
    public bool IsUsable
    {
        get
        {
            using var stream = Typeface.OpenStream();
            return stream is not null && stream.Length > 0;
        }
    }

    // The typeface stays: font managers hand out shared instances.
    public void Dispose() => shaping?.Dispose();

    public static bool HasColourTables(SKTypeface typeface)
        => typeface.GetTableSize(Tag('C', 'B', 'D', 'T')) > 0
           || typeface.GetTableSize(Tag('C', 'O', 'L', 'R')) > 0
           || typeface.GetTableSize(Tag('s', 'b', 'i', 'x')) > 0;

    private static uint Tag(char a, char b, char c, char d) => ((uint)a << 24) | ((uint)b << 16) | ((uint)c << 8) | d;
}
