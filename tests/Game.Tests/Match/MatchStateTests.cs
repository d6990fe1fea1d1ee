/*
 * Drives MatchState directly through a stub IMatchScreen, without the controller, to reach cases
 * that button presses do not. Both tests call Initialize first, then the method under test, and
 * read the outcome from the state's properties and from the labels and buttons on the stub.
 */
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.Match;

namespace Janken.Game.Tests.Match;

public class MatchStateTests
{
    /// <summary>
    /// Holds just the references a test sets and leaves the others null, so MatchState must cope
    /// with a partly filled screen.
    /// </summary>
    private sealed class Screen : IMatchScreen
    {
        public Label? ResultText { get; set; }
        public Label? PlayerScoreText { get; set; }
        public Label? ComputerScoreText { get; set; }
        public Label? RoundText { get; set; }
        public Button? RockButton { get; set; }
        public Button? PaperButton { get; set; }
        public Button? ScissorsButton { get; set; }
        public Button? RestartButton { get; set; }
        public int MaxRounds { get; set; } = 5;
    }

    [Fact]
    public void AResultOutsideTheThreeChangesNeitherScoresNorTheResultLine()
    {
        using var world = new World();
        var result = world.Text("ResultText");
        // The marker text and colour would be overwritten by any write to the label, even one that
        // only reset it.
        result.Text = "before";
        result.Color = Color.Blue;
        var screen = new Screen { ResultText = result };
        var state = new MatchState();
        state.Initialize(screen);

        state.UpdateScores((ChoiceResult)9);
        state.DisplayResult(screen, Choice.Rock, Choice.Paper, (ChoiceResult)9);
        Assert.Equal((0, 0), (state.PlayerScore, state.ComputerScore));
        Assert.Equal(("before", Color.Blue), (result.Text, result.Color));
    }

    [Fact]
    public void EndOfMatchLeavesTheRestartButtonAloneForInteractability()
    {
        using var world = new World();
        var screen = new Screen { RockButton = world.Button("Rock"), RestartButton = world.Button("Restart") };
        var state = new MatchState();
        state.Initialize(screen);
        // Initialize has hidden the restart button, so its being active after EndGame is the work
        // of EndGame.
        Assert.False(screen.RestartButton.Object.ActiveSelf);

        state.EndGame(screen);
        Assert.True(state.GameEnded);
        Assert.False(screen.RockButton.Interactable);
        Assert.True(screen.RestartButton.Interactable);
        Assert.True(screen.RestartButton.Object.ActiveSelf);
    }
}
