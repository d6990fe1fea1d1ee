/*
 * Checks MatchRules without a controller: who wins a pair of hands, how hands are named, and which
 * line and colour a round or a finished match gets. The line and colour cases come from the two
 * TheoryData properties, and colours are compared through AssertColor, which
 * RockPaperScissorsGameTests also calls. The computer's pick is tested by counting draws from a
 * seeded runtime.
 */
using Janken.Engine;
using Janken.Game.Match;

namespace Janken.Game.Tests.Match;

public class MatchRulesTests
{
    /// <summary>
    /// Nine rows cover the 3 × 3 pairs. The last two cast 3 and -1, just outside the valid 0 to 2,
    /// and must give a draw instead of throwing or favouring a side.
    /// </summary>
    [Theory]
    [InlineData(Choice.Rock, Choice.Rock, ChoiceResult.Draw)]
    [InlineData(Choice.Rock, Choice.Paper, ChoiceResult.Lose)]
    [InlineData(Choice.Rock, Choice.Scissors, ChoiceResult.Win)]
    [InlineData(Choice.Paper, Choice.Rock, ChoiceResult.Win)]
    [InlineData(Choice.Paper, Choice.Paper, ChoiceResult.Draw)]
    [InlineData(Choice.Paper, Choice.Scissors, ChoiceResult.Lose)]
    [InlineData(Choice.Scissors, Choice.Rock, ChoiceResult.Lose)]
    [InlineData(Choice.Scissors, Choice.Paper, ChoiceResult.Win)]
    [InlineData(Choice.Scissors, Choice.Scissors, ChoiceResult.Draw)]
    [InlineData((Choice)3, Choice.Rock, ChoiceResult.Draw)]
    [InlineData((Choice)(-1), Choice.Scissors, ChoiceResult.Draw)]
    public void WinnerRuleCoversEveryPairAndUnknownHandsDraw(Choice player, Choice computer, ChoiceResult expected)
        => Assert.Equal(expected, MatchRules.DetermineWinner(player, computer));

    [Theory]
    [InlineData(Choice.Rock, "グー")]
    [InlineData(Choice.Paper, "パー")]
    [InlineData(Choice.Scissors, "チョキ")]
    [InlineData((Choice)3, "不明")]
    [InlineData((Choice)(-1), "不明")]
    public void ChoiceNames(Choice choice, string expected) => Assert.Equal(expected, MatchRules.GetChoiceText(choice));

    /// <summary>
    /// The test passes Rock against Scissors for all three rows, so the Lose row shows a pair that
    /// Rock would win. ResultLine must follow the result it is given and not work out the winner
    /// again.
    /// </summary>
    public static TheoryData<ChoiceResult, string, Color> ResultLines => new()
    {
        { ChoiceResult.Win, "ラウンド 3: あなたの勝ち！\nあなた: グー vs コンピューター: チョキ", new Color(0, 1, 0, 1) },
        { ChoiceResult.Lose, "ラウンド 3: コンピューターの勝ち！\nあなた: グー vs コンピューター: チョキ", new Color(1, 0, 0, 1) },
        { ChoiceResult.Draw, "ラウンド 3: 引き分け！\nあなた: グー vs コンピューター: チョキ", new Color(1, 235f / 255f, 4f / 255f, 1) },
    };

    [Theory]
    [MemberData(nameof(ResultLines))]
    public void ResultLineFormatAndColourFollowTheResult(ChoiceResult result, string line, Color color)
    {
        Assert.Equal(line, MatchRules.ResultLine(3, Choice.Rock, Choice.Scissors, result));
        AssertColor(color, MatchRules.ResultColor(result));
    }

    [Fact]
    public void ResultOutsideTheThreeHasNoLine() => Assert.Null(MatchRules.ResultLine(1, Choice.Rock, Choice.Rock, (ChoiceResult)7));

    public static TheoryData<int, int, string, Color> EndLines => new()
    {
        { 3, 2, "ゲーム終了！あなたの勝利！\n最終スコア: 3 - 2", new Color(0, 1, 0, 1) },
        { 1, 4, "ゲーム終了！コンピューターの勝利！\n最終スコア: 1 - 4", new Color(1, 0, 0, 1) },
        { 2, 2, "ゲーム終了！引き分け！\n最終スコア: 2 - 2", new Color(1, 235f / 255f, 4f / 255f, 1) },
        { 0, 0, "ゲーム終了！引き分け！\n最終スコア: 0 - 0", new Color(1, 235f / 255f, 4f / 255f, 1) },
    };

    [Theory]
    [MemberData(nameof(EndLines))]
    public void EndLineFormatAndColourFollowTheFinalScores(int player, int computer, string line, Color color)
    {
        Assert.Equal(line, MatchRules.EndLine(player, computer));
        AssertColor(color, MatchRules.EndColor(player, computer));
    }

    [Fact]
    public void ComputerPickIsUniformOverTheThreeHands()
    {
        using var world = new World();
        // The fixed seed repeats the same counts on each run, so chance cannot fail the test.
        world.Runtime.Random.Seed(20240601);
        var counts = new int[3];
        const int Draws = 30_000;
        for (var i = 0; i < Draws; i++)
        {
            var pick = MatchRules.GetComputerChoice(world.Runtime.Random);
            Assert.InRange((int)pick, 0, 2);
            counts[(int)pick]++;
        }

        foreach (var count in counts)
        {
            // A third of 30,000 draws is 10,000, and the margin of 0.02 accepts 9,400 to 10,600
            // per hand.
            Assert.InRange(count / (double)Draws, (1.0 / 3) - 0.02, (1.0 / 3) + 0.02);
        }
    }

    /// <summary>
    /// Compares to five decimals because channels such as 235 / 255 are rounded floats.
    /// </summary>
    internal static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 5);
        Assert.Equal(expected.G, actual.G, 5);
        Assert.Equal(expected.B, actual.B, 5);
        Assert.Equal(expected.A, actual.A, 5);
    }
}
