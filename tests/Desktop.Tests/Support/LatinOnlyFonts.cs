using Janken.Engine.Desktop.Text;
using SkiaSharp;

namespace Janken.Desktop.Tests.Support;

/// <summary>A machine whose only font is a Latin one: no Japanese, no colour emoji.</summary>
public sealed class LatinOnlyFonts : ISystemFonts
{
    private readonly SKTypeface face;

    private LatinOnlyFonts(SKTypeface face) => this.face = face;

    public SKTypeface DefaultFace => face;

    /// <summary>Null when the Latin face used for this is not installed.</summary>
    public static LatinOnlyFonts? TryCreate()
    {
        var face = SKFontManager.Default.MatchFamily("DejaVu Sans");
        return face is not null && face.FamilyName == "DejaVu Sans" && !face.ContainsGlyph('あ') ? new LatinOnlyFonts(face) : null;
    }

    public SKTypeface? MatchFamily(string familyName) => familyName == face.FamilyName ? face : null;

    public SKTypeface? MatchCharacter(string? familyName, string[] languages, int codepoint)
        => face.ContainsGlyph(codepoint) ? face : null;
}
