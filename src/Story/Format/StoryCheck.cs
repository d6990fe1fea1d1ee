namespace Janken.Story.Format;

/// <summary>The story linter behind the command line's story check: reads a file and reports without starting the game.</summary>
public static class StoryCheck
{
    public const int ExitClean = 0;
    public const int ExitErrors = 2;

    /// <summary>
    /// Checks the scenario file at <paramref name="path"/>, with calls checked against <paramref name="bindingNames"/>
    /// (null: not checked) and what they need against <paramref name="requirements"/>, writes every diagnostic to
    /// <paramref name="output"/>, and returns <see cref="ExitClean"/> (warnings allowed) or <see cref="ExitErrors"/>
    /// (errors, or the file cannot be read: not a regular file, or over the size limit).
    /// </summary>
    public static int Run(string path, IReadOnlyCollection<string>? bindingNames, TextWriter output, IReadOnlyList<BindingRequirement>? requirements = null)
    {
        var result = ScenarioBytes.CheckFile(path, bindingNames, requirements);
        result.WriteTo(output);
        return result.HasErrors ? ExitErrors : ExitClean;
    }
}
