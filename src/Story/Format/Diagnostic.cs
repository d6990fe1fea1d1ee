namespace Janken.Story.Format;

public enum DiagnosticSeverity
{
    Warning,
    Error,
}

/// <summary>
/// One finding of the scenario checker, at a 1-based line and column. Columns count characters
/// (Unicode code points, a tab is one); line 0 means the whole file (it could not be read).
/// </summary>
public sealed record Diagnostic(DiagnosticSeverity Severity, int Line, int Column, string Message, string SourceLine)
{
    public bool IsError => Severity == DiagnosticSeverity.Error;

    /// <summary>
    /// The fix the message proposes, after its last "; " outside quotes ("did you mean 'start'?",
    /// "set it to an integer"); null when it proposes none. <see cref="Finding"/> is the rest.
    /// </summary>
    public string? Suggestion => SplitAt() is var at and >= 0 ? Message[(at + 2)..] : null;

    /// <summary>What is wrong: the message without its <see cref="Suggestion"/>.</summary>
    public string Finding => SplitAt() is var at and >= 0 ? Message[..at] : Message;

    // Quoted words come from the story and may hold "; " themselves; a quote left open stops the split.
    private int SplitAt()
    {
        var quoted = false;
        var at = -1;
        for (var i = 0; i < Message.Length; i++)
        {
            if (Message[i] == '\'')
            {
                quoted = !quoted;
            }
            else if (!quoted && Message[i] == ';' && i + 1 < Message.Length && Message[i + 1] == ' ')
            {
                at = i;
            }
        }

        return quoted ? -1 : at;
    }

    /// <summary>
    /// "path:line:column: error: message" (or "path: error: message" for a whole-file finding). Control
    /// characters from the story (in a quoted word of the message) are shown, never sent to the terminal.
    /// </summary>
    public string Header(string path)
    {
        var kind = IsError ? "error" : "warning";
        return DiagnosticText.Printable(Line <= 0
            ? $"{path}: {kind}: {Message}"
            : $"{path}:{Line}:{Column}: {kind}: {Message}");
    }

    /// <summary>The header, the source line (its control characters shown) and a caret under the column, joined by "\n".</summary>
    public string Render(string path)
    {
        if (Line <= 0)
        {
            return Header(path);
        }

        var source = DiagnosticText.Printable(SourceLine);
        return $"{Header(path)}\n{source}\n{DiagnosticText.CaretLine(source, Column)}";
    }
}
