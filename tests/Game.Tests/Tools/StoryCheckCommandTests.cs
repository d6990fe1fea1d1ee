/*
 * Runs the `--check-story` command in-process over small story files and compares what it prints
 * with exact expectations. Each test writes its stories with Write, passes the returned paths to
 * Run, and reads the exit code, stdout and stderr that come back. The plain output serves as the
 * reference for the JSON one: the same diagnostics must be found in both, in the same order. The
 * files live in a temporary directory created per test instance and deleted in Dispose.
 */
using System.Text.Json;
using Janken.App;

namespace Janken.Game.Tests.Tools;

/// <summary><c>--check-story</c> over several files, in the plain and the JSON format.</summary>
public sealed class StoryCheckCommandTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("check-json-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// The returned path is absolute and goes to the command as it is; the tests then look for that
    /// same text in the output.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(directory, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Both writers use "\n" on each platform, so splitting stdout into lines and comparing stderr
    /// exactly do not depend on the system's line ending.
    /// </summary>
    private static (int Exit, string Stdout, string Stderr) Run(params string[] args)
    {
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var exit = CommandLine.Run(args, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void JsonListsEveryFileAndMatchesThePlainDiagnostics()
    {
        // Errors with a suggestion, a warning (an unreachable label), and a clean file.
        var broken = Write("broken.story", "*start\njump strat\n: 「{Scor}」\nend\n");
        var warned = Write("warned.story", "*start\nend\n*lonely\nend\n");
        var clean = Write("clean.story", "*start\n: やあ\nend\n");

        var plain = Run("--check-story", broken, warned, clean);
        var json = Run("--check-story", broken, warned, clean, "--format", "json");

        // One file with errors decides the exit code for the whole run, and asking for JSON does
        // not change it.
        Assert.Equal((CommandLine.ExitUsage, ""), (plain.Exit, plain.Stderr));
        Assert.Equal((CommandLine.ExitUsage, ""), (json.Exit, json.Stderr));
        using var document = JsonDocument.Parse(json.Stdout);
        var files = document.RootElement.GetProperty("files").EnumerateArray()
            .Select(f => (f.GetProperty("path").GetString(), f.GetProperty("errors").GetInt32(), f.GetProperty("warnings").GetInt32()))
            .ToList();
        Assert.Equal([(broken, 2, 0), (warned, 0, 1), (clean, 0, 0)], files);

        var diagnostics = document.RootElement.GetProperty("diagnostics").EnumerateArray().ToList();
        // Each plain diagnostic has one header line beginning with the file's path, which lies
        // under the temporary directory; other printed lines are dropped here.
        var headers = plain.Stdout.Split('\n').Where(l => l.StartsWith(directory, StringComparison.Ordinal)).ToList();
        Assert.Equal(headers.Count, diagnostics.Count);
        for (var i = 0; i < diagnostics.Count; i++)
        {
            var d = diagnostics[i];
            var suggestion = d.GetProperty("suggestion");
            // JSON holds the suggestion apart from the message, or null when there is none, while
            // the plain header joins them: "unknown label 'strat'" plus "; " plus "did you mean
            // 'start'?".
            var message = d.GetProperty("message").GetString()
                + (suggestion.ValueKind == JsonValueKind.Null ? "" : "; " + suggestion.GetString());
            var rebuilt = $"{d.GetProperty("path").GetString()}:{d.GetProperty("line").GetInt32()}:{d.GetProperty("column").GetInt32()}: {d.GetProperty("severity").GetString()}: {message}";
            Assert.Equal(headers[i], rebuilt);
        }

        var strat = diagnostics.Single(d => d.GetProperty("line").GetInt32() == 2);
        Assert.Equal(("unknown label 'strat'", "did you mean 'start'?"), (strat.GetProperty("message").GetString(), strat.GetProperty("suggestion").GetString()));
    }

    [Fact]
    public void CleanFilesExitZeroWithEmptyDiagnostics()
    {
        var a = Write("a.story", "*start\n: やあ\nend\n");
        var b = Write("b.story", "*start\n: またね\nend\n");

        var (exit, stdout, _) = Run("--check-story", a, b, "--format", "json");

        Assert.Equal(CommandLine.ExitOk, exit);
        using var document = JsonDocument.Parse(stdout);
        Assert.Equal(2, document.RootElement.GetProperty("files").GetArrayLength());
        Assert.Equal(0, document.RootElement.GetProperty("diagnostics").GetArrayLength());
    }

    [Fact]
    public void AnUnreadableFileIsSaidOnStderrAndTheOthersAreStillChecked()
    {
        var missing = Path.Combine(directory, "missing.story");
        var broken = Write("broken.story", "*start\njump strat\n");

        var (exit, stdout, stderr) = Run("--check-story", missing, broken, "--format", "json");

        Assert.Equal(CommandLine.ExitUsage, exit);
        Assert.Equal($"janken: --check-story: cannot read '{missing}': no such file.\n", stderr);
        using var document = JsonDocument.Parse(stdout);
        // The missing file was named first, yet index 0 is the broken one: an unreadable file gets
        // no entry in the list.
        Assert.Equal(broken, document.RootElement.GetProperty("files")[0].GetProperty("path").GetString());
        Assert.Equal(1, document.RootElement.GetProperty("diagnostics").GetArrayLength());
    }

    [Fact]
    public void StoryTextWithQuotesAndControlCharactersStaysValidJson()
    {
        // The label on disk holds quotes, a backslash and the character U+0001. JSON forbids the
        // last one raw inside a string, so Parse would throw if the message repeated it unescaped.
        var odd = Write("odd.story", "*start\njump \"a\\\"b\u0001\n");

        var (_, stdout, _) = Run("--check-story", odd, "--format", "json");

        using var document = JsonDocument.Parse(stdout);
        Assert.NotEqual(0, document.RootElement.GetProperty("diagnostics").GetArrayLength());
    }
}
