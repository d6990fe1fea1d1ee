namespace Janken.Story.Format;

/// <summary>
/// How much text the message window holds, estimated in character cells: a full-width (East Asian
/// wide) character is one cell, any other character half a cell. Each line of a page (its explicit
/// line breaks) takes at least one window line, and one more for every <see cref="CellsPerLine"/>
/// cells it goes on. The story check warns about a page that needs more than <see cref="Lines"/>.
/// </summary>
/// <remarks>
/// An estimate: the window wraps a proportional font and never breaks before closing marks, so a
/// page right at the limit may still wrap once more. The message box is sized for these numbers.
/// </remarks>
public static class MessageCapacity
{
    /// <summary>Full-width characters on one line of the message window.</summary>
    public const int CellsPerLine = 38;

    /// <summary>Lines the message window shows.</summary>
    public const int Lines = 3;

    /// <summary>Window lines the text needs, by the estimate above; an empty text needs one.</summary>
    public static int LinesNeeded(string text)
    {
        var lines = 0;
        var halfCells = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                lines += LinesFor(halfCells);
                halfCells = 0;
                continue;
            }

            int codePoint = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codePoint = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }

            halfCells += DiagnosticText.IsWide(codePoint) ? 2 : 1;
        }

        return lines + LinesFor(halfCells);
    }

    private static int LinesFor(int halfCells)
    {
        const int HalfCellsPerLine = CellsPerLine * 2;
        return Math.Max(1, (halfCells + HalfCellsPerLine - 1) / HalfCellsPerLine);
    }
}
