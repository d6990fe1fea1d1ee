using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.Match;

namespace Janken.Game.Tests.Match;

/// <summary>
/// A plain controller with its four texts and four buttons, on a seeded runtime. A second random
/// source with the same seed foresees the computer's picks, so a test can choose the hand that gives
/// the outcome it wants and still go through the real buttons.
/// </summary>
internal sealed class MatchTable : IDisposable
{
    private readonly RandomSource oracle = new();

    public MatchTable(int maxRounds = 5, bool wireButtons = true, int seed = 12345)
    {
        World.Runtime.Random.Seed(seed);
        oracle.Seed(seed);
        Result = World.Text("ResultText");
        Result.Text = "ジャンケンを選んでください！";
        Player = World.Text("PlayerScore");
        Computer = World.Text("ComputerScore");
        Round = World.Text("RoundText");
        Rock = World.Button("RockButton");
        Paper = World.Button("PaperButton");
        Scissors = World.Button("ScissorsButton");
        Restart = World.Button("RestartButton");
        Game = World.Add<RockPaperScissorsGame>("GameController");
        Game.maxRounds = maxRounds;
        Game.resultText = Result;
        Game.playerScoreText = Player;
        Game.computerScoreText = Computer;
        Game.roundText = Round;
        if (wireButtons)
        {
            WireButtons();
        }

        World.Step();
    }

    public World World { get; } = new();
    public RockPaperScissorsGame Game { get; }
    public Label Result { get; }
    public Label Player { get; }
    public Label Computer { get; }
    public Label Round { get; }
    public Button Rock { get; }
    public Button Paper { get; }
    public Button Scissors { get; }
    public Button Restart { get; }

    public void WireButtons()
    {
        Game.rockButton = Rock;
        Game.paperButton = Paper;
        Game.scissorsButton = Scissors;
        Game.restartButton = Restart;
    }

    /// <summary>The computer's next pick, as the controller will draw it.</summary>
    public Choice NextComputerPick() => (Choice)oracle.Range(0, 3);

    /// <summary>Presses the hand button that gives <paramref name="wanted"/>; returns both hands.</summary>
    public (Choice Player, Choice Computer) PressFor(ChoiceResult wanted)
    {
        var computer = NextComputerPick();
        var player = wanted switch
        {
            ChoiceResult.Draw => computer,
            ChoiceResult.Win => (Choice)(((int)computer + 1) % 3),
            _ => (Choice)(((int)computer + 2) % 3),
        };
        ButtonFor(player).Press();
        return (player, computer);
    }

    public Button ButtonFor(Choice choice) => choice switch
    {
        Choice.Rock => Rock,
        Choice.Paper => Paper,
        _ => Scissors,
    };

    public (string Result, string Player, string Computer, string Round) Lines => (Result.Text, Player.Text, Computer.Text, Round.Text);

    public void Dispose() => World.Dispose();
}
