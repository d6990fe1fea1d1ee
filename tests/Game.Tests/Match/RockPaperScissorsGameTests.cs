/*
 * Plays matches through RockPaperScissorsGame and checks the texts, colours, buttons and counters
 * a player would see. Most tests build a MatchTable, whose PressFor foresees the computer's pick
 * and presses the hand that gives the wanted result. That works as long as the table's own random
 * source and the controller draw once each per round, so a test that calls PlayRound directly and
 * needs the computer's hand must take it from NextComputerPick. Tests for missing references use a
 * bare World instead.
 */
using Janken.Engine;
using Janken.Game.Match;

namespace Janken.Game.Tests.Match;

public class RockPaperScissorsGameTests
{
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Yellow = new(1, 235f / 255f, 4f / 255f, 1);

    /// <summary>
    /// The round label shows the round to be played next, so it reads 2/5 after the first round and
    /// 4/5 after the third, while the result line names the round just played.
    /// </summary>
    [Fact]
    public void EachPressPlaysAWholeRoundWithItsLinesAndColour()
    {
        using var table = new MatchTable();
        Assert.Equal(("ジャンケンを選んでください！", "あなた: 0", "コンピューター: 0", "ラウンド: 1/5"), table.Lines);

        var (player, computer) = table.PressFor(ChoiceResult.Win);
        Assert.Equal($"ラウンド 1: あなたの勝ち！\nあなた: {MatchRules.GetChoiceText(player)} vs コンピューター: {MatchRules.GetChoiceText(computer)}", table.Result.Text);
        MatchRulesTests.AssertColor(Green, table.Result.Color);
        Assert.Equal(("あなた: 1", "コンピューター: 0", "ラウンド: 2/5"), (table.Player.Text, table.Computer.Text, table.Round.Text));

        (player, computer) = table.PressFor(ChoiceResult.Lose);
        Assert.Equal($"ラウンド 2: コンピューターの勝ち！\nあなた: {MatchRules.GetChoiceText(player)} vs コンピューター: {MatchRules.GetChoiceText(computer)}", table.Result.Text);
        MatchRulesTests.AssertColor(Red, table.Result.Color);

        (player, _) = table.PressFor(ChoiceResult.Draw);
        // In a draw both hands are the same, so the player's hand also stands for the computer's
        // and the second value can be dropped.
        Assert.Equal($"ラウンド 3: 引き分け！\nあなた: {MatchRules.GetChoiceText(player)} vs コンピューター: {MatchRules.GetChoiceText(player)}", table.Result.Text);
        MatchRulesTests.AssertColor(Yellow, table.Result.Color);
        Assert.Equal(("あなた: 1", "コンピューター: 1", "ラウンド: 4/5"), (table.Player.Text, table.Computer.Text, table.Round.Text));
        Assert.False(table.Restart.Object.ActiveSelf);
    }

