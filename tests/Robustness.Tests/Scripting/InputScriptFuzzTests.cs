/*
 * Feeds damaged copies of a small valid input script to InputScript.Load and judges how each load
 * ends. For each seed, Mutate builds a case's bytes, the theory writes them over the one shared
 * file, and Problem loads that file and returns null when the result is acceptable. Problem also
 * gets the bytes, because it checks reported line numbers against the line count of what was
 * written. A plain fact loads the unmutated script first-hand, so a broken starting text shows up
 * separately from a reader failure.
 */
using System.Text;
using System.Text.RegularExpressions;
using Janken.Engine;
using Janken.Engine.Scripting;

namespace Janken.Robustness.Tests.Scripting;

/// <summary>
/// Mutants of a valid input script, as file bytes, through the script reader: each either reads into
/// actions that a run can play (times in order and in range, known keys, finite points) or fails with
/// located "file:line: problem" lines, never with another exception, and each case ends within a bound
/// that fails the test instead of hanging it.
/// </summary>
public sealed class InputScriptFuzzTests : IDisposable
{
    private const int CasesPerSeed = 2500;
    /// <summary>
    /// Applies to one case, not to a whole seed of 2500.
    /// </summary>
    private static readonly TimeSpan CaseBound = TimeSpan.FromSeconds(10);
    /// <summary>
    /// The source group is greedy, so a path that itself contains colons is still captured up to
    /// the last ":number: " in the line.
    /// </summary>
    private static readonly Regex Located = new(@"^(?<source>.+):(?<line>\d+): \S", RegexOptions.CultureInvariant);

    private const string Valid = """
        # a whole visit
        at 0.5 action SceneSetup "Setup Scene"
        at 1   click RockButton
        at 1.5 hover "Canvas/MainPanel/PaperButton"
        at 2   key Space
        at 2.5 key W hold 0.5
        at 3   touch 640,360
        at 3.2 touch-drag 100,200 300,200 0.4
        at 3.5 wheel -1
        at 4   screenshot shot.png
        at 4   key Digit1
        at 9   quit
        """;

    // Words and bytes a hostile or careless author might put anywhere.
    private static readonly string[] Tokens =
    [
        "1e300", "-1e300", "NaN", "Infinity", "-0", "0x10", "1,5", "3600", "3600.0001", "1e-300", "F12,Digit0", "A,B", "A+B",
        "None", "Count", "key", "hold", "at", "\"", "\"\"", "#", ",", ",,", "1,2,3", "1e39,1", "∞", "１", "Ｓｐａｃｅ", "\u00A0",
        "\0", "\r", "\n", "\r\n", "\t", "\u2028", "\uFEFF", "\u202E", "😀", "\uD800", new string('9', 400), new string('a', 5000),
    ];

