/*
 * Builds one synthetic story text, has ScenarioParser check it repeatedly, then splits the same
 * text into lines the same number of times as a yardstick. Run owns the whole sequence: it gets
 * the text from Scenario, warms the parser, times both loops with one stopwatch and reports lines
 * per second along with the ratio of the two times.
 */
using System.Diagnostics;
using System.Text;
using Janken.Story.Format;

namespace Janken.Bench;

/// <summary>
/// Checking a long scenario (pages, choices, conditions, calls; 60,000 lines). Target: at least
/// 300,000 lines a second (a real story of a few hundred lines checks in about a millisecond). The
/// baseline is one pass that only splits the text into lines and counts characters.
/// </summary>
public static class StoryCheckBench
{
    public static BenchResult Run(int sections = 6_000)
    {
        var text = Scenario(sections);
        var lines = text.Count(c => c == '\n');
        string[] bindings = ["StartGame"];
        // An uncounted first check, so that first-call compilation stays out of the timed rounds.
        ScenarioParser.Check(text, "bench.story", bindings);

        const int Rounds = 20;
        var watch = Stopwatch.StartNew();
        ScenarioCheckResult? result = null;
        for (var i = 0; i < Rounds; i++)
        {
            result = ScenarioParser.Check(text, "bench.story", bindings);
        }

        watch.Stop();
        var perRound = watch.Elapsed.TotalSeconds / Rounds;

        var bare = 0L;
        watch.Restart();
        for (var i = 0; i < Rounds; i++)
        {
            foreach (var line in text.Split('\n'))
            {
                // The sum ends up in the printed detail, so the splitting loop has a result that
                // is used.
                bare += line.Length;
            }
        }

        watch.Stop();
        var barePerRound = watch.Elapsed.TotalSeconds / Rounds;
        return new BenchResult(
            "story-check: a 60,000-line scenario",
            lines / perRound,
            0,
            perRound / barePerRound,
            $"{lines / perRound / 1e6:0.00} M lines/s ({perRound * 1e3:0.0} ms), {result!.ErrorCount} errors, {result.WarningCount} warnings; bare line split {barePerRound * 1e3:0.0} ms ({bare} chars)");
    }

    /// <summary>
    /// Each section adds ten lines after a two-line header, so 6,000 sections give 60,002 lines.
    /// Jump targets wrap with the modulo: the last section points back to s0, which keeps every
    /// label that is jumped to defined.
    /// </summary>
    private static string Scenario(int sections)
    {
        var sb = new StringBuilder("character host \"ミナ\"\nparam Score = 0\n");
        for (var i = 0; i < sections; i++)
        {
            sb.Append("*s").Append(i).Append('\n')
              .Append("host: こんにちは、第").Append(i).Append("節です。点数は{Score}点。\n")
              .Append("  二行目の台詞がここに続きます。\n")
              .Append(": ナレーションが入る。\n")
              .Append("if Score >= 3 -> s").Append((i + 1) % sections).Append('\n')
              .Append("set Score = ").Append(i % 5).Append('\n')
              .Append("call StartGame\n")
              .Append("choice\n")
              .Append("  - \"進む\" -> s").Append((i + 1) % sections).Append('\n')
              .Append("  - \"戻る\" -> s").Append(i).Append('\n');
        }

        return sb.ToString();
    }
}
