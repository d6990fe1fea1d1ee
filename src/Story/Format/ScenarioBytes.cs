using System.Text;
using Janken.Engine.IO;

namespace Janken.Story.Format;

/// <summary>
/// A story file's bytes as text: UTF-8, with a leading byte-order mark dropped. A byte sequence that is
/// not UTF-8 becomes U+FFFD and a warning at its line and column, so a file saved in another encoding is
/// noticed instead of showing odd characters.
/// </summary>
public static class ScenarioBytes
{
    /// <summary>Lines with invalid sequences reported per file; the rest only counted in the last warning.</summary>
    private const int MaxReported = 5;

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads a story file (a regular file up to <see cref="InputFile.MaxSize"/>) and checks it, as <see cref="ScenarioParser.Check"/> does.</summary>
    public static ScenarioCheckResult CheckFile(
        string path,
        IReadOnlyCollection<string>? bindingNames = null,
        IReadOnlyList<BindingRequirement>? requirements = null,
        IReadOnlyCollection<string>? templateNames = null)
    {
        byte[] bytes;
        try
        {
            bytes = InputFile.ReadBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new ScenarioCheckResult(path, null, [new Diagnostic(DiagnosticSeverity.Error, 0, 0, $"cannot read the file: {ex.Message}", string.Empty)]);
        }

        return Check(bytes, path, bindingNames, requirements, templateNames);
    }

    /// <summary>Decodes and checks a story's bytes; never throws.</summary>
    public static ScenarioCheckResult Check(
        ReadOnlySpan<byte> bytes,
        string path,
        IReadOnlyCollection<string>? bindingNames = null,
        IReadOnlyList<BindingRequirement>? requirements = null,
        IReadOnlyCollection<string>? templateNames = null)
    {
        var warnings = new List<Diagnostic>();
        var text = Decode(bytes, warnings);
        var result = ScenarioParser.Check(text, path, bindingNames, requirements, templateNames);
        return warnings.Count == 0 ? result : result.With(warnings);
    }

    /// <summary>The text of <paramref name="bytes"/>; each invalid sequence adds a warning (the first few) to <paramref name="warnings"/>.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes, List<Diagnostic> warnings)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        try
        {
            return Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            // Decoded again below, a character at a time, to say where.
        }

        var sb = new StringBuilder(bytes.Length);
        var line = 1;
        var column = 1;
        var lineStart = 0;
        var invalid = 0;
        var lastBadLine = 0;
        var places = new List<(int Line, int Column, int LineStart)>();
        var previousWasCr = false;
        while (!bytes.IsEmpty)
        {
            var status = System.Text.Rune.DecodeFromUtf8(bytes, out var rune, out var consumed);
            if (status != System.Buffers.OperationStatus.Done)
            {
                // One warning per line, at its first bad sequence.
                if (lastBadLine != line)
                {
                    lastBadLine = line;
                    invalid++;
                    if (places.Count < MaxReported)
                    {
                        places.Add((line, column, lineStart));
                    }
                }

                rune = System.Text.Rune.ReplacementChar;
            }

            sb.Append(rune.ToString());
            bytes = bytes[consumed..];
            if (rune.Value is '\n' or '\r')
            {
                // "\r\n" is one line end, as the reader counts them.
                if (!(rune.Value == '\n' && previousWasCr))
                {
                    line++;
                }

                column = 1;
                lineStart = sb.Length;
            }
            else
            {
                column++;
            }

            previousWasCr = rune.Value == '\r';
        }

        var text = sb.ToString();
        for (var i = 0; i < places.Count; i++)
        {
            var (at, col, start) = places[i];
            var end = text.IndexOfAny(['\n', '\r'], start);
            var source = end < 0 ? text[start..] : text[start..end];
            var more = i == places.Count - 1 && invalid > places.Count ? $" ({invalid - places.Count} more lines like this)" : string.Empty;
            warnings.Add(new Diagnostic(DiagnosticSeverity.Warning, at, col, $"bytes that are not UTF-8 are shown as U+FFFD; save the file as UTF-8{more}", source));
        }

        return text;
    }
}
