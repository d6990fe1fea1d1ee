using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Janken.Story.Format;

namespace Janken.Robustness.Tests.Story.Format;

/// <summary>
/// Ten thousand mutants of a valid scenario through the checker: it never fails inside, every finding
/// names the file, a line of the file and a column on that line, and what it reports stays in proportion
/// to what it was given (a structural bound on its work; the test host's timeout catches a hang).
/// </summary>
public sealed class ScenarioFuzzTests
{
    private static readonly int CasesPerSeed = 2500 * Scale.Factor;
    private static readonly string[] Bindings = ["StartGame"];
    private static readonly Regex Header = new(@"^(?<path>.+?\.story):(?<line>\d+):(?<column>\d+): (error|warning): ", RegexOptions.CultureInvariant);

    [Fact]
    public void TheUnmutatedScenarioIsClean()
    {
        var result = ScenarioParser.Check(ScenarioMutator.Valid, "story/valid.story", Bindings);

        Assert.Empty(result.Diagnostics);
        Assert.NotNull(result.Scenario);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20240607)]
    [InlineData(31337)]
    [InlineData(777_777)]
    public void MutatedScenariosGiveLocatedFindingsAndNeverFailInside(int seed)
    {
        var clean = 0;
        for (var index = 0; index < CasesPerSeed; index++)
        {
            var path = $"fuzz/{seed}-{index}.story";
            var text = ScenarioMutator.Make(seed, index);
            var result = ScenarioParser.Check(text, path, Bindings);

            var problem = Problem(text, path, result);
            Assert.True(problem is null, $"seed {seed}, case {index} (ScenarioMutator.Make({seed}, {index})): {problem}\n{Excerpt(text)}");
            clean += result.HasErrors ? 0 : 1;
        }

        // The mutants stay near enough to valid that some still load, and far enough that most do not.
        Assert.InRange(clean, 1, CasesPerSeed / 2);
    }

    internal static string? Problem(string text, string path, ScenarioCheckResult result)
    {
        if (result.HasErrors == result.Scenario is not null)
        {
            return $"errors: {result.ErrorCount}, but the scenario is {(result.Scenario is null ? "missing" : "there")}";
        }

        var lines = Lines(text);

        // Each finding belongs to one line; a line holds at most a few (a syntax error stops its line).
        if (result.Diagnostics.Count > (3 * lines.Count) + 2)
        {
            return $"{result.Diagnostics.Count} findings for {lines.Count} lines";
        }

        foreach (var d in result.Diagnostics)
        {
            var rendered = d.Render(path);
            var match = Header.Match(rendered);
            if (!match.Success || match.Groups["path"].Value != path)
            {
                return $"finding not located: {rendered}";
            }

            var line = int.Parse(match.Groups["line"].Value, CultureInfo.InvariantCulture);
            var column = int.Parse(match.Groups["column"].Value, CultureInfo.InvariantCulture);
            if (line < 1 || line > Math.Max(1, lines.Count))
            {
                return $"line {line} outside the file's {lines.Count} lines: {rendered}";
            }

            var source = line <= lines.Count ? lines[line - 1] : string.Empty;
            if (d.SourceLine != source)
            {
                return $"finding at line {line} shows another line: {rendered}";
            }

            // One past the end points at a missing word.
            var columns = DiagnosticText.ColumnOf(source, source.Length);
            if (column < 1 || column > columns)
            {
                return $"column {column} outside line {line} ({columns - 1} characters): {rendered}";
            }

            // Messages quote shortened words and names, never whole lines.
            if (d.Message.Length > 300 || d.Message.Contains('\n') || d.Message.Contains('\r'))
            {
                return $"message of {d.Message.Length} characters or with a line break: {Excerpt(d.Message)}";
            }

            if (!rendered.EndsWith('^'))
            {
                return $"no caret: {rendered}";
            }
        }

        return null;
    }

    /// <summary>The file's lines as the format defines them: \n, \r\n or \r; a leading byte-order mark is not text.</summary>
    private static List<string> Lines(string text)
    {
        var lines = new List<string>();
        var start = text.StartsWith('\uFEFF') ? 1 : 0;
        for (var i = start; i < text.Length; i++)
        {
            if (text[i] is '\n' or '\r')
            {
                lines.Add(text[start..i]);
                if (text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                {
                    i++;
                }

                start = i + 1;
            }
        }

        if (start < text.Length)
        {
            lines.Add(text[start..]);
        }

        return lines;
    }

    internal static string Excerpt(string text)
    {
        var sb = new StringBuilder();
        foreach (var c in text.Length > 1500 ? text[..1500] : text)
        {
            sb.Append(c is '\n' or '\t' || (c >= ' ' && !char.IsSurrogate(c) && !char.IsControl(c)) ? c.ToString() : $"\\u{(int)c:X4}");
        }

        return text.Length > 1500 ? sb.Append($"… ({text.Length} characters)").ToString() : sb.ToString();
    }
}
