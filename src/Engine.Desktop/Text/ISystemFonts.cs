using SkiaSharp;

namespace Janken.Engine.Desktop.Text;

/// <summary>Where typefaces come from: the system's fonts in the game, a fixed set in tests.</summary>
public interface ISystemFonts
{
    /// <summary>The face of that family, or null when no installed family has that name.</summary>
    SKTypeface? MatchFamily(string familyName);

    /// <summary>A face that has a glyph for <paramref name="codepoint"/>, preferring the given languages; null when none does.</summary>
    SKTypeface? MatchCharacter(string? familyName, string[] languages, int codepoint);

    /// <summary>The system's default sans-serif face.</summary>
    SKTypeface DefaultFace { get; }
}

/// <summary>The installed fonts, through the platform's font manager (fontconfig on Linux).</summary>
public sealed class InstalledFonts : ISystemFonts
{
    private readonly SKFontManager manager = SKFontManager.Default;

    public SKTypeface DefaultFace => manager.MatchFamily("sans-serif") ?? SKTypeface.Default;

    public SKTypeface? MatchFamily(string familyName)
    {
        var face = manager.MatchFamily(familyName);

        // Some managers answer any name with their default face; only an exact family counts.
        return face is not null && string.Equals(face.FamilyName, familyName, StringComparison.OrdinalIgnoreCase) ? face : null;
    }

    public SKTypeface? MatchCharacter(string? familyName, string[] languages, int codepoint)
    {
        var face = manager.MatchCharacter(familyName, SKFontStyle.Normal, languages, codepoint);
        return face is not null && face.ContainsGlyph(codepoint) ? face : null;
    }
}
