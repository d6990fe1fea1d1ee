namespace Janken.Story.Format;

/// <summary>The story linter behind the command line's story check: reads a file and reports without starting the game.</summary>
public static class StoryCheck
{
    public const int ExitClean = 0;
    public const int ExitErrors = 2;

    /// <summary>
    /// Checks the scenario file at <paramref name="path"/>, with calls checked against <paramref name="bindingNames"/>
    /// (null: not checked) and voice clips against <paramref name="voiceExists"/> (null: not checked), writes every
    /// diagnostic to <paramref name="output"/>, and returns <see cref="ExitClean"/> (warnings allowed) or
    /// <see cref="ExitErrors"/> (errors, or the file cannot be read).
    /// </summary>
    public static int Run(string path, IReadOnlyCollection<string>? bindingNames, TextWriter output, Func<string, bool>? voiceExists = null)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, System.Text.Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine(new Diagnostic(DiagnosticSeverity.Error, 0, 0, $"cannot read the file: {ex.Message}", string.Empty).Render(path));
            return ExitErrors;
        }

        var result = ScenarioParser.Check(text, path, bindingNames);
        if (voiceExists is not null)
        {
            result = VoiceFileCheck.Apply(result, text, voiceExists);
        }

        result.WriteTo(output);
        return result.HasErrors ? ExitErrors : ExitClean;
    }
}
