using SkiaSharp;

namespace Janken.Engine.Desktop.Text;

/// <summary>
/// Picks a face for every grapheme cluster: the font name's primary face when it has the glyphs, the
/// colour emoji face for emoji, otherwise the face the system finds for the character, asking for
/// Japanese first so Han characters get Japanese shapes.
/// </summary>
/// <remarks>
/// The built-in default font is a Japanese face when one is installed (it covers Latin too), so mixed
/// text reads as one font. Without one, Japanese text can only show boxes: that is said once in the log.
/// </remarks>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>The Debian package that provides a Japanese face.</summary>
    public const string JapanesePackage = "fonts-noto-cjk";

    /// <summary>The Debian package with the colour emoji face the game's texts use.</summary>
    public const string EmojiPackage = "fonts-noto-color-emoji";

    private static readonly string[] JapaneseFirst = ["ja-JP", "ja"];
    private static readonly string[] EmojiFamilies = ["Noto Color Emoji", "Apple Color Emoji", "Segoe UI Emoji", "Twitter Color Emoji", "JoyPixels"];

    private readonly ISystemFonts system;
    private readonly Log? log;
    private readonly List<FontFace> faces = new();
    private readonly Dictionary<string, FontFace> facesByKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontFamilyFaces> families = new(StringComparer.Ordinal);
    private FontFamilyFaces? defaultFamily;
    private bool emojiSearched;
    private FontFace? emoji;
    private FontFace? japanese;

    public FontLibrary(ISystemFonts system, Log? log)
    {
        this.system = system;
        this.log = log;
    }

    public IReadOnlyList<FontFace> Faces => faces;

    /// <summary>False when no installed face has Japanese kana.</summary>
    public bool HasJapanese { get; private set; }

    public FontFamilyFaces Default => defaultFamily ??= CreateDefault();

    /// <summary>The face found for Japanese kana, or null when none is installed.</summary>
    public FontFace? JapaneseFace
    {
        get
        {
            _ = Default;
            return japanese;
        }
    }

    public FontFace? Emoji
    {
        get
        {
            if (!emojiSearched)
            {
                emojiSearched = true;
                emoji = FindEmoji();
            }

            return emoji;
        }
    }

    /// <summary>The faces for a font name; unknown names and the built-in name get the default.</summary>
    public FontFamilyFaces Family(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == UI.Font.DefaultName)
        {
            return Default;
        }

        if (families.TryGetValue(name, out var family))
        {
            return family;
        }

        var typeface = system.MatchFamily(name);
        family = typeface is null ? Default : new FontFamilyFaces(name, Register(typeface));
        families.Add(name, family);
        return family;
    }

    /// <summary>The face that draws this grapheme cluster.</summary>
    public FontFace FaceFor(FontFamilyFaces family, ReadOnlySpan<char> cluster)
    {
        if (Characters.WantsEmoji(cluster) && Emoji is { } colour && colour.Has(Characters.FirstCodepoint(cluster)))
        {
            return colour;
        }

        // Han shapes differ by language: Japanese ones whatever the font name's own face has.
        var first = Characters.FirstCodepoint(cluster);
        if (Characters.IsHan(first) && JapaneseFace is { } jp && jp.Has(first))
        {
            return jp;
        }

        if (Covers(family.Primary, cluster))
        {
            return family.Primary;
        }

        if (!family.Fallbacks.TryGetValue(first, out var face))
        {
            var found = system.MatchCharacter(family.Primary.FamilyName, JapaneseFirst, first);
            face = found is null ? family.Primary : Register(found);
            family.Fallbacks.Add(first, face);
        }

        return face;
    }

    public void Dispose()
    {
        foreach (var face in faces)
        {
            face.Dispose();
        }

        faces.Clear();
        facesByKey.Clear();
    }

    private static bool Covers(FontFace face, ReadOnlySpan<char> cluster)
    {
        foreach (var rune in cluster.EnumerateRunes())
        {
            if (!Characters.IsInvisibleJoiner(rune.Value) && !face.Has(rune.Value))
            {
                return false;
            }
        }

        return true;
    }

    private FontFamilyFaces CreateDefault()
    {
        var kana = system.MatchCharacter(null, JapaneseFirst, 'あ');
        HasJapanese = kana is not null;
        japanese = kana is null ? null : Register(kana);

        // A Japanese face that also has Latin letters draws everything in one style.
        var primary = japanese is not null && japanese.Has('A') ? japanese : Register(system.DefaultFace);
        var family = new FontFamilyFaces(UI.Font.DefaultName, primary);

        if (!primary.IsUsable)
        {
            log?.Warning(
                $"Text: no usable font is installed, so no text is drawn. " +
                $"Install the {JapanesePackage} and {EmojiPackage} packages (apt-get install {JapanesePackage} {EmojiPackage}).");
        }
        else if (HasJapanese)
        {
            log?.Info($"Text: default face \"{primary.FamilyName}\", colour emoji \"{Emoji?.FamilyName ?? "none"}\".");
        }
        else
        {
            log?.Warning(
                $"Text: no installed font has Japanese characters, so Japanese text shows as empty boxes. " +
                $"Install the {JapanesePackage} package (apt-get install {JapanesePackage}).");
        }

        return family;
    }

    private FontFace? FindEmoji()
    {
        foreach (var name in EmojiFamilies)
        {
            var typeface = system.MatchFamily(name);
            if (typeface is not null && FontFace.HasColourTables(typeface))
            {
                return Register(typeface);
            }
        }

        var any = system.MatchCharacter(null, ["und-Zsye"], 0x1F600);
        return any is not null && FontFace.HasColourTables(any) ? Register(any) : null;
    }

    private FontFace Register(SKTypeface typeface)
    {
        var key = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{typeface.FamilyName}|{typeface.FontWeight}|{typeface.FontWidth}|{typeface.FontSlant}");
        if (!facesByKey.TryGetValue(key, out var face))
        {
            face = new FontFace(faces.Count, typeface, FontFace.HasColourTables(typeface));
            faces.Add(face);
            facesByKey.Add(key, face);
        }

        return face;
    }
}
