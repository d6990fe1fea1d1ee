namespace Janken.Story.Format;

/// <summary>What checking a file found: every diagnostic in line order, and the scenario when there is no error.</summary>
public sealed class ScenarioCheckResult
{
    internal ScenarioCheckResult(string path, Scenario? scenario, IReadOnlyList<Diagnostic> diagnostics)
    {
        Path = path;
        Scenario = scenario;
        Diagnostics = diagnostics;
        for (var i = 0; i < diagnostics.Count; i++)
        {
            if (diagnostics[i].IsError)
            {
                ErrorCount++;
            }
            else
            {
                WarningCount++;
            }
        }
    }

    public string Path { get; }

    /// <summary>This result with more findings, in line order; an error among them leaves no scenario to play.</summary>
    internal ScenarioCheckResult With(IReadOnlyList<Diagnostic> more)
    {
        var all = new List<Diagnostic>(Diagnostics);
        all.AddRange(more);
        var sorted = all.OrderBy(d => d.Line).ThenBy(d => d.Column).ToList();
        var playable = Scenario is not null && !more.Any(d => d.IsError);
        return new ScenarioCheckResult(Path, playable ? Scenario : null, sorted);
    }

    /// <summary>The playable scenario; null when the file has errors.</summary>
    public Scenario? Scenario { get; }

    public IReadOnlyList<Diagnostic> Diagnostics { get; }

    public int ErrorCount { get; }

    public int WarningCount { get; }

    public bool HasErrors => ErrorCount > 0;

    /// <summary>Every diagnostic rendered (header, source line, caret), then a count line when there were any.</summary>
    public void WriteTo(TextWriter output)
    {
        foreach (var d in Diagnostics)
        {
            output.WriteLine(d.Render(Path));
        }

        if (Diagnostics.Count > 0)
        {
            output.WriteLine(Summary);
        }
    }

    /// <summary>"2 errors, 1 warning".</summary>
    public string Summary
        => $"{ErrorCount} {(ErrorCount == 1 ? "error" : "errors")}, {WarningCount} {(WarningCount == 1 ? "warning" : "warnings")}";
}
