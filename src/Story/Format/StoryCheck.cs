namespace Janken.Story.Format;

/// <summary>The story linter behind the command line's story check: reads a file and reports without starting the game.</summary>
public static class StoryCheck
{
    public const int ExitClean = 0;
    public const int ExitErrors = 2;

    /// <summary>
    /// Checks the scenario file at <paramref name="path"/>, with calls checked against <paramref name="bindingNames"/>
    /// (null: not checked), what they need against <paramref name="requirements"/> and voice clips against
    /// <paramref name="voiceExists"/> (null: not checked), writes every diagnostic to <paramref name="output"/>, and
    /// returns <see cref="ExitClean"/> (warnings allowed) or <see cref="ExitErrors"/> (errors, or the file cannot be
    /// read: not a regular file, or over the size limit).
    /// </summary>
    public static int Run(
        string path,
        IReadOnlyCollection<string>? bindingNames,
        TextWriter output,
        IReadOnlyList<BindingRequirement>? requirements = null,
        Func<string, bool>? voiceExists = null)
    {
        ScenarioCheckResult result;
        try
        {
            var bytes = Engine.IO.InputFile.ReadBytes(path);
            result = ScenarioBytes.Check(bytes, path, bindingNames, requirements);
            if (voiceExists is not null)
            {
                result = VoiceFileCheck.Apply(result, ScenarioBytes.Decode(bytes, []), voiceExists);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            result = new ScenarioCheckResult(path, null, [new Diagnostic(DiagnosticSeverity.Error, 0, 0, $"cannot read the file: {ex.Message}", string.Empty)]);
        }

        result.WriteTo(output);
        return result.HasErrors ? ExitErrors : ExitClean;
    }
}
