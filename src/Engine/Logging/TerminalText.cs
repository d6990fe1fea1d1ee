using System.Text;

namespace Janken.Engine;

/// <summary>
/// Text from files (a story's lines, a script's words, object names) on its way to a terminal or a log: a
/// control character in it must not clear the screen, retitle the window or forge a line.
/// </summary>
public static class TerminalText
{
    /// <summary>
    /// The text with every character a terminal would act on made visible: C0 controls (but the tab, and line
    /// breaks when <paramref name="keepLineBreaks"/>) and DEL as their control pictures (U+2400...), C1 controls
    /// and the bidirectional overrides as U+FFFD. One character stays one character, so columns and carets still
    /// line up. Text with nothing to escape comes back as it is, with no copy.
    /// </summary>
    public static string Printable(string text, bool keepLineBreaks = false)
    {
        var i = 0;
        while (i < text.Length && !NeedsEscape(text[i], keepLineBreaks))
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
            sb.Append(!NeedsEscape(c, keepLineBreaks) ? c : c < 0x20 ? (char)(0x2400 + c) : c == 0x7F ? '\u2421' : '\uFFFD');
        }

        return sb.ToString();
    }

    private static bool NeedsEscape(char c, bool keepLineBreaks)
        => (c < 0x20 && c != '\t' && !(keepLineBreaks && c == '\n'))
            || c is >= '\u007F' and <= '\u009F' || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';
}
