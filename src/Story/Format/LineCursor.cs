namespace Janken.Story.Format;

/// <summary>
/// Walks one line of a scenario. Every read moves forward or fails without moving, so a line
/// is scanned in time proportional to its length whatever it holds.
/// </summary>
internal sealed class LineCursor
{
    public string Text { get; private set; } = string.Empty;

    public int Pos { get; set; }

    public bool AtEnd => Pos >= Text.Length;

    public char Peek => Pos < Text.Length ? Text[Pos] : '\0';

    public void Reset(string text)
    {
        Text = text;
        Pos = 0;
    }

    /// <summary>Blanks between words: space, tab and the ideographic space a Japanese keyboard types.</summary>
    public static bool IsBlank(char c) => c is ' ' or '\t' or '\u3000';

    public static bool IsNameStart(char c) => char.IsLetter(c) || c == '_';

    public static bool IsNamePart(char c) => char.IsLetterOrDigit(c) || c == '_';

    public void SkipBlanks()
    {
        while (Pos < Text.Length && IsBlank(Text[Pos]))
        {
            Pos++;
        }
    }

    /// <summary>True at the end of the line or at a '#' comment (after blanks).</summary>
    public bool AtEndOrComment()
    {
        SkipBlanks();
        return AtEnd || Text[Pos] == '#';
    }

    public bool TryName(out string name, out int start)
    {
        start = Pos;
        if (Pos >= Text.Length || !IsNameStart(Text[Pos]))
        {
            name = string.Empty;
            return false;
        }

        var end = Pos + 1;
        while (end < Text.Length && IsNamePart(Text[end]))
        {
            end++;
        }

        name = Text[Pos..end];
        Pos = end;
        return true;
    }

    public bool TryConsume(string token)
    {
        if (Text.AsSpan(Pos).StartsWith(token, StringComparison.Ordinal))
        {
            Pos += token.Length;
            return true;
        }

        return false;
    }

    /// <summary>The word or symbol at <paramref name="index"/>, shortened, for "unexpected" messages.</summary>
    public string TokenAt(int index)
    {
        if (index >= Text.Length)
        {
            return string.Empty;
        }

        var end = index + 1;
        var c = Text[index];
        if (IsNamePart(c))
        {
            while (end < Text.Length && IsNamePart(Text[end]))
            {
                end++;
            }
        }
        else if (char.IsHighSurrogate(c) && end < Text.Length && char.IsLowSurrogate(Text[end]))
        {
            end++;
        }

        const int MaxShown = 20;
        return end - index > MaxShown ? string.Concat(Text.AsSpan(index, MaxShown), "…") : Text[index..end];
    }
}