    /// <summary>
    /// xUnit builds a new instance for each test case, so each seed gets its own folder, and
    /// Dispose removes it with the file inside.
    /// </summary>
    private readonly string file = Path.Combine(Directory.CreateTempSubdirectory("janken-script-fuzz-").FullName, "fuzz.txt");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);

    [Fact]
    public void TheUnmutatedScriptReads()
    {
        File.WriteAllText(file, Valid);

        // Twelve lines give eleven actions, since the comment line yields none. Adding a line to
        // Valid means changing this count.
        Assert.Equal(11, InputScript.Load(file).Actions.Count);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(4242)]
    [InlineData(90_210)]
    [InlineData(1_000_003)]
    public async Task MutatedScriptBytesReadOrFailWithLocatedLinesAndAlwaysEnd(int seed)
    {
        var read = 0;
        for (var index = 0; index < CasesPerSeed; index++)
        {
            var bytes = Mutate(seed, index);
            File.WriteAllBytes(file, bytes);

            (string? Problem, bool Read) outcome;
            try
            {
                // Load is synchronous, so it runs on a pool thread where the wait can be given up.
                // WaitAsync abandons the task without stopping it, which is why a timeout has to
                // end the test before the file is written again.
                outcome = await Task.Run(() => Problem(file, bytes)).WaitAsync(CaseBound);
            }
            catch (TimeoutException)
            {
                Assert.Fail($"seed {seed}, case {index}: reading did not end within {CaseBound.TotalSeconds} s");
                // Assert.Fail throws, but the compiler still needs this return to accept that
                // outcome is assigned below.
                return;
            }

            var (problem, ok) = outcome;
            // The message is built even when the case passes, so Excerpt must cope with any bytes.
            Assert.True(problem is null, $"seed {seed}, case {index}: {problem}\n{Excerpt(bytes)}");
            read += ok ? 1 : 0;
        }

        // Near enough to valid that some still read, far enough that most do not.
        Assert.InRange(read, 1, CasesPerSeed - 1);
    }

    private static (string? Problem, bool Read) Problem(string path, byte[] bytes)
    {
        InputScript script;
        try
        {
            script = InputScript.Load(path);
        }
        catch (InputScriptException ex)
        {
            // Counts from the bytes rather than from Mutate's list, because an inserted token can
            // itself hold a line break. "\r\n" counts once, a lone "\r" also counts, and so does
            // U+2028.
            var lines = Encoding.UTF8.GetString(bytes).ReplaceLineEndings("\n").Split('\n').Length;
            foreach (var error in ex.Errors)
            {
                var match = Located.Match(error);
                // The pattern has no end anchor, so a message running on to a second line would
                // match it; the two Contains checks catch that.
                if (!match.Success || match.Groups["source"].Value != path || error.Contains('\n') || error.Contains('\r'))
                {
                    return ($"error not located on one line: {error}", false);
                }

                var line = int.Parse(match.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture);
                if (line < 1 || line > lines)
                {
                    return ($"line {line} outside the script's {lines} lines: {error}", false);
                }
            }

            return (ex.Errors.Count == 0 ? "failed without saying why" : null, false);
        }
        catch (Exception ex)
        {
            return ($"threw {ex.GetType().Name}: {ex.Message}", false);
        }

        // Starting at zero also rejects a negative first time. Equal times pass, as with the two
        // actions at 4 in Valid.
        var last = 0.0;
        foreach (var a in script.Actions)
        {
            // The first failing test names the problem. Finiteness comes first because NaN
            // compares false with everything and would slip through the range checks.
            var problem =
                !double.IsFinite(a.Time) || a.Time < last || a.Time > InputScript.MaxSeconds ? $"time {a.Time} after {last}"
                : !float.IsFinite(a.Duration) || a.Duration < 0 || a.Duration > InputScript.MaxSeconds ? $"duration {a.Duration}"
                : a.Kind == ScriptActionKind.Key && (!Enum.IsDefined(a.Key) || a.Key is Key.None or Key.Count) ? $"key {(int)a.Key}"
                : !float.IsFinite(a.From.X) || !float.IsFinite(a.From.Y) || !float.IsFinite(a.To.X) || !float.IsFinite(a.To.Y) ? $"point {a.From} {a.To}"
                : !float.IsFinite(a.Amount) ? $"wheel {a.Amount}"
                : null;
            if (problem is not null)
            {
                return ($"line {a.Line} read into an action no run can play: {problem}", true);
            }

            last = a.Time;
        }

        return (null, true);
    }

    /// <summary>Case <paramref name="index"/> of <paramref name="seed"/>: the same bytes on every run.</summary>
    private static byte[] Mutate(int seed, int index)
    {
        var random = new Random(HashCode.Combine(seed, index));
        var lines = Valid.Split('\n').ToList();
        var edits = 1 + random.Next(4);
        for (var e = 0; e < edits; e++)
        {
            var at = random.Next(lines.Count);
            var line = lines[at];
            // Cases 3 to 5 fall to the default, so half of the edits change a word; the rest
            // remove, duplicate or swap lines.
            switch (random.Next(6))
            {
                case 0:
                    lines.RemoveAt(at);
                    if (lines.Count == 0)
                    {
                        lines.Add(string.Empty);
                    }

                    break;
                case 1:
                    lines.Insert(at, line);
                    break;
                case 2:
                    // May pick the same line, which leaves the script as it was.
                    var other = random.Next(lines.Count);
                    (lines[at], lines[other]) = (lines[other], lines[at]);
                    break;
                default:
                    // Replace one word, or put a token inside one.
                    var words = line.Split(' ');
                    // Runs of spaces give empty words, which can be picked too; joining with one
                    // space restores the original spacing.
                    var w = random.Next(words.Length);
                    var token = Tokens[random.Next(Tokens.Length)];
                    // The insert position may be the very end: "," put into "0.5" can give ",0.5",
                    // "0,.5", "0.,5" or "0.5,".
                    words[w] = random.Next(2) == 0 ? token : words[w].Insert(random.Next(words[w].Length + 1), token);
                    lines[at] = string.Join(' ', words);
                    break;
            }
        }

        // One script in four uses bare carriage returns. The encoder turns the lone surrogate
        // token into the bytes of U+FFFD.
        var bytes = Encoding.UTF8.GetBytes(string.Join(random.Next(4) == 0 ? "\r" : "\n", lines)).ToList();

        // And sometimes bytes that are not UTF-8 at all.
        for (var b = random.Next(3) == 0 ? 1 + random.Next(3) : 0; b > 0; b--)
        {
            // Adds a byte from 0x80 to 0xFF at any position, possibly inside a multi-byte
            // character.
            bytes.Insert(random.Next(bytes.Count + 1), (byte)(0x80 + random.Next(0x80)));
        }

        return bytes.ToArray();
    }

    private static string Excerpt(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        var sb = new StringBuilder();
        foreach (var c in text.Length > 1500 ? text[..1500] : text)
        {
            sb.Append(c is '\n' || (c >= ' ' && !char.IsSurrogate(c) && !char.IsControl(c)) ? c.ToString() : $"\\u{(int)c:X4}");
        }

        return sb.ToString();
    }
}
