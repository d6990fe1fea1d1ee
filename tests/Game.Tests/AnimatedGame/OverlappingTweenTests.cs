/*
 * Starts pulses on targets that are already pulsing and checks that they settle on the scale the
 * target had at rest. A tween that took the in-flight scale as its base would leave the target
 * slightly too large or too small, and repeats would add up. Pair holds one button and one label,
 * and its RunOut steps until the animation component reports no running tween.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.AnimatedGame;
using Janken.Game.Match;

namespace Janken.Game.Tests.AnimatedGame;

/// <summary>Tweens that overlap on one target, with the default settings at 1/60 s.</summary>
public class OverlappingTweenTests
{
    private sealed class Pair : IDisposable
    {
        public Pair()
        {
            Setup = World.Add<SimpleAnimationSetup>("Animations");
            // Automatic setup is turned off, so only the tweens a test starts itself are running.
            Setup.autoSetupOnStart = false;
            Button = World.Button("Rock");
            Text = World.Text("Result");
            World.Step();
        }

        public World World { get; } = new();
        public SimpleAnimationSetup Setup { get; }
        public Button Button { get; }
        public Label Text { get; }
        public Vector3 ButtonScale => Button.Transform.LocalScale;

        /// <summary>Steps until no tween runs, giving the smallest and largest x scale of the button seen.</summary>
        public (float Min, float Max) RunOut()
        {
            float min = ButtonScale.X, max = ButtonScale.X;
            // The condition is evaluated on each frame and tracks the extremes as it goes. 600
            // frames, 10 s, is the limit before the assertion fails.
            Assert.True(World.Host.StepUntil(() =>
            {
                min = Math.Min(min, ButtonScale.X);
                max = Math.Max(max, ButtonScale.X);
                return Setup.RunningTweens == 0;
            }, 600));
            return (min, max);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void APressDuringTheSecondHalfOfAHoverBringsTheButtonBackToItsRestingScale()
    {
        using var pair = new Pair();
        pair.Setup.PlayButtonHoverAnimation(pair.Button);
        // The hover pulse is on its way down here, near 1.05. A press based on that value would
        // bottom out at 0.9 × 1.05 = 0.945, outside the range checked below.
        pair.World.Host.StepSeconds(0.3f);
        Assert.InRange(pair.ButtonScale.X, 1.03f, 1.07f);

        pair.Setup.PlayButtonClickAnimation(pair.Button);
        var (min, _) = pair.RunOut();

        // The press pulse works from the resting scale: its bottom is 0.9, not 0.9 × the in-flight 1.05.
        Assert.Equal(Vector3.One, pair.ButtonScale);
        Assert.InRange(min, 0.899f, 0.91f);
    }

    [Fact]
    public void RepeatedHoversWhilePulsingNeverDrift()
    {
        using var pair = new Pair();
        // Uneven axes show that the whole vector is restored and not just its x part.
        pair.Button.Transform.LocalScale = new Vector3(2f, 1.5f, 1f);
        for (var i = 0; i < 20; i++)
        {
            pair.Setup.PlayButtonHoverAnimation(pair.Button);
            // Alternating between 5 and 7 frames makes the overlaps fall at different points of
            // the pulses.
            pair.World.Step(i % 2 == 0 ? 5 : 7);
            pair.Setup.PlayButtonClickAnimation(pair.Button);
        }

        var (_, max) = pair.RunOut();
        Assert.Equal(new Vector3(2f, 1.5f, 1f), pair.ButtonScale);
        // A hover peaks at 1.1 times the resting scale, 2.2 on the x axis, and the small margin
        // absorbs rounding.
        Assert.True(max <= 2f * 1.1f + 1e-4f, $"a hover pulse grew past its peak: {max}");
    }

    [Fact]
    public void AFlourishDuringAResultPulseComesBackToTheResultsRestingScale()
    {
        using var pair = new Pair();
        pair.Setup.PlayResultAnimation(pair.Text, ChoiceResult.Win);
        // 8 frames in, the result pulse has the label enlarged, and the flourish must not take
        // that size for its resting one.
        pair.World.Step(8);
        pair.Setup.PlayGameEndAnimation(pair.Text);
        pair.RunOut();
        Assert.Equal(Vector3.One, pair.Text.Transform.LocalScale);
    }

    [Fact]
    public void ATweenStartedAfterAnotherHasEndedTakesTheScaleAsItFindsIt()
    {
        using var pair = new Pair();
        pair.Setup.PlayButtonHoverAnimation(pair.Button);
        pair.RunOut();
        // With no tween left on the button the remembered resting scale no longer counts, so the
        // next pulse starts from 1.25 and peaks at 1.375.
        pair.Button.Transform.LocalScale = new Vector3(1.25f);
        pair.Setup.PlayButtonHoverAnimation(pair.Button);
        var (_, max) = pair.RunOut();
        Assert.Equal(new Vector3(1.25f), pair.ButtonScale);
        Assert.Equal(1.25f * 1.1f, max, 4);
    }

    [Fact]
    public void TweensOnOtherTargetsDoNotLendThemTheirScale()
    {
        using var pair = new Pair();
        var paper = pair.World.Button("Paper");
        paper.Transform.LocalScale = new Vector3(0.5f);
        pair.Setup.PlayButtonHoverAnimation(pair.Button);
        pair.World.Step(3);
        // Started while the first button is pulsing: a resting scale shared between targets would
        // send this one back to about 1 instead of 0.5.
        pair.Setup.PlayButtonHoverAnimation(paper);
        pair.RunOut();
        Assert.Equal((Vector3.One, new Vector3(0.5f)), (pair.ButtonScale, paper.Transform.LocalScale));
    }
}
