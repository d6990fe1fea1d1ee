/*
 * Checks the exact scale, colour and opacity curves of the animation component, along with its
 * handling of changed durations, pauses, missing targets and sequences. Bench puts a button and a
 * label on one object, so that the tweens, chosen by name through Start, can be read from the same
 * scale. Since a tween steps once inside the call that starts it, frame n shows the result of step
 * n + 1. RunningTweens falls to zero one frame after the last value is written.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.AnimatedGame;
using Janken.Game.Match;

namespace Janken.Game.Tests.AnimatedGame;

/// <summary>
/// The tweens stepped at 1/32 s with a base duration of 0.25 s, so every phase is a whole number of
/// steps and the expected values are exact: a 0.25 s phase is 8 steps, the press pulse's halves 4.
/// The first step runs inside the call; "frames" counts the frames stepped after it.
/// </summary>
public class TweenTests
{
    /// <summary>
    /// A power of two, so that multiples of the step are exact in floating point and phases end on
    /// a whole step without rounding error.
    /// </summary>
    private const float Delta = 1f / 32f;
    private static readonly Color Black = new(0, 0, 0, 1);

    private sealed class Bench : IDisposable
    {
        public Bench(float duration = 0.25f)
        {
            Setup = World.Add<SimpleAnimationSetup>("Animations");
            Setup.autoSetupOnStart = false;
            Setup.animationDuration = duration;
            Target = new SceneObject("Target", World.Runtime);
            Button = Target.AddComponent<Button>();
            Text = Target.AddComponent<Label>();
            Text.Color = Black;
            World.Step();
        }

        public World World { get; } = new(Delta);
        public SimpleAnimationSetup Setup { get; }
        public SceneObject Target { get; }
        public Button Button { get; }
        public Label Text { get; }
        public float Scale => Target.Transform.LocalScale.X;

        public void Start(string tween)
        {
            switch (tween)
            {
                case "click": Setup.PlayButtonClickAnimation(Button); break;
                case "hover": Setup.PlayButtonHoverAnimation(Button); break;
                case "score": Setup.PlayScoreUpdateAnimation(Text); break;
                case "result": Setup.PlayResultAnimation(Text, ChoiceResult.Win); break;
                case "gameEnd": Setup.PlayGameEndAnimation(Text); break;
                // Goes from 2 to 0.5 in 0.5 s, which is 16 steps of 1.5 / 16 each, so the first
                // step gives 1.90625.
                case "simple": Setup.CreateSimpleScaleAnimation(Target, 2f, 0.5f, 0.5f); break;
                default: throw new ArgumentException(tween);
            }
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Each row gives the tween, the frames stepped after the call, the expected x scale and
    /// whether it still runs. A hover adds 0.1 / 8 per step: frame 0 gives 1.0125, frame 7 the peak
    /// of 1.1 and frame 8 is already one step down at 1.0875. The flourish grows to 1.5 in 16
    /// steps, pulses up to 1.8 and back in two halves of 4, and returns to 1 at frame 40.
    /// </summary>
    public static TheoryData<string, int, float, bool> ScaleFrames => new()
    {
        { "click", 0, 0.975f, true },
        { "click", 3, 0.9f, true },
        { "click", 4, 0.925f, true },
        { "click", 7, 1f, true },
        { "click", 8, 1f, false },
        { "hover", 0, 1.0125f, true },
        { "hover", 7, 1.1f, true },
        { "hover", 8, 1.0875f, true },
        { "hover", 15, 1f, true },
        { "hover", 16, 1f, false },
        { "score", 0, 1.0375f, true },
        { "score", 7, 1.3f, true },
        { "score", 8, 1.2625f, true },
        { "score", 16, 1f, false },
        { "result", 0, 1.025f, true },
        { "result", 7, 1.2f, true },
        { "result", 16, 1f, false },
        { "gameEnd", 0, 1.03125f, true },
        { "gameEnd", 15, 1.5f, true },
        { "gameEnd", 16, 1.575f, true },
        { "gameEnd", 19, 1.8f, true },
        { "gameEnd", 23, 1.5f, true },
        { "gameEnd", 39, 1.5f, true },
        { "gameEnd", 40, 1f, false },
        { "simple", 0, 1.90625f, true },
        { "simple", 15, 0.5f, true },
        { "simple", 16, 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(ScaleFrames))]
    public void ScaleAtAChosenFrame(string tween, int frames, float scale, bool running)
    {
        using var bench = new Bench();
        bench.Start(tween);
        bench.World.Step(frames);
        Assert.Equal(scale, bench.Scale, 5);
        // The other two axes must match x, since these tweens scale the object evenly.
        Assert.Equal(new Vector3(bench.Scale), bench.Target.Transform.LocalScale);
        Assert.Equal(running, bench.Setup.RunningTweens > 0);
    }

    [Fact]
    public void TheResultEmphasisTintsInItsFirstPhaseAndKeepsTheTint()
    {
        using var bench = new Bench();
        bench.Start("result");
        // One of the 8 steps from black to the win colour has been taken inside the call, which
        // puts green at 1/8.
        AssertColor(new Color(0, 1f / 8f, 0, 1), bench.Text.Color);
        bench.World.Step(7);
        AssertColor(MatchRules.WinColor, bench.Text.Color);

        // The second phase shrinks it back and leaves the colour alone.
        bench.Text.Color = Color.Blue;
        bench.World.Step(9);
        Assert.Equal(Vector3.One, bench.Target.Transform.LocalScale);
        // By the time the pulse has ended, the blue set nine steps earlier has been replaced by
        // the exact win colour.
        Assert.Equal(MatchRules.WinColor, bench.Text.Color);
    }

    [Theory]
    [InlineData(ChoiceResult.Lose, 1f, 0f, 0f)]
    [InlineData(ChoiceResult.Draw, 1f, 235f / 255f, 4f / 255f)]
    public void TheTintFollowsTheResult(ChoiceResult result, float r, float g, float b)
    {
        using var bench = new Bench();
        bench.Setup.PlayResultAnimation(bench.Text, result);
        bench.World.Step(16);
        AssertColor(new Color(r, g, b, 1), bench.Text.Color);
    }

    [Fact]
    public void AResultOutsideTheThreePulsesWithoutTinting()
    {
        using var bench = new Bench();
        // 9 is no defined result, so there is no colour to blend to, and the pulse to 1.2 runs as
        // usual.
        bench.Setup.PlayResultAnimation(bench.Text, (ChoiceResult)9);
        bench.World.Step(7);
        Assert.Equal(1.2f, bench.Scale, 5);
        Assert.Equal(Black, bench.Text.Color);
        bench.World.Step(9);
        Assert.Equal((1f, Black), (bench.Scale, bench.Text.Color));
    }

    [Fact]
    public void TheFlourishWashesToWhiteAndEndsExactlyOnItsStartingScaleAndColour()
    {
        using var bench = new Bench();
        // Uneven scale and a partly transparent colour make sure that each axis and each channel
        // is put back, not just reset to 1.
        var scale = new Vector3(1.3f, 0.7f, 1f);
        var colour = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        bench.Target.Transform.LocalScale = scale;
        bench.Text.Color = colour;
        bench.Start("gameEnd");
        // Frame 15 is the 16th and last step of the growing phase. 25 more reach frame 40, where
        // the flourish ends.
        bench.World.Step(15);
        Assert.Equal(Color.White, bench.Text.Color);
        Assert.Equal(scale.X * 1.5f, bench.Target.Transform.LocalScale.X, 5);
        // The end values are compared without tolerance, so the tween has to write back the stored
        // start instead of blending close to it.
        bench.World.Step(25);
        Assert.Equal(0, bench.Setup.RunningTweens);
        Assert.Equal(scale, bench.Target.Transform.LocalScale);
        Assert.Equal(colour, bench.Text.Color);
    }

    [Fact]
    public void DurationsAreReadAtEveryStepButTheFlourishKeepsItsFirstPhase()
    {
        using var hover = new Bench();
        hover.Start("hover");
        hover.Setup.animationDuration = 0.5f;
        hover.World.Step(2);
        // The elapsed time is kept while the duration doubles: three steps of 1/32 s out of 0.5 s
        // are 3/16 of the way to 1.1.
        Assert.Equal(1f + (0.1f * 3f / 16f), hover.Scale, 5);

        using var flourish = new Bench();
        flourish.Start("gameEnd");
        flourish.Setup.animationDuration = 1f;
        flourish.World.Step(15);
        // The growing phase still takes 16 steps, as set by the 0.25 s in force when it began. The
        // next phase reads the new duration, so its first half lasts 0.5 s and the first of its 16
        // steps adds 0.3 / 16.
        Assert.Equal(1.5f, flourish.Scale, 5);
        flourish.World.Step();
        Assert.Equal(1.5f + (0.3f / 16f), flourish.Scale, 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void WithoutADurationEveryTweenWritesItsEndInsideTheCall(float duration)
    {
        using var bench = new Bench(duration);
        var scale = new Vector3(1.5f);
        bench.Target.Transform.LocalScale = scale;
        // These four end where they began, so with no time to run they leave scale and colour as
        // they were. The result pulse below differs in that it keeps its tint.
        foreach (var tween in new[] { "click", "hover", "score", "gameEnd" })
        {
            bench.Start(tween);
            Assert.Equal(0, bench.Setup.RunningTweens);
            Assert.Equal(scale, bench.Target.Transform.LocalScale);
            Assert.Equal(Black, bench.Text.Color);
        }

        bench.Start("result");
        Assert.Equal((scale, MatchRules.WinColor), (bench.Target.Transform.LocalScale, bench.Text.Color));

        var group = bench.Target.AddComponent<CanvasGroup>();
        group.Alpha = 0.3f;
        bench.Setup.PlayRoundStartAnimation();
        Assert.Equal(1f, group.Alpha);

        // The plain scale tween has a duration of its own.
        bench.Setup.CreateSimpleScaleAnimation(bench.Target, 3f, 0.25f, duration);
        Assert.Equal(new Vector3(0.25f), bench.Target.Transform.LocalScale);
        Assert.Equal(0, bench.Setup.RunningTweens);
    }

    [Fact]
    public void MissingTargetsStartNothing()
    {
        using var bench = new Bench();
        // The reference to this button is not null, but its object is destroyed, and the hover
        // call has to treat it like a missing one.
        var gone = new SceneObject("Gone", bench.World.Runtime);
        var goneButton = gone.AddComponent<Button>();
        SceneObject.DestroyImmediate(gone);

        bench.Setup.PlayButtonClickAnimation(null);
        bench.Setup.PlayButtonHoverAnimation(goneButton);
        bench.Setup.PlayScoreUpdateAnimation(null);
        bench.Setup.PlayResultAnimation(null, ChoiceResult.Win);
        bench.Setup.PlayGameEndAnimation(null);
        bench.Setup.CreateSimpleScaleAnimation(null, 0, 1, 1);
        Assert.Equal(0, bench.Setup.RunningTweens);
        Assert.Empty(bench.World.Errors);
    }

    [Fact]
    public void ATargetDestroyedMidwayEndsItsTweenQuietly()
    {
        using var bench = new Bench();
        bench.Start("gameEnd");
        bench.World.Step(3);
        // The object goes away in mid-flourish, and the tween must notice this on its next steps
        // instead of writing to it.
        SceneObject.Destroy(bench.Target);
        bench.World.Step(2);
        Assert.Equal(0, bench.Setup.RunningTweens);
        Assert.Empty(bench.World.Errors);
    }

    [Fact]
    public void TweensStandStillWhileTimeIsPausedAndStopWithTheirComponent()
    {
        using var bench = new Bench();
        bench.Start("hover");
        bench.World.Runtime.Time.TimeScale = 0;
        // With a time scale of 0 the frames pass without any elapsed time, so the scale stays at
        // the value of the first step.
        bench.World.Step(20);
        Assert.Equal(1.0125f, bench.Scale, 5);

        bench.World.Runtime.Time.TimeScale = 1;
        bench.World.Step(3);
        bench.Setup.Enabled = false;
        bench.World.Step(20);
        // The step inside the call and the three after the pause add 4 × 0.0125, and disabling the
        // component freezes the scale there without restoring it.
        Assert.Equal(1.05f, bench.Scale, 5);
        Assert.Equal(0, bench.Setup.RunningTweens);

        // A cut-off tween's routine went back to the pool; a new one starts from where the target stands.
        bench.Setup.Enabled = true;
        bench.Start("hover");
        bench.World.Step(16);
        // The resting scale of the cut-off hover is forgotten, so the new pulse takes 1.05 as its
        // base and comes back to 1.05, not to 1.
        Assert.Equal(1.05f, bench.Scale, 5);
    }

    /// <summary>Starts a hover pulse from its own sequence, one frame after its first frame.</summary>
    private sealed class SequenceStarter : Behaviour
    {
        public SimpleAnimationSetup? setup;
        public Button? button;

        protected override void OnFirstFrame() => StartSequence(Start());

        private IEnumerator<Wait> Start()
        {
            // The wait moves the start of the pulse into the middle of a frame's sequence updates,
            // where a runner could still resume after it in the same frame.
            yield return Wait.NextFrame;
            setup!.PlayButtonHoverAnimation(button);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATweenStartedFromASequenceStepsOnceAFrameWhereverItsRunnerStands(bool runnerAfterTheStarter)
    {
        using var bench = new Bench();
        var other = new SceneObject("Other", bench.World.Runtime);
        if (!runnerAfterTheStarter)
        {
            // A 10 s tween on another object outlasts the test and keeps a runner alive. Starting
            // it before or after the starter decides which of the two resumes first in a frame.
            bench.Setup.CreateSimpleScaleAnimation(other, 1f, 2f, 10f);
        }

        var starter = bench.World.Add<SequenceStarter>("Starter");
        starter.setup = bench.Setup;
        starter.button = bench.Button;
        bench.World.Step();

        // The runner now resumes after the starter's sequence, in the frame the starter starts the pulse.
        if (runnerAfterTheStarter)
        {
            bench.Setup.CreateSimpleScaleAnimation(other, 1f, 2f, 10f);
        }

        bench.World.Step();
        // Exactly one step must show in the frame that starts the pulse. If the runner stepped it
        // again in that frame, the scale would already be 1.025.
        Assert.Equal(1.0125f, bench.Scale, 5);
        bench.World.Step(7);
        Assert.Equal(1.1f, bench.Scale, 5);
        bench.World.Step(9);
        Assert.Equal(Vector3.One, bench.Target.Transform.LocalScale);
    }

    [Fact]
    public void RoundStartFadesEveryActiveGroupInEveryLoadedScene()
    {
        using var world = new World(Delta);
        CanvasGroup? gameGroup = null, otherGroup = null, hiddenGroup = null, opaque = null;
        // The groups are created when the scene is loaded, so these variables stay null until the
        // Load calls below.
        world.Runtime.Scenes.Register("Game", _ =>
        {
            gameGroup = Group("Round", 0.25f);
            opaque = Group("Opaque", 1f);
        });
        world.Runtime.Scenes.Register("Elsewhere", _ =>
        {
            otherGroup = Group("Menu", 0f);
            hiddenGroup = Group("Hidden", 0f);
            hiddenGroup.Object.SetActive(false);
        });
        world.Runtime.Scenes.Load("Game");
        // Loaded additively, so that the first scene and its groups stay in place beside this one.
        world.Runtime.Scenes.Load("Elsewhere", LoadMode.Additive);
        var setup = world.Add<SimpleAnimationSetup>("Animations");
        setup.animationDuration = 0.25f;
        world.Step();

        setup.PlayRoundStartAnimation();
        // Each fade covers what is left to full opacity in 8 steps: from 0.25 the first adds 0.75
        // / 8, from 0 it adds 1 / 8.
        Assert.Equal(0.25f + (0.75f / 8f), gameGroup!.Alpha, 5);
        Assert.Equal(1f / 8f, otherGroup!.Alpha, 5);
        world.Step(3);

        // A second start while the first fades runs beside it; both settle on full opacity.
        setup.PlayRoundStartAnimation();
        // The second fade has now taken its 8 steps and one closing frame, and the first ended
        // earlier. The inactive group was skipped by both and keeps its 0.
        world.Step(8);
        Assert.Equal((1f, 1f, 1f), (gameGroup.Alpha, otherGroup.Alpha, opaque!.Alpha));
        Assert.Equal(0f, hiddenGroup!.Alpha);
        Assert.Equal(0, setup.RunningTweens);
    }

    private static CanvasGroup Group(string name, float alpha)
    {
        var group = new SceneObject(name).AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        return group;
    }

    /// <summary>
    /// Compares each channel to five decimals, for colours reached by blending. It is internal
    /// because the controller's tests use it too.
    /// </summary>
    internal static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 5);
        Assert.Equal(expected.G, actual.G, 5);
        Assert.Equal(expected.B, actual.B, 5);
        Assert.Equal(expected.A, actual.A, 5);
    }
}
