/*
 * Builds the texts that the story tests feed to the scenario checker and player. Make splits the
 * valid scenario into lines, lets Edit change them one to eight times, joins them with one chosen
 * line end, and may then cut the text or put a byte-order mark in front. MakeWithPagelessLoop
 * allows at most one edit and then inserts a loop, which PlayedMutantTests expects to be refused.
 * All randomness comes from one Random passed down through the helpers, so the order and number of
 * draws is part of what a seed and index mean.
 */
using System.Text;

namespace Janken.Robustness.Tests.Story.Format;

/// <summary>
/// Malformed and near-valid scenario files made from a valid one: lines deleted, duplicated, swapped,
/// split and truncated; bytes inserted (lone surrogates, NUL, control characters, line separators, wide
/// and combining characters, emoji); very long lines; choices with many options; deep brace runs;
/// thousands of continuation lines. Case <c>n</c> of seed <c>s</c> is the same text on every run.
/// </summary>
internal static class ScenarioMutator
{
    /// <summary>
    /// Must check without findings, given StartGame as the one binding, or
    /// TheUnmutatedScenarioIsClean fails. The generated lines below refer to its names (host, Mood,
    /// PlayerName's kind of substitution, play, start, bye), so renaming one here changes what
    /// those edits produce.
    /// </summary>
    public const string Valid = """
        # じゃんけんの物語
        character host "ミナ"
        character rival "ライバル"
        param RockPaperScissors = 0
        param PlayerName = "あなた"
        param Mood = -3
        entry return_from_game

        *start
        host: こんにちは、{PlayerName}！
          じゃんけんで遊ばない？ {{括弧}} もそのまま。
        : 風が心地よい午後だった。
        choice
          - "じゃんけんをする" -> play
          # 迷っている
          - "やめておく" -> bye
          - "もう一度聞く" -> start

        *play
        host: よし、三回勝負ね！
        set Mood = 2
        call StartGame
        wait

        *return_from_game
        if RockPaperScissors >= 3 -> win
        if PlayerName == "あなた" -> named
        host: 今回は{RockPaperScissors}点だったね。
        jump bye

        *named
        rival：全角のコロンでも話せる。
        jump bye

        *win
        voice "voice/host_win.ogg"
        host: すごい！完全勝利だね！

        *bye
        host:
          またね！
        end
        """;

    // Single UTF-16 units and short runs that readers tend to trip over.
    private static readonly string[] Inserts =
    [
        "\0", "\u0001", "\u0007", "\b", "\t", "\v", "\f", "\u001B", "\u007F", "\u0085", "\u00A0",
        "\u2028", "\u2029", "\u200B", "\u200D", "\u202E", "\uFEFF", "\uFFFD", "\uFFFF",
        "\uD800", "\uDBFF", "\uDC00", "\uDFFF", "\uDC00\uD800", "😀", "👨‍👩‍👧", "🇯🇵", "e\u0301", "\u3000", "：", "ｈｏｓｔ",
        "\r", "\n", "\r\n", "\n\r", " ", "  ", "\"", "\\", "\\\"", "{", "}", "{{", "}}", "{Mood}", "{Nope}", "*", "-", "->", "#",
        "=", "==", "<=", "!", "-2147483649", "2147483648", "0x10", "host:", ": ", "choice", "jump", "call", "wait", "end",
        "voice", "set", "if", "param", "entry", "character", "ミナ", "じゃんけん", "Ω", "ß", "İ", "ǅ",
    ];

    /// <summary>
    /// Picked by index, as Inserts is: adding, removing or reordering entries in either array
    /// changes the text behind seed and index pairs that were noted from earlier failures.
    /// </summary>
    private static readonly string[] Keywords = ["character", "param", "entry", "choice", "if", "jump", "call", "set", "wait", "end", "voice"];

