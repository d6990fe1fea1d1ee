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
                using var blob = Typeface.OpenStream(out var ttcIndex).ToHarfBuzzBlob();
                using var face = new HarfBuzzSharp.Face(blob, ttcIndex);
                face.Index = ttcIndex;
                face.UnitsPerEm = Typeface.UnitsPerEm;
                shaping = new HarfBuzzSharp.Font(face);
                shaping.SetFunctionsOpenType();
            }

            return shaping;
        }
    }

    public bool Has(int codepoint) => Typeface.ContainsGlyph(codepoint);

    // The typeface stays: font managers hand out shared instances.
    public void Dispose() => shaping?.Dispose();

    public static bool HasColourTables(SKTypeface typeface)
        => typeface.GetTableSize(Tag('C', 'B', 'D', 'T')) > 0
           || typeface.GetTableSize(Tag('C', 'O', 'L', 'R')) > 0
           || typeface.GetTableSize(Tag('s', 'b', 'i', 'x')) > 0;

    private static uint Tag(char a, char b, char c, char d) => ((uint)a << 24) | ((uint)b << 16) | ((uint)c << 8) | d;
}