    /// <summary>
    /// The rows cover a tie, a player win and a computer win. Draws add to neither score: the
    /// second row has three wins, one loss and one draw, which gives 3 - 1.
    /// </summary>
    public static TheoryData<ChoiceResult[], string, Color> Matches => new()
    {
        { [ChoiceResult.Win, ChoiceResult.Win, ChoiceResult.Lose, ChoiceResult.Lose, ChoiceResult.Draw], "ゲーム終了！引き分け！\n最終スコア: 2 - 2", Yellow },
        { [ChoiceResult.Lose, ChoiceResult.Win, ChoiceResult.Win, ChoiceResult.Draw, ChoiceResult.Win], "ゲーム終了！あなたの勝利！\n最終スコア: 3 - 1", Green },
        { [ChoiceResult.Draw, ChoiceResult.Lose, ChoiceResult.Lose, ChoiceResult.Win, ChoiceResult.Lose], "ゲーム終了！コンピューターの勝利！\n最終スコア: 1 - 3", Red },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void FiveRoundsEndTheMatchWithTheEndLineAndRoundSixOfFive(ChoiceResult[] rounds, string endLine, Color color)
    {
        using var table = new MatchTable();
        foreach (var round in rounds)
        {
            // Checked before each press, so a match that ended early would fail here and not pass
            // unseen.
            Assert.False(table.Game.GameEnded);
            table.PressFor(round);
        }

        Assert.True(table.Game.GameEnded);
        Assert.Equal(endLine, table.Result.Text);
        MatchRulesTests.AssertColor(color, table.Result.Color);
        // The counter moves on after the last round as well, so five rounds leave it at 6, and the
        // label shows that value uncapped.
        Assert.Equal("ラウンド: 6/5", table.Round.Text);
        Assert.True(table.Restart.Object.ActiveSelf);
        Assert.All(new[] { table.Rock, table.Paper, table.Scissors }, b => Assert.False(b.Interactable));

        // A sixth press, even one that gets past the non-interactable button, changes nothing.
        var before = table.Lines;
        // Invoking OnClick skips the button's own interactable check, so it is the controller that
        // has to refuse the round once the match has ended.
        table.Rock.OnClick.Invoke();
        Assert.Equal(before, table.Lines);
        Assert.Equal(6, table.Game.CurrentRound);
    }

    [Fact]
    public void RestartKeepsTheLastResultLine()
    {
        using var table = new MatchTable();
        for (var i = 0; i < 5; i++)
        {
            table.PressFor(ChoiceResult.Win);
        }

        // Kept before the restart, because the restart resets the scores and the round label but
        // must leave this text in place.
        var endLine = table.Result.Text;
        table.Restart.Press();

        Assert.False(table.Game.GameEnded);
        Assert.Equal((endLine, "あなた: 0", "コンピューター: 0", "ラウンド: 1/5"), table.Lines);
        Assert.False(table.Restart.Object.ActiveSelf);
        Assert.All(new[] { table.Rock, table.Paper, table.Scissors }, b => Assert.True(b.Interactable));

        // The listeners attached at start-up serve the new match.
        table.PressFor(ChoiceResult.Lose);
        Assert.StartsWith("ラウンド 1: コンピューターの勝ち！", table.Result.Text, StringComparison.Ordinal);
        Assert.Equal("コンピューター: 1", table.Computer.Text);
    }

    [Fact]
    public void RestartInTheMiddleOfAMatchResetsScoresAndCounterAtOnce()
    {
        using var table = new MatchTable();
        table.PressFor(ChoiceResult.Win);
        table.PressFor(ChoiceResult.Lose);
        // Called directly because the restart button stays hidden until the match ends.
        table.Game.RestartGame();
        Assert.Equal((0, 0, 1), (table.Game.PlayerScore, table.Game.ComputerScore, table.Game.CurrentRound));
        Assert.Equal(("あなた: 0", "コンピューター: 0", "ラウンド: 1/5"), (table.Player.Text, table.Computer.Text, table.Round.Text));
    }

    [Fact]
    public void ButtonsAssignedAfterStartUpGetNoListeners()
    {
        // The constructor steps the world with the button fields still null, so start-up finds
        // nothing to attach listeners to. Wiring them afterwards fills the fields but does not
        // make presses count, and the round stays at 1.
        using var table = new MatchTable(wireButtons: false);
        table.WireButtons();
        table.Rock.Press();
        table.Paper.Press();
        Assert.Equal(1, table.Game.CurrentRound);

        // Still written to: the restart hides the late restart button and sets the choice buttons.
        table.Game.RestartGame();
        Assert.False(table.Restart.Object.ActiveSelf);
        // Shown again by hand, so that being hidden cannot be the reason the press below does
        // nothing.
        table.Restart.Object.SetActive(true);
        table.Game.PlayRound(Choice.Rock);
        table.Restart.Press();
        // PlayRound moved the counter from 1 to 2. A working restart listener would have put it
        // back to 1.
        Assert.Equal(2, table.Game.CurrentRound);
    }

    /// <summary>
    /// Covers references that were never set and references to objects already destroyed. The
    /// second kind is not null in the plain C# sense, so it needs its own case.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("destroyed")]
    public void EveryReferenceMissingStillPlaysAFullMatch(string how)
    {
        using var world = new World();
        var game = world.Add<RockPaperScissorsGame>("GameController");
        if (how == "destroyed")
        {
            var dead = world.Text("Gone");
            var deadButton = world.Button("GoneButton");
            // One dead label and one dead button fill all eight fields. They are assigned before
            // the first step, so start-up meets them too.
            game.resultText = game.playerScoreText = game.computerScoreText = game.roundText = dead;
            game.rockButton = game.paperButton = game.scissorsButton = game.restartButton = deadButton;
            SceneObject.DestroyImmediate(dead.Object);
            SceneObject.DestroyImmediate(deadButton.Object);
        }

        world.Step();
        for (var i = 0; i < 5; i++)
        {
            // The hands run 0, 1, 2, 0, 1. The outcomes do not matter here, just that five rounds
            // are counted without an error.
            game.PlayRound((Choice)(i % 3));
        }

        Assert.True(game.GameEnded);
        Assert.Equal(6, game.CurrentRound);
        game.RestartGame();
        Assert.False(game.GameEnded);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The end is checked after a round and not at start-up, so a limit of 0 or -3 still allows one
    /// round. The counter then stands at 2, past the limit, and the label shows the limit as set,
    /// for example 2/-3.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void NoRoundsSetStillPlaysOneRound(int maxRounds)
    {
        using var table = new MatchTable(maxRounds);
        Assert.False(table.Game.GameEnded);
        table.PressFor(ChoiceResult.Draw);
        Assert.True(table.Game.GameEnded);
        Assert.Equal($"ラウンド: 2/{maxRounds}", table.Round.Text);
        Assert.Equal("ゲーム終了！引き分け！\n最終スコア: 0 - 0", table.Result.Text);
    }

    [Fact]
    public void UnknownHandIsShownAsUnknownAndDraws()
    {
        using var table = new MatchTable();
        var computer = table.NextComputerPick();
        // No button gives this hand, so the round is played directly. The computer still draws its
        // pick, which is why the line can be compared with the foreseen one.
        table.Game.PlayRound((Choice)3);
        Assert.Equal($"ラウンド 1: 引き分け！\nあなた: 不明 vs コンピューター: {MatchRules.GetChoiceText(computer)}", table.Result.Text);
        MatchRulesTests.AssertColor(Yellow, table.Result.Color);
        Assert.Equal((0, 0, 2), (table.Game.PlayerScore, table.Game.ComputerScore, table.Game.CurrentRound));
    }
}
