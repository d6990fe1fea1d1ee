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

    /// <summary>The text with every character a terminal would act on made visible (see <see cref="Engine.TerminalText.Printable"/>).</summary>
    public static string Printable(string text) => Engine.TerminalText.Printable(text);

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
