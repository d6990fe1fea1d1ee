using System.Text;

namespace Janken.Engine.Desktop.Text;

/// <summary>What the layout needs to know about characters: emoji presentation, CJK, line-break rules.</summary>
internal static class Characters
{
    // Closing marks, small kana and the long-vowel mark never start a line (kinsoku).
    private const string NoLineStart = "、。，．・：；？！ー）」』】〕〉》｝］〙〗〟’”ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ…‥々〻ゝゞヽヾ゛゜)]}!?,.:;%";

    // Opening brackets never end a line.
    private const string NoLineEnd = "「『（【〔〈《｛［〘〖〝‘“([{";

    // Code points below U+1F000 whose default presentation is emoji (no U+FE0F needed).
    private static readonly int[] EmojiDefaultBmp =
    [
        0x231A, 0x231B, 0x23E9, 0x23EA, 0x23EB, 0x23EC, 0x23F0, 0x23F3, 0x25FD, 0x25FE, 0x2614, 0x2615,
        0x2648, 0x2649, 0x264A, 0x264B, 0x264C, 0x264D, 0x264E, 0x264F, 0x2650, 0x2651, 0x2652, 0x2653,
        0x267F, 0x2693, 0x26A1, 0x26AA, 0x26AB, 0x26BD, 0x26BE, 0x26C4, 0x26C5, 0x26CE, 0x26D4, 0x26EA,
        0x26F2, 0x26F3, 0x26F5, 0x26FA, 0x26FD, 0x2705, 0x270A, 0x270B, 0x2728, 0x274C, 0x274E, 0x2753,
        0x2754, 0x2755, 0x2757, 0x2795, 0x2796, 0x2797, 0x27B0, 0x27BF, 0x2B1B, 0x2B1C, 0x2B50, 0x2B55,
    ];

    public const int VariationSelectorEmoji = 0xFE0F;
    public const int VariationSelectorText = 0xFE0E;

    /// <summary>The first code point of <paramref name="text"/> (a replacement character for a lone surrogate).</summary>
    public static int FirstCodepoint(ReadOnlySpan<char> text)
        => Rune.DecodeFromUtf16(text, out var rune, out _) == System.Buffers.OperationStatus.Done ? rune.Value : 0xFFFD;

    /// <summary>Whether a grapheme cluster asks for a colour emoji glyph.</summary>
    public static bool WantsEmoji(ReadOnlySpan<char> cluster)
    {
        var first = FirstCodepoint(cluster);
        var hasEmojiSelector = false;
        foreach (var rune in cluster.EnumerateRunes())
        {
            if (rune.Value == VariationSelectorText)
            {
                return false;
            }

            if (rune.Value is VariationSelectorEmoji or 0x20E3)
            {
                hasEmojiSelector = true;
            }
        }

        return hasEmojiSelector
            || (first >= 0x1F000 && first <= 0x1FAFF)
            || Array.BinarySearch(EmojiDefaultBmp, first) >= 0;
    }

    /// <summary>Code points that shape away inside a cluster and need no glyph of their own.</summary>
    public static bool IsInvisibleJoiner(int cp)
        => cp is 0x200C or 0x200D or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF) or (>= 0xE0020 and <= 0xE007F);

    /// <summary>Ideographs, kana, fullwidth forms, Hangul: text that may break between any two characters.</summary>
    public static bool IsCjk(int cp)
        => cp is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    /// <summary>Han ideographs, whose shapes differ by language: a Japanese face is preferred for them.</summary>
    public static bool IsHan(int cp)
        => cp is (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0x20000 and <= 0x3FFFF);

    public static bool IsBreakingSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    public static bool IsNoLineStart(int cp) => cp <= 0xFFFF && NoLineStart.Contains((char)cp, StringComparison.Ordinal);

    public static bool IsNoLineEnd(int cp) => cp <= 0xFFFF && NoLineEnd.Contains((char)cp, StringComparison.Ordinal);
}
