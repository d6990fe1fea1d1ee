namespace Janken.Story.Format;

/// <summary>
/// The scenario file format: reads and checks a whole file at once (see docs/story-format.md).
/// </summary>
/// <remarks>
/// Never throws and never loops on any input: every line is scanned once, front to back, and the
/// checks after the scan are linear in the number of lines (name suggestions are capped per file).
/// </remarks>
public static class ScenarioParser
{
    /// <summary>Names (labels, characters, parameters, bindings) longer than this are an error.</summary>
    public const int MaxNameLength = 64;

    /// <summary>The message window shows at most this many options in one choice.</summary>
    public const int MaxChoiceOptions = 6;

    /// <summary>
    /// Reads <paramref name="text"/> (the contents of <paramref name="path"/>, used in the messages).
    /// Calls are checked against <paramref name="bindingNames"/> when given; with null any call name passes.
    /// A story that calls a binding of <paramref name="requirements"/> must have what it needs. Custom graphic
    /// objects are checked against <paramref name="templateNames"/> when given.
    /// </summary>
    public static ScenarioCheckResult Check(
        string text,
        string path,
        IReadOnlyCollection<string>? bindingNames = null,
        IReadOnlyList<BindingRequirement>? requirements = null,
        IReadOnlyCollection<string>? templateNames = null)
    {
        try
        {
            var result = new ScenarioReader(text ?? string.Empty, path ?? string.Empty, bindingNames, templateNames).Read();
            return result.Scenario is { } scenario && ScenarioFlowCheck.Run(scenario, text ?? string.Empty, requirements) is { Count: > 0 } found
                ? result.With(found)
                : result;
        }
        catch (Exception ex)
        {
            // A reader bug must not take the game down with it; report it as the file's error instead.
            return new ScenarioCheckResult(
                path ?? string.Empty,
                null,
                [new Diagnostic(DiagnosticSeverity.Error, 0, 0, $"internal error while reading the story: {ex.Message}", string.Empty)]);
        }
    }
}
