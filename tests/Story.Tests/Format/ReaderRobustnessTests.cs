/*
 * Feeds the parser damaged and oversized stories to show that it reports findings instead of
 * throwing. MalformedFiles builds its texts from the lines of Stories.Visit and from Fragments,
 * and the first test checks the same rules on every result. The second test builds one big story
 * by hand.
 */
using System.Text;
using Janken.Story.Format;

namespace Janken.Story.Tests.Format;

public class ReaderRobustnessTests
{
    /// <summary>
    /// Besides ordinary tokens, the list holds a number too large for an integer, a lone surrogate,
    /// a NUL, a byte-order mark and different line endings, which can turn up anywhere in a line.
    /// </summary>
    private static readonly string[] Fragments =
    [
        "*", "*start", "start", "host", ":", "：", " ", "\t", "\u3000", "\n", "\r\n", "\r", "\"", "\\", "{", "}", "{{", "-", "->",
        "choice", "if", "jump", "call", "set", "wait", "end", "voice", "character", "param", "entry", "=", "==", "<", ">=",
        "0", "-7", "99999999999999999999", "#", "ミナ", "😀", "\uD800", "\uFEFF", "\0", "x", "_", "RockPaperScissors",
    ];

    /// <summary>Reference story lines cut, shuffled and spliced with fragments; the same files on every run.</summary>
    private static IEnumerable<string> MalformedFiles()
    {
        var random = new Random(20240607);
        var lines = Stories.Visit.Split('\n');
        for (var n = 0; n < 1000; n++)
        {
            var sb = new StringBuilder();
            // The upper bound is exclusive, so a file gets 0 to 29 lines, and 0 yields an empty
            // text.
            var count = random.Next(0, 30);
            for (var i = 0; i < count; i++)
            {
                var line = lines[random.Next(lines.Length)];
                // Values 2 and 3 both fall to the default case, so about half of the lines are
                // made of fragments.
                switch (random.Next(4))
                {
                    case 0:
                        sb.Append(line);
                        break;
                    case 1:
                        // The + 1 lets the cut keep the whole line as well as nothing of it.
                        sb.Append(line.AsSpan(0, random.Next(line.Length + 1)));
                        break;
                    default:
                        for (var f = random.Next(1, 8); f > 0; f--)
                        {
                            sb.Append(Fragments[random.Next(Fragments.Length)]);
                        }

                        break;
                }

                sb.Append('\n');
            }

            yield return sb.ToString();
        }
    }

    [Fact]
    public void AnyInputGivesDiagnosticsOrAScenarioAndNeverThrows()
    {
        foreach (var text in MalformedFiles())
        {
            var result = ScenarioParser.Check(text, "fuzz", ["StartGame"]);

            // CRLF adds two here, so this is an upper limit for line numbers and not an exact
            // count.
            var lineCount = text.Count(c => c is '\n' or '\r') + 1;
            // A result must have either errors or a scenario, not both and not neither.
            var sane = result.HasErrors == (result.Scenario is null)
                && result.Diagnostics.All(d => d.Line >= 1 && d.Line <= lineCount && d.Column >= 1
                    && !d.Message.StartsWith("internal error", StringComparison.Ordinal)
                    && d.Render("fuzz").Length > 0);
            Assert.True(sane, $"input: {text}\nfindings:\n{string.Join("\n", result.Diagnostics.Select(d => d.Render("fuzz")))}");
        }
    }

    [Fact]
    public void AVeryLongLineAndManyUnknownNamesStayCheap()
    {
        var sb = new StringBuilder("*start\n: ").Append('あ', 200_000).Append('\n');
        for (var i = 0; i < 20_000; i++)
        {
            sb.Append("*l").Append(i).Append("\njump m").Append(i).Append('\n');
        }

        var result = ScenarioParser.Check(sb.ToString(), "big");

        // None of the m labels exists, so each of the 20,000 jumps adds one error.
        Assert.Equal(20_000, result.ErrorCount);
    }
}