    /// <summary>The text of case <paramref name="index"/> of <paramref name="seed"/>.</summary>
    public static string Make(int seed, int index)
    {
        // The index is added to a large multiple of the seed, so neighbouring seeds don't share
        // cases: seed 1, index 5 gives 1000008, far from seed 2's first at 2000006. Overflow for
        // large seeds wraps and is harmless to repeatability.
        var random = new Random(unchecked((seed * 1_000_003) + index));
        var lines = new List<string>(Valid.Split('\n'));
        // The inner draw picks the bound first: half the cases get 1 or 2 edits and stay near
        // valid, the other half get 1 to 8.
        var edits = 1 + random.Next(random.Next(2) == 0 ? 2 : 8);
        for (var e = 0; e < edits; e++)
        {
            // Each edit works on the result of the earlier ones, so a line made very long by one
            // can be split or copied by the next.
            Edit(random, lines);
        }

        // The line end is drawn once for the whole text, but a "\r" or "\n" inserted inside a line
        // stays as it is, so a file can mix line ends.
        var text = string.Join(PickLineEnd(random), lines);
        if (random.Next(8) == 0)
        {
            // Cut anywhere, a surrogate pair or a "\r\n" included.
            text = text[..random.Next(text.Length + 1)];
        }

        // Added after the cut, so the mark is never cut off, and a text cut to nothing can become
        // a lone mark.
        if (random.Next(20) == 0)
        {
            text = "\uFEFF" + text;
        }

        return text;
    }

