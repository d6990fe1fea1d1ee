namespace Janken.Story.Format;

/// <summary>Finds <c>voice</c> statements whose clip and <c>show</c> statements whose picture is not there: the story still plays, silently on those pages, without those pictures.</summary>
public static class VoiceFileCheck
{
    /// <summary>
    /// <paramref name="result"/> with a warning added, in line order, for each voice clip and picture file that
    /// <paramref name="exists"/> does not find; a result with errors (no scenario) is returned as it is.
    /// </summary>
    public static ScenarioCheckResult Apply(ScenarioCheckResult result, string text, Func<string, bool> exists)
    {
        if (result.Scenario is not { } scenario)
        {
            return result;
        }

        string[]? lines = null;
        var found = new List<Diagnostic>();
        foreach (var statement in scenario.Statements)
        {
            if (statement is ShowStatement { Kind: not GraphicKind.Custom } show && !exists(show.Resource))
            {
                lines ??= text.Split('\n');
                var source = show.Line - 1 < lines.Length ? lines[show.Line - 1].TrimEnd('\r') : string.Empty;
                var quote = source.IndexOf('"', StringComparison.Ordinal);
                var column = quote < 0 ? 1 : DiagnosticText.ColumnOf(source, quote);
                found.Add(new Diagnostic(DiagnosticSeverity.Warning, show.Line, column, $"picture file '{show.Resource}' does not exist in the content folder", source));
            }

            if (statement is VoiceStatement voice && !exists(voice.ClipPath))
            {
                lines ??= text.Split('\n');
                var source = voice.Line - 1 < lines.Length ? lines[voice.Line - 1].TrimEnd('\r') : string.Empty;
                var quote = source.IndexOf('"', StringComparison.Ordinal);
                var column = quote < 0 ? 1 : DiagnosticText.ColumnOf(source, quote);
                found.Add(new Diagnostic(DiagnosticSeverity.Warning, voice.Line, column, $"voice file '{voice.ClipPath}' does not exist in the content folder", source));
            }
        }

        return found.Count == 0 ? result : result.With(found);
    }
}
