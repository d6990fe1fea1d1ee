using System.Text.Encodings.Web;
using System.Text.Json;
using Janken.App.Scenes;
using Janken.Engine.Audio;
using Janken.Engine.IO;
using Janken.Story.Format;

namespace Janken.App;

/// <summary>How <c>--check-story</c> prints its findings.</summary>
public enum CheckFormat
{
    /// <summary>"path:line:column: error: message", the source line and a caret, then a count per file.</summary>
    Plain,

    /// <summary>One JSON document for editors: every file with its counts, every diagnostic with its place.</summary>
    Json,
}

/// <summary><c>--check-story FILE...</c>: lints scenarios against the story scene's bindings and what they need, and their voices against the content folder, without starting the game.</summary>
public static class StoryCheckCommand
{
    /// <summary>Checks one file in the plain format.</summary>
    public static int Run(string path, TextWriter stdout, TextWriter stderr)
        => Run([path], CheckFormat.Plain, stdout, stderr);

    /// <summary>
    /// Findings go to <paramref name="stdout"/>; a file that is not there or cannot be read as a story (a
    /// device, a pipe, over the size limit) is a bad command line, said on <paramref name="stderr"/> like the
    /// other options' files, and the other files are still checked. Exit 0 when every file was read and has
    /// no error, else 2.
    /// </summary>
    public static int Run(IReadOnlyList<string> paths, CheckFormat format, TextWriter stdout, TextWriter stderr)
    {
        var results = new List<ScenarioCheckResult>(paths.Count);
        var failed = false;
        foreach (var path in paths)
        {
            if (Check(path, stderr) is { } result)
            {
                results.Add(result);
                failed |= result.HasErrors;
            }
            else
            {
                failed = true;
            }
        }

        if (format == CheckFormat.Json)
        {
            WriteJson(results, stdout);
        }
        else
        {
            foreach (var result in results)
            {
                result.WriteTo(stdout);
            }
        }

        return failed ? CommandLine.ExitUsage : CommandLine.ExitOk;
    }

    private static ScenarioCheckResult? Check(string path, TextWriter stderr)
    {
        if (!File.Exists(path))
        {
            stderr.WriteLine($"janken: --check-story: cannot read '{path}': no such file.");
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = InputFile.ReadBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"janken: --check-story: cannot read '{path}': {ex.Message}");
            return null;
        }

        var result = ScenarioBytes.Check(bytes, path, StoryDirector.BindingNames.ToArray(), StoryDirector.Requirements, StoryCharacters.TemplateNames.ToArray());
        var content = StoryScene.ContentRoot;
        return VoiceFileCheck.Apply(result, ScenarioBytes.Decode(bytes, []), clip => AudioClips.FileExists(content, clip));
    }

    // Story text stays readable (Japanese as it is); the writer still escapes quotes and control characters.
    private static readonly JsonWriterOptions JsonOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// {"files": [{"path", "errors", "warnings"}], "diagnostics": [{"path", "line", "column", "severity",
    /// "message", "suggestion"}]}: line and column as in the plain format (line 0: the whole file), the
    /// suggestion null when there is none. Files that could not be read are not listed.
    /// </summary>
    public static void WriteJson(IReadOnlyList<ScenarioCheckResult> results, TextWriter output)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, JsonOptions))
        {
            json.WriteStartObject();
            json.WriteStartArray("files");
            foreach (var result in results)
            {
                json.WriteStartObject();
                json.WriteString("path", result.Path);
                json.WriteNumber("errors", result.ErrorCount);
                json.WriteNumber("warnings", result.WarningCount);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartArray("diagnostics");
            foreach (var result in results)
            {
                foreach (var d in result.Diagnostics)
                {
                    json.WriteStartObject();
                    json.WriteString("path", result.Path);
                    json.WriteNumber("line", d.Line);
                    json.WriteNumber("column", d.Column);
                    json.WriteString("severity", d.IsError ? "error" : "warning");
                    json.WriteString("message", d.Finding);
                    if (d.Suggestion is { } suggestion)
                    {
                        json.WriteString("suggestion", suggestion);
                    }
                    else
                    {
                        json.WriteNull("suggestion");
                    }

                    json.WriteEndObject();
                }
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        output.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
    }
}
