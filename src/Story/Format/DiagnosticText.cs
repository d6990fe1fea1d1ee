using System.Text;

namespace Janken.Story.Format;

/// <summary>
/// Column counting and caret lines. A column counts code points, so a kanji or an emoji is one column.
/// The caret line repeats the source's tabs and puts an ideographic space (U+3000) under every wide
/// character, so the caret lands under the fault in a terminal that shows wide characters two cells wide.
/// </summary>
public static class DiagnosticText
{
    /// <summary>The 1-based column of the UTF-16 index <paramref name="index"/> in <paramref name="line"/>.</summary>
    public static int ColumnOf(string line, int index)
    {
        index = Math.Clamp(index, 0, line.Length);
        var column = 1;
        for (var i = 0; i < index; i++)
        {
            if (char.IsLowSurrogate(line[i]) && i > 0 && char.IsHighSurrogate(line[i - 1]))
            {
                continue;
            }

            column++;
        }

        return column;
    }

    /// <summary>Blanks as wide as the first <c>column - 1</c> characters of the line, then '^'.</summary>
    public static string CaretLine(string line, int column)
    {
        var sb = new StringBuilder();
        var seen = 1;
        for (var i = 0; i < line.Length && seen < column; i++)
        {
            int codePoint = line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
            {
                codePoint = char.ConvertToUtf32(line[i], line[i + 1]);
                i++;
            }

            sb.Append(codePoint == '\t' ? '\t' : IsWide(codePoint) ? '\u3000' : ' ');
            seen++;
        }

        // A column past the end of the line (a missing token) points just after it.
        for (; seen < column; seen++)
        {
            sb.Append(' ');
        }

        return sb.Append('^').ToString();
    }

    /// <summary>
    /// The text with every character a terminal would act on made visible: C0 controls (but the tab) and
    /// DEL as their control pictures (U+2400...), C1 controls and the bidirectional overrides as U+FFFD. One
    /// character stays one character, so columns and carets still line up.
    /// </summary>
    public static string Printable(string text)
    {
        var i = 0;
        while (i < text.Length && !NeedsEscape(text[i]))
        {
            i++;
        }

        if (i == text.Length)
        {
            return text;
        }

        var sb = new StringBuilder(text.Length);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            sb.Append(!NeedsEscape(c) ? c : c < 0x20 ? (char)(0x2400 + c) : c == 0x7F ? '\u2421' : '\uFFFD');
        }

        return sb.ToString();
    }

    private static bool NeedsEscape(char c)
        => (c < 0x20 && c != '\t') || c is >= '\u007F' and <= '\u009F' || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';

    /// <summary>East Asian wide and full-width characters, by the common ranges (no table).</summary>
    public static bool IsWide(int codePoint) => codePoint switch
    {
        >= 0x1100 and <= 0x115F => true,
        >= 0x2E80 and <= 0x303E => true,
        >= 0x3041 and <= 0x33FF => true,
        >= 0x3400 and <= 0x4DBF => true,
        >= 0x4E00 and <= 0x9FFF => true,
        >= 0xA000 and <= 0xA4CF => true,
        >= 0xAC00 and <= 0xD7A3 => true,
        >= 0xF900 and <= 0xFAFF => true,
        >= 0xFE30 and <= 0xFE4F => true,
        >= 0xFF00 and <= 0xFF60 => true,
        >= 0xFFE0 and <= 0xFFE6 => true,
        >= 0x1F300 and <= 0x1F64F => true,
        >= 0x1F900 and <= 0x1F9FF => true,
        >= 0x20000 and <= 0x3FFFD => true,
        _ => false,
    };
}
