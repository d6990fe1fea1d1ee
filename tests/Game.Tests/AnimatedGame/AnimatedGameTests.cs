/*
 * Plays whole rounds of the animated rock-paper-scissors controller on a stepped clock and checks
 * texts, scores, button states and pulses frame by frame. Table wires the controller to its labels
 * and buttons, and PressFor forces a chosen outcome by foreseeing the computer's pick. Tests then
 * step to a moment in the round, either by a fixed time or with FramesUntil, whose condition
 * doubles as a per-frame probe. A round runs through a 0.5 s delay and a 2 s hold before its
 * result is written, and the last round adds another 2 s before the match ends.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.AnimatedGame;
using Janken.Game.Match;

namespace Janken.Game.Tests.AnimatedGame;

public class AnimatedGameTests
{
    private const string Prompt = "ジャンケンを選んでください！";

    /// <summary>
    /// The animated controller with its four texts and four buttons on a seeded runtime at 1/60 s; a second
    /// source with the same seed foresees the computer's picks.
    /// </summary>
    private sealed class Table : IDisposable
    {
        /// <summary>
        /// Must stay in step with the runtime's own source: both get the same seed, and each
        /// PressFor draws one number here for the one the controller draws in that round. An extra
        /// or missing draw on either side would make the later outcomes wrong.
        /// </summary>
        private readonly RandomSource oracle = new();

        public Table(int maxRounds = 5, int seed = 4321)
        {
            // Seeded before the controller exists, so that its first pick is the first number of
            // the sequence, as it is for the oracle.
            World.Runtime.Random.Seed(seed);
            oracle.Seed(seed);
            Result = World.Text("ResultText");
            Result.Text = Prompt;
            Result.Color = Color.Black;
            Player = World.Text("PlayerScore");
            Computer = World.Text("ComputerScore");
            Round = World.Text("RoundText");
            Rock = World.Button("RockButton");
            Paper = World.Button("PaperButton");
            Scissors = World.Button("ScissorsButton");
            Restart = World.Button("RestartButton");
            Game = World.Add<SimpleAnimatedRockPaperScissorsGame>("SimpleAnimatedGameController");
            Game.maxRounds = maxRounds;
            Game.resultText = Result;
            Game.playerScoreText = Player;
            Game.computerScoreText = Computer;
            Game.roundText = Round;
            Game.rockButton = Rock;
            Game.paperButton = Paper;
            Game.scissorsButton = Scissors;
            Game.restartButton = Restart;
            // The references and maxRounds are set before this first step, and AnimationSetup is
            // read only after it, once the controller has started.
            World.Step();
            Animations = Game.AnimationSetup!;
        }

        /// <summary>
        /// Property initializers run before the constructor body, so the world already exists when
        /// the constructor seeds it and adds objects to it.
        /// </summary>
        public World World { get; } = new();
        public SimpleAnimatedRockPaperScissorsGame Game { get; }
        public SimpleAnimationSetup Animations { get; }
        public Label Result { get; }
        public Label Player { get; }
        public Label Computer { get; }
        public Label Round { get; }
        public Button Rock { get; }
        public Button Paper { get; }
        public Button Scissors { get; }
        public Button Restart { get; }

        public Button[] Hands => [Rock, Paper, Scissors];

        /// <summary>Presses the hand button that gives <paramref name="wanted"/>.</summary>
        public (Choice Player, Choice Computer) PressFor(ChoiceResult wanted)
        {
            var computer = (Choice)oracle.Range(0, 3);
            // Going one up from the computer's value, modulo 3, beats it, and going two up loses
            // to it. For a computer value of 2, a win needs (2 + 1) % 3 = 0 and a loss (2 + 2) % 3
            // = 1.
            var player = wanted switch
            {
                ChoiceResult.Draw => computer,
                ChoiceResult.Win => (Choice)(((int)computer + 1) % 3),
                _ => (Choice)(((int)computer + 2) % 3),
            };
            (player switch { Choice.Rock => Rock, Choice.Paper => Paper, _ => Scissors }).Press();
            return (player, computer);
        }

        /// <summary>Frames stepped until the condition holds.</summary>
        public int FramesUntil(Func<bool> condition)
        {
            var frames = 0;
            // The condition is tested before the first step, so one that already holds gives 0,
            // and it is tested again after each step, which lets callers sample state inside it.
            // The limit of 2000 frames, about 33 s at 1/60 s, turns an endless wait into a
            // failure.
            while (!condition())
            {
                Assert.True(frames < 2000, "never happened");
                World.Step();
                frames++;
            }

            return frames;
        }

        public void PlayOut() => FramesUntil(() => !Game.IsAnimating);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void ARoundPulsesWaitsTintsHoldsThenWritesAndOpensTheNextRound()
    {
        using var table = new Table();
        var (player, computer) = table.PressFor(ChoiceResult.Win);

        // The press pulse's first step ran within the click, on the pressed key only; the hands are off until the round is over.
        var pressed = player switch { Choice.Rock => table.Rock, Choice.Paper => table.Paper, _ => table.Scissors };
        // Compares two booleans per button: the scale must be below 1 on the pressed button and
        // must not be on the other two.
        Assert.All(table.Hands, b => Assert.Equal(b == pressed, b.Transform.LocalScale.X < 1f));
        Assert.All(table.Hands, b => Assert.False(b.Interactable));

        // Half a second on, the winner's score pulses on the old number and the prompt takes the win colour.
        table.World.Host.StepSeconds(0.5f);
        // 14 more frames carry the pulses past the phase that tints the text, so the colour equals
        // WinColor exactly while the score is still enlarged. The text and the number are not due
        // until the hold is over.
        table.World.Step(14);
        Assert.True(table.Player.Transform.LocalScale.X > 1f);
        Assert.Equal("あなた: 0", table.Player.Text);
        Assert.Equal(Vector3.One, table.Computer.Transform.LocalScale);
        Assert.Equal(Prompt, table.Result.Text);
        Assert.Equal(MatchRules.WinColor, table.Result.Color);

        // Counted from the 0.5 s mark, so the 14 frames already stepped are added. The 2 s hold is
        // 120 frames, and the range below allows two either way.
        var framesToText = 14 + table.FramesUntil(() => table.Result.Text != Prompt);
        Assert.Equal($"ラウンド 1: あなたの勝ち！\nあなた: {MatchRules.GetChoiceText(player)} vs コンピューター: {MatchRules.GetChoiceText(computer)}", table.Result.Text);
        Assert.Equal(("あなた: 1", "コンピューター: 0", "ラウンド: 2/5"), (table.Player.Text, table.Computer.Text, table.Round.Text));
        Assert.InRange(framesToText, 118, 122);
        Assert.False(table.Game.IsAnimating);
        Assert.All(table.Hands, b => Assert.True(b.Interactable));
        Assert.Empty(table.World.Errors);
    }

    [Fact]
    public void PressesDuringARoundOrAfterTheMatchAreDropped()
    {
        using var table = new Table(maxRounds: 1);
        table.PressFor(ChoiceResult.Lose);
        table.World.Step(10);

        // Even a press that gets past the non-interactable buttons.
        table.Game.PlayRound(Choice.Rock);
        table.Game.PlayRound(Choice.Paper);
        table.FramesUntil(() => table.Game.GameEnded);
        Assert.Equal((0, 1), (table.Game.PlayerScore, table.Game.ComputerScore));
        var end = table.Result.Text;

        // After the end the guard must hold as well: 5 s is longer than a complete last round of
        // 4.5 s, so an accepted press would have shown in the scores or the text.
        table.Game.PlayRound(Choice.Scissors);
        table.World.Host.StepSeconds(5f);
        Assert.Equal((0, 1, end, "ラウンド: 2/1"), (table.Game.PlayerScore, table.Game.ComputerScore, table.Result.Text, table.Round.Text));
        Assert.False(table.Game.IsAnimating);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void WithoutPositiveRoundsOneRoundIsStillPlayed(int maxRounds)
    {
        using var table = new Table(maxRounds);
        table.PressFor(ChoiceResult.Draw);
        var frames = table.FramesUntil(() => table.Game.GameEnded);

        // Delay, hold and the second hold before the end: 0.5 + 2 + 2 seconds.
        Assert.InRange(frames, 268, 272);
        // The round counter moves on after the last round too, so it reads 2 against a maximum of
        // 0 or -3, which is shown as it was set.
        Assert.Equal($"ラウンド: 2/{maxRounds}", table.Round.Text);
        Assert.Equal("ゲーム終了！引き分け！\n最終スコア: 0 - 0", table.Result.Text);
        Assert.True(table.Restart.Object.ActiveSelf);
        Assert.All(table.Hands, b => Assert.False(b.Interactable));
    }

    [Fact]
    public void ADrawScoresNothingAndPulsesNoScore()
    {
        using var table = new Table();
        table.PressFor(ChoiceResult.Draw);
        var largest = 1f;
        // The condition records the larger of the two score scales on each frame, so a pulse that
        // came and went between two fixed checks would still be caught.
        table.FramesUntil(() =>
        {
            largest = Math.Max(largest, Math.Max(table.Player.Transform.LocalScale.X, table.Computer.Transform.LocalScale.X));
            return !table.Game.IsAnimating;
        });
        Assert.Equal(1f, largest);
        Assert.Equal(("あなた: 0", "コンピューター: 0"), (table.Player.Text, table.Computer.Text));
        // The tint is reached by blending, so it is compared to five decimals instead of exactly.
        TweenTests.AssertColor(MatchRules.DrawColor, table.Result.Color);
    }

    [Fact]
    public void ALossPulsesTheComputersScoreOnItsOldNumber()
    {
        using var table = new Table();
        table.PressFor(ChoiceResult.Lose);
        // Collects the texts the computer's label showed while enlarged. A single entry with the
        // old number proves that the pulse was over before the new score was written.
        var pulsedOn = new HashSet<string>();
        table.FramesUntil(() =>
        {
            if (table.Computer.Transform.LocalScale.X > 1f)
            {
                pulsedOn.Add(table.Computer.Text);
            }

            Assert.Equal(1f, table.Player.Transform.LocalScale.X);
            return !table.Game.IsAnimating;
        });
        Assert.Equal(["コンピューター: 0"], pulsedOn);
        Assert.Equal("コンピューター: 1", table.Computer.Text);
    }

    [Fact]
    public void AValueOutsideTheHandsPlaysADrawWithoutAPressPulse()
    {
        using var table = new Table();
        // The computer still draws a pick for an invalid choice. A separate source with Table's
        // default seed of 4321 foresees it, because PressFor can only press one of the three real
        // hands.
        var computer = (Choice)new RandomSourceProbe(4321).Next();
        table.Game.PlayRound((Choice)7);
        // No button matches the value 7, so no press pulse starts, yet the round itself is under
        // way.
        Assert.Equal(0, table.Animations.RunningTweens);
        Assert.True(table.Game.IsAnimating);
        table.PlayOut();
        Assert.Equal($"ラウンド 1: 引き分け！\nあなた: 不明 vs コンピューター: {MatchRules.GetChoiceText(computer)}", table.Result.Text);
        Assert.Equal((0, 0, "ラウンド: 2/5"), (table.Game.PlayerScore, table.Game.ComputerScore, table.Round.Text));
    }

    [Fact]
    public void WithTheAnimationComponentRemovedARoundKeepsItsTimingAndPlaysNoTweens()
    {
        using var table = new Table();
        // Destroyed after the controller has started and taken hold of it, so the round has to
        // cope with a component that vanished.
        SceneObject.DestroyImmediate(table.Animations);
        table.PressFor(ChoiceResult.Win);
        var scales = new HashSet<float>();
        var frames = table.FramesUntil(() =>
        {
            scales.Add(table.Rock.Transform.LocalScale.X);
            scales.Add(table.Paper.Transform.LocalScale.X);
            scales.Add(table.Scissors.Transform.LocalScale.X);
            scales.Add(table.Player.Transform.LocalScale.X);
            scales.Add(table.Result.Transform.LocalScale.X);
            return table.Result.Text != Prompt;
        });
        // 0.5 s of delay and 2 s of hold make 150 frames, the same as with animations: the timing
        // comes from the controller's waits and not from the length of the tweens.
        Assert.InRange(frames, 149, 151);
        // The set holds each distinct scale seen on the five sampled objects, so a single 1 means
        // that none of them moved on any frame.
        Assert.Equal([1f], scales);
        Assert.StartsWith("ラウンド 1: あなたの勝ち！", table.Result.Text, StringComparison.Ordinal);
        Assert.Empty(table.World.Errors);
    }

    [Fact]
    public void TheMatchEndsWithTheFlourishAndComesBackToItsScaleInTheMatchColour()
    {
        using var table = new Table();
        // Three wins, one loss and one draw over five rounds give the 3 - 1 below. GameEnded is
        // checked before each press, so the match may not stop early once the lead can no longer
        // be caught.
        foreach (var round in new[] { ChoiceResult.Win, ChoiceResult.Lose, ChoiceResult.Win, ChoiceResult.Draw, ChoiceResult.Win })
        {
            Assert.False(table.Game.GameEnded);
            table.PressFor(round);
            table.FramesUntil(() => !table.Game.IsAnimating);
        }

        Assert.True(table.Game.GameEnded);
        Assert.Equal("ゲーム終了！あなたの勝利！\n最終スコア: 3 - 1", table.Result.Text);
        Assert.Equal("ラウンド: 6/5", table.Round.Text);
        Assert.True(table.Restart.Object.ActiveSelf);
        Assert.All(table.Hands, b => Assert.False(b.Interactable));

        // The flourish grows and whitens the line, then puts it back.
        table.World.Step(26);
        Assert.True(table.Result.Transform.LocalScale.X > 1.49f);
        Assert.Equal(Color.White, table.Result.Color);
        table.World.Host.StepSeconds(1.5f);
        Assert.Equal(Vector3.One, table.Result.Transform.LocalScale);
        Assert.Equal(MatchRules.WinColor, table.Result.Color);
    }

    [Fact]
    public void ARestartResetsTheLinesKeepsTheResultAndFadesTheRoundIn()
    {
        using var table = new Table(maxRounds: 1);
        var group = table.Round.AddComponent<CanvasGroup>();
        table.PressFor(ChoiceResult.Win);
        table.FramesUntil(() => table.Game.GameEnded);
        // Lets the closing flourish finish first, so that its changes to the result line do not
        // run into the restart.
        table.World.Host.StepSeconds(1.5f);
        var end = table.Result.Text;

        // Cleared right before the press, so that the opacity seen afterwards can only come from
        // the restart's fade. It is above 0 at once because a tween takes its first step inside
        // the call that starts it.
        group.Alpha = 0f;
        table.Restart.Press();
        Assert.True(group.Alpha > 0f);
        Assert.Equal(("あなた: 0", "コンピューター: 0", "ラウンド: 1/1", end), (table.Player.Text, table.Computer.Text, table.Round.Text, table.Result.Text));
        Assert.False(table.Restart.Object.ActiveSelf);
        Assert.All(table.Hands, b => Assert.True(b.Interactable));
        table.World.Step(15);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void TheFirstStartFadesNothingInButEveryRestartDoes()
    {
        using var world = new World();
        var group = world.Add<CanvasGroup>("Faded");
        group.Alpha = 0.3f;
        var game = world.Add<SimpleAnimatedRockPaperScissorsGame>("Game");
        world.Step(30);
        // Half a second after the start the opacity is untouched, whereas the same half second
        // after a restart takes it to 1.
        Assert.Equal(0.3f, group.Alpha);

        game.RestartGame();
        world.Step(30);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void ARestartAskedForMidRoundStopsThatRound()
    {
        using var table = new Table();
        table.PressFor(ChoiceResult.Win);
        // 60 frames are 1 s, which is inside the hold, before the score and the text are written
        // at 2.5 s. The 4 s after the restart run well past that moment, so a round that had
        // survived would show up here.
        table.World.Step(60);
        table.Game.RestartGame();
        table.World.Host.StepSeconds(4f);
        Assert.Equal((0, 1, Prompt), (table.Game.PlayerScore, table.Game.CurrentRound, table.Result.Text));
        Assert.False(table.Game.IsAnimating);
        Assert.All(table.Hands, b => Assert.True(b.Interactable));
    }

    [Fact]
    public void EachPointerEntryPlaysOneHoverPulseAndLeavingPlaysNothing()
    {
        using var table = new Table();
        var trigger = table.Paper.GetComponent<PointerEventTrigger>()!;
        var entry = Assert.Single(trigger.Triggers);
        Assert.Equal(PointerEventType.PointerEnter, entry.EventType);

        // The trigger's only entry listens for PointerEnter, so an exit finds nothing to run.
        trigger.OnPointerExit(new PointerEventData());
        Assert.Equal(0, table.Animations.RunningTweens);
        trigger.OnPointerEnter(new PointerEventData());
        Assert.Equal(1, table.Animations.RunningTweens);
        Assert.True(table.Paper.Transform.LocalScale.X > 1f);
        table.World.Step(30);
        Assert.Equal(Vector3.One, table.Paper.Transform.LocalScale);
        Assert.Null(table.Restart.GetComponent<PointerEventTrigger>());
    }

    [Fact]
    public void DisablingCutsTheRoundAndRemovesListenersButTweensRunOn()
    {
        using var table = new Table();
        // A scene listener is added beside the controller's runtime listeners to show that the
        // clean-up removes only the runtime ones.
        table.Rock.OnClick.AddSceneListener(() => { });
        table.PressFor(ChoiceResult.Win);
        // 0.1 s after the opening delay, while the score pulse is running. That pulse belongs to
        // the animation component, which stays enabled, so it plays to its end although the round
        // is cut.
        table.World.Host.StepSeconds(0.6f);
        table.Game.Enabled = false;
        Assert.True(table.Animations.RunningTweens > 0);
        table.World.Host.StepSeconds(4f);

        Assert.Equal(0, table.Animations.RunningTweens);
        Assert.Equal(Vector3.One, table.Player.Transform.LocalScale);
        Assert.Equal(Prompt, table.Result.Text);
        // The cut round never reaches the step that clears this flag, and enabling the controller
        // again does not bring the button listeners back.
        Assert.True(table.Game.IsAnimating);
        Assert.All(table.Hands, b => Assert.Equal(0, b.OnClick.RuntimeListenerCount));
        Assert.Equal(1, table.Rock.OnClick.SceneListenerCount);
        Assert.Empty(table.Rock.GetComponent<PointerEventTrigger>()!.Triggers);

        table.Game.Enabled = true;
        Assert.All(table.Hands, b => Assert.Equal(0, b.OnClick.RuntimeListenerCount));
    }

    [Fact]
    public void WithEveryReferenceMissingAWholeMatchStillPlays()
    {
        using var world = new World();
        var game = world.Add<SimpleAnimatedRockPaperScissorsGame>("Bare");
        // Two rounds cover both ways a round can finish, opening the next one and ending the
        // match, with no label or button to write to.
        game.maxRounds = 2;
        world.Step();
        for (var i = 0; i < 2; i++)
        {
            game.PlayRound(Choice.Rock);
            world.Host.StepUntil(() => !game.IsAnimating);
        }

        Assert.True(game.GameEnded);
        Assert.Empty(world.Errors);
    }

    /// <summary>The first pick a runtime seeded with the same number draws.</summary>
    private sealed class RandomSourceProbe(int seed)
    {
        private readonly RandomSource source = Seeded(seed);

        public int Next() => source.Range(0, 3);

        private static RandomSource Seeded(int seed)
        {
            var s = new RandomSource();
            s.Seed(seed);
            return s;
        }
    }
}
