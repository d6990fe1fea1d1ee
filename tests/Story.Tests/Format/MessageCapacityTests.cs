/*
 * Tests how many message-window lines a text needs and the warning for a page that needs more than
 * three. LinesNeeded is tested on plain strings first, then whole stories go through the parser to
 * show when the warning appears.
 */
using Janken.Story.Format;

namespace Janken.Story.Tests.Format;

public class MessageCapacityTests
{
    private static string Wide(int count) => new('あ', count);

    /// <summary>
    /// A line holds 38 full-width or 76 half-width characters. 37 wide ones plus "ab" fill it
    /// exactly, and a third letter starts a second line. An empty text still needs one line, and
    /// blank lines count.
    /// </summary>
    public static TheoryData<string, int> Texts => new()
    {
        { "", 1 },
        { Wide(38), 1 },
        { Wide(39), 2 },
        { new string('a', 76), 1 },
        { new string('a', 77), 2 },
        { Wide(37) + "ab", 1 },
        { Wide(37) + "abc", 2 },
        { new string('ｱ', 76), 1 },
        { string.Concat(Enumerable.Repeat("😀", 38)), 1 },
        { "あ\nい\nう", 3 },
        { "a\n\nb", 3 },
        { Wide(40) + "\n" + Wide(3), 3 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void LinesAreCountedInCellsWithFullWidthAsOneAndHalfWidthAsHalf(string text, int expected)
        => Assert.Equal(expected, MessageCapacity.LinesNeeded(text));

    /// <summary>
    /// 114 wide characters fill three lines and 115 need a fourth. A parameter is measured by its
    /// declared value: 40 wide characters take two lines, plus two more lines of text.
    /// </summary>
    public static TheoryData<string, string[]> Pages => new()
    {
        { $"*start\n: {Wide(38)}\n  {Wide(38)}\n  {Wide(38)}", [] },
        { $"*start\n: {Wide(114)}", [] },
        { "*start\n: 一\n  二\n  三\n  四", ["2:1: warning: this page needs about 4 lines but the message window shows 3; split it into more pages"] },
        {
            $"character host \"ミナ\"\n*start\n: 短い\nhost: {Wide(115)}\n: 短い",
            ["4:1: warning: this page needs about 4 lines but the message window shows 3; split it into more pages"]
        },
        {
            $"param Who = \"{Wide(40)}\"\n*start\n: {{Who}}\n  二\n  三",
            ["3:1: warning: this page needs about 4 lines but the message window shows 3; split it into more pages"]
        },
        { "*start\n: 一\n  二\n  三\n  四\njump nowhere", ["6:6: error: unknown label 'nowhere'"] },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void APageTooLongForTheMessageWindowIsAWarning(string text, string[] expected)
    {
        Assert.Equal(expected, ScenarioErrorTests.Findings(text));
        // Warnings leave the scenario in place; an error removes it.
        Assert.Equal(expected.Length == 0 || expected[0].Contains("warning", StringComparison.Ordinal), ScenarioParser.Check(text, "s", null).Scenario is not null);
    }
}