    /// <summary>
    /// Case <paramref name="index"/> of <paramref name="seed"/> with a loop that shows nothing put in after one
    /// of its labels: a label that jumps to itself, a condition that leads back to it, or two labels that
    /// jump to each other, with sets and calls but never a page, choice or wait in between.
    /// </summary>
    public static string MakeWithPagelessLoop(int seed, int index)
    {
        // A different multiplier from Make's, so the same seed and index generally start another
        // sequence here.
        var random = new Random(unchecked((seed * 7_919) + index));
        var lines = new List<string>(Valid.Split('\n'));
        // Half the cases stay unedited: the test counts on these to be refused for the loop and
        // not for some other error.
        if (random.Next(2) == 0)
        {
            Edit(random, lines);
        }

        // Indexes are collected after the edit, because it may have moved, removed or added label
        // lines.
        var labels = new List<int>();
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].StartsWith('*'))
            {
                labels.Add(i);
            }
        }

        // The place just after a label line, or the end of the list when no label is left. A label
        // on the last line gives lines.Count, which InsertRange takes as an append.
        var at = labels.Count == 0 ? lines.Count : labels[random.Next(labels.Count)] + 1;
        var name = $"spin{index}";
        // The second form has a way out through "jump bye", yet its condition can lead back
        // without a page, and the test expects it refused like the others.
        string[] loop = random.Next(3) switch
        {
            0 => [$"*{name}", "set Mood = 1", $"jump {name}"],
            1 => [$"*{name}", "call StartGame", $"if Mood != 99 -> {name}", "jump bye"],
            _ => [$"*{name}", $"jump {name}b", $"*{name}b", "set Mood = 4", $"jump {name}"],
        };
        lines.InsertRange(Math.Min(at, lines.Count), loop);
        // Unlike Make, nothing is cut here, so the inserted loop stays whole.
        return string.Join(PickLineEnd(random), lines);
    }

    /// <summary>
    /// One text in ten gets "\r\n", one in ten "\r", the rest "\n".
    /// </summary>
    private static string PickLineEnd(Random random) => random.Next(10) switch
    {
        0 => "\r\n",
        1 => "\r",
        _ => "\n",
    };

    private static void Edit(Random random, List<string> lines)
    {
        // An empty list has no line for the index drawn next, and every case below relies on that
        // index being valid.
        if (lines.Count == 0)
        {
            lines.Add(string.Empty);
        }

        var at = random.Next(lines.Count);
        // Sixteen equal chances. Inserting a short run takes three of them, and default stands for
        // 15 alone, so a new case needs a larger bound here.
        switch (random.Next(16))
        {
            case 0:
                lines.RemoveAt(at);
                break;
            case 1:
                lines.Insert(at, lines[random.Next(lines.Count)]);
                break;
            case 2:
                (lines[at], lines[random.Next(lines.Count)]) = (lines[random.Next(lines.Count)], lines[at]);
                break;
            case 3:
            case 4:
            case 5:
                lines[at] = InsertAt(random, lines[at], Inserts[random.Next(Inserts.Length)]);
                break;
            case 6:
                lines[at] = InsertAt(random, lines[at], RandomUnits(random, random.Next(1, 12)));
                break;
            case 7:
                lines[at] = lines[at][..random.Next(lines[at].Length + 1)];
                break;
            case 8:
                lines[at] = LongLine(random);
                break;
            case 9:
                lines.InsertRange(at, ManyOptions(random));
                break;
            case 10:
                lines[at] = InsertAt(random, lines[at], new string(random.Next(2) == 0 ? '{' : '}', random.Next(1, 5000)));
                break;
            case 11:
                lines.InsertRange(at, LongPage(random));
                break;
            case 12:
                // A keyword where a name or a word was.
                lines[at] = ReplaceWord(random, lines[at], Keywords[random.Next(Keywords.Length)]);
                break;
            case 13:
                lines[at] = ReplaceWord(random, lines[at], new string('名', random.Next(60, 70)));
                break;
            case 14:
                // Indentation flipped: a page's continuation becomes a statement, or a statement a continuation.
                lines[at] = lines[at].StartsWith(' ') ? lines[at].TrimStart() : "  " + lines[at];
                break;
            default:
                lines.InsertRange(at, ManyLabels(random));
                break;
        }
    }

    /// <summary>
    /// The position runs from before the first unit to after the last, so an empty line works too.
    /// It counts UTF-16 units and can split a surrogate pair.
    /// </summary>
    private static string InsertAt(Random random, string line, string insert)
    {
        var at = random.Next(line.Length + 1);
        return string.Concat(line.AsSpan(0, at), insert, line.AsSpan(at));
    }

    /// <summary>
    /// Four equally likely kinds: control characters, surrogates that pair up only by chance, units
    /// from U+3000 to U+9FFF, and printable ASCII. The casts matter, since Append would write an
    /// int as digits.
    /// </summary>
    private static string RandomUnits(Random random, int count)
    {
        var sb = new StringBuilder(count);
        for (var i = 0; i < count; i++)
        {
            sb.Append(random.Next(4) switch
            {
                0 => (char)random.Next(0, 0x20),
                1 => (char)random.Next(0xD800, 0xE000),
                2 => (char)random.Next(0x3000, 0xA000),
                _ => (char)random.Next(0x20, 0x7F),
            });
        }

        return sb.ToString();
    }

    /// <summary>
    /// Head and fill combine into different extremes: "if Mood == " with nines is a number far
    /// beyond any integer type, "  - \"" opens a quote that is never closed, and "jump " with
    /// spaces names no label.
    /// </summary>
    private static string LongLine(Random random)
    {
        var length = random.Next(10_000, 120_000);
        var head = random.Next(5) switch
        {
            0 => "host: ",
            1 => "jump ",
            2 => "*",
            3 => "  - \"",
            _ => "if Mood == ",
        };
        var fill = random.Next(4) switch
        {
            0 => 'あ',
            1 => '9',
            2 => ' ',
            _ => 'x',
        };
        return head + new string(fill, length);
    }

    /// <summary>
    /// Runs lazily, drawing while InsertRange enumerates it. That ends before Edit returns, so the
    /// draws keep a fixed order. A count of 0 leaves a bare choice.
    /// </summary>
    private static IEnumerable<string> ManyOptions(Random random)
    {
        yield return "choice";
        for (var i = random.Next(0, 400); i > 0; i--)
        {
            yield return random.Next(3) switch
            {
                0 => "  - \"選ぶ\" -> play",
                1 => "  - - - - \"深い\" -> -> start",
                _ => string.Empty,
            };
        }
    }

    /// <summary>
    /// One page of 100 to 4999 continuation lines, every seventh indented by a tab and holding both
    /// a substitution and escaped braces.
    /// </summary>
    private static IEnumerable<string> LongPage(Random random)
    {
        yield return "host: 長い話";
        for (var i = random.Next(100, 5000); i > 0; i--)
        {
            yield return i % 7 == 0 ? "\t{Mood}と{{かっこ}}" : "  続き";
        }
    }

    /// <summary>
    /// Counts down, so each label jumps to the one above it: from 3 come l3 to l4, l2 to l3, l1 to
    /// l2. The block itself never defines the first target, l4 here, and a second block repeats
    /// label names.
    /// </summary>
    private static IEnumerable<string> ManyLabels(Random random)
    {
        for (var i = random.Next(10, 2000); i > 0; i--)
        {
            yield return $"*l{i}";
            yield return $"jump l{i + 1}";
        }
    }

    /// <summary>
    /// Replaces from a random position to the next white space, so the front of a word can survive:
    /// "jump bye" from position 6 with "end" becomes "jump bend". Starting on white space or at the
    /// end of the line only inserts.
    /// </summary>
    private static string ReplaceWord(Random random, string line, string word)
    {
        var start = random.Next(line.Length + 1);
        var end = start;
        while (end < line.Length && !char.IsWhiteSpace(line[end]))
        {
            end++;
        }

        return string.Concat(line.AsSpan(0, start), word, line.AsSpan(end));
    }
}
