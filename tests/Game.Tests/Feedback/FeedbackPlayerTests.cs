/*
 * Checks that a FeedbackPlayer runs its actions by delay and duration on game time, and what the
 * actions leave behind when they end, are stopped or are restarted. A test builds a World, in many
 * cases with its own step length, gets a player and its first action from Make, and calls Step
 * once before Play. After that, time moves only through World.Step, so a number of steps times the
 * step length gives the moment being checked. Probe logs its callbacks for the timing tests, while
 * the other tests read the scene state or the error log.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Animation;
using Janken.Engine.UI;
using Janken.Feedback;
using Xunit;

namespace Janken.Game.Tests.Feedback;

public class FeedbackPlayerTests
{
    // Records when the player calls it, in seconds of the player's clock.
    private sealed class Probe : FeedbackAction
    {
        /// <summary>
        /// Entries stand in call order. The number in an "apply" entry is the progress handed to
        /// Apply, a fraction from 0 to 1, not a time.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Makes Begin fail before it records anything, so a broken probe leaves no "begin" entry.
        /// </summary>
        public bool Throw;

        protected override void Begin()
        {
            if (Throw)
            {
                throw new InvalidOperationException("broken action");
            }

            Calls.Add("begin");
        }

        protected override void Apply(float progress) => Calls.Add($"apply {progress:0.##}");

        protected override void End(bool stopped) => Calls.Add(stopped ? "stopped" : "end");
    }

    /// <summary>
    /// The action is a component on the player's own object and also an entry in Feedbacks. Tests
    /// that add more actions repeat both steps by hand, and those actions keep their default timing
    /// unless it is set.
    /// </summary>
    private static (FeedbackPlayer Player, T Action) Make<T>(World w, float delay, float duration) where T : FeedbackAction, new()
    {
        var player = w.Add<FeedbackPlayer>("Player");
        var action = player.AddComponent<T>();
        action.Delay = delay;
        action.Duration = duration;
        player.Feedbacks.Add(action);
        return (player, action);
    }

    /// <summary>
    /// With steps of 0.25 s the probe waits through 0.25, begins at 0.5 with progress 0, is halfway
    /// at 0.75, and reaches 1 and ends at 1.0. The four steps thus give five calls, and the player
    /// stops in the same step as its last action.
    /// </summary>
    [Fact]
    public void ActionsWaitTheirDelayRunTheirDurationAndThePlayerEnds()
    {
        using var w = new World(0.25f);
        var (player, probe) = Make<Probe>(w, 0.5f, 0.5f);
        w.Step();

        player.Play();
        Assert.True(player.IsPlaying);
        Assert.Empty(probe.Calls);
        w.Step(4);

        Assert.Equal(["begin", "apply 0", "apply 0.5", "apply 1", "end"], probe.Calls);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// With zero duration the progress goes straight to 1, without an "apply 0" first. No step
    /// follows Play, so the whole run has to happen before Play returns.
    /// </summary>
    [Fact]
    public void AnActionWithoutDelayActsInsideThePlayCall()
    {
        using var w = new World();
        var (player, probe) = Make<Probe>(w, 0f, 0f);
        w.Step();

        player.Play();

        Assert.Equal(["begin", "apply 1", "end"], probe.Calls);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// The second Play has to restore the scale before it begins again. Otherwise the punch would
    /// start from the displaced scale and could come to rest there instead of at one.
    /// </summary>
    [Fact]
    public void PlayingAPlayingPlayerRestartsItAndPutsBackWhatRan()
    {
        using var w = new World(0.1f);
        var (player, punch) = Make<ScalePunchFeedback>(w, 0f, 1f);
        w.Step();
        player.Play();
        w.Step(2);
        Assert.NotEqual(Vector3.One, player.Transform.LocalScale);

        player.Play();

        Assert.Equal(0f, player.Elapsed);
        Assert.True(player.IsPlaying);
        Assert.Equal(Vector3.One, player.Transform.LocalScale);
        // Ten steps of 0.1 s make up the duration; the eleventh keeps rounding in the summed time
        // from leaving the punch just short of its end.
        w.Step(11);
        Assert.False(player.IsPlaying);
        Assert.Equal(Vector3.One, player.Transform.LocalScale);
    }

    /// <summary>
    /// At time scale 0 the twenty steps add nothing to the player's clock, though they would be 2 s
    /// at normal speed, ten times the delay. The player must still count as playing, so that it
    /// carries on when time runs again.
    /// </summary>
    [Fact]
    public void APausedGameHoldsThePlayer()
    {
        using var w = new World(0.1f);
        var (player, probe) = Make<Probe>(w, 0.2f, 0f);
        w.Step();
        player.Play();
        w.Runtime.Time.TimeScale = 0f;
        w.Step(20);

        Assert.Empty(probe.Calls);
        Assert.True(player.IsPlaying);

        w.Runtime.Time.TimeScale = 1f;
        // Three steps give 0.3 s, one step more than the 0.2 s delay needs.
        w.Step(3);
        Assert.Equal("begin", probe.Calls[0]);
    }

    /// <summary>
    /// The list holds a disabled action, a null, a throwing action and a working one, in that
    /// order. The working one comes last, so its calls show that none of the three before it ended
    /// the run.
    /// </summary>
    [Fact]
    public void DisabledAndThrowingActionsArePassedOverAndTheRestRun()
    {
        using var w = new World();
        var (player, first) = Make<Probe>(w, 0f, 0f);
        first.Enabled = false;
        var broken = player.AddComponent<Probe>();
        broken.Throw = true;
        var last = player.AddComponent<Probe>();
        last.Duration = 0f;
        player.Feedbacks.Add(null);
        player.Feedbacks.Add(broken);
        player.Feedbacks.Add(last);
        w.Step();

        player.Play();

        Assert.Empty(first.Calls);
        Assert.Equal(["begin", "apply 1", "end"], last.Calls);
        // The error has to name the action's type, the player's object and the exception text,
        // which together are enough to find the broken entry in a scene.
        Assert.Contains(w.Errors, e => e.Contains("Probe") && e.Contains("\"Player\"") && e.Contains("broken action"));
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// Stopping treats the two actions differently: the flash has begun and must give back blue,
    /// while the probe is still waiting and must get no callback at all, not even "stopped".
    /// </summary>
    [Fact]
    public void StopPutsBackTheFlashedColourAndWaitingActionsNeverBegin()
    {
        using var w = new World(0.1f);
        var (player, flash) = Make<ColorFlashFeedback>(w, 0f, 1f);
        var image = player.AddComponent<Image>();
        image.Color = Color.Blue;
        flash.FlashColor = Color.Red;
        var later = player.AddComponent<Probe>();
        later.Delay = 5f;
        player.Feedbacks.Add(later);
        w.Step();

        player.Play();
        Assert.Equal(Color.Red, image.Color);
        w.Step(3);
        player.Stop();
        // Sixty steps are 6 s, past the probe's 5 s delay, so an action that was still scheduled
        // after Stop would show up in its calls.
        w.Step(60);

        Assert.Equal(Color.Blue, image.Color);
        Assert.Empty(later.Calls);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// The kinds share no typed Target here, so the action is created from its Type and the target
    /// is set by reflection. A kind added to this list needs a parameterless constructor and a
    /// public field named Target.
    /// </summary>
    [Theory]
    [InlineData(typeof(PositionShakeFeedback))]
    [InlineData(typeof(RotationWobbleFeedback))]
    [InlineData(typeof(ScalePunchFeedback))]
    public void TransformEffectsMoveTheTargetAndLeaveItWhereItWas(Type kind)
    {
        using var w = new World(0.05f);
        var player = w.Add<FeedbackPlayer>("Player");
        var target = new SceneObject("Target", w.Runtime);
        target.Transform.LocalPosition = new Vector3(3, 4, 5);
        var action = (FeedbackAction)player.Object.AddComponent((Component)Activator.CreateInstance(kind)!);
        action.Duration = 0.5f;
        kind.GetField("Target")!.SetValue(action, target);
        player.Feedbacks.Add(action);
        w.Step();
        var before = target.Transform.LocalMatrix;

        player.Play();
        // After 0.15 s of 0.5 s the effect is under way; ten more steps reach 0.65 s, past its
        // end.
        w.Step(3);
        Assert.NotEqual(before, target.Transform.LocalMatrix);
        w.Step(10);

        // The matrices are compared exactly, so an effect that returns only close to the start
        // fails. The player's own matrix must stay identity, because the effect belongs to the
        // target alone.
        Assert.Equal(before, target.Transform.LocalMatrix);
        Assert.Equal(Matrix4x4.Identity, player.Transform.LocalMatrix);
    }

    /// <summary>
    /// Halfway through, alpha is 1 + (0.2 - 1) * 0.5 = 0.6, and the range leaves room for rounding.
    /// Stop then jumps to the To value, unlike the colour flash, which goes back to what it was
    /// before.
    /// </summary>
    [Fact]
    public void ACanvasFadeEndsOnItsTargetEvenWhenStopped()
    {
        using var w = new World(0.1f);
        var (player, fade) = Make<CanvasGroupFadeFeedback>(w, 0f, 1f);
        var group = player.AddComponent<CanvasGroup>();
        fade.From = 1f;
        fade.To = 0.2f;
        w.Step();
        player.Play();
        w.Step(5);
        Assert.InRange(group.Alpha, 0.55f, 0.65f);

        player.Stop();

        Assert.Equal(0.2f, group.Alpha, 4);
    }

    /// <summary>
    /// Particles are children of the player's object. After 1.3 s, past the 1 s duration, they are
    /// inactive but still there, so the second Play takes the same twelve; without reuse the child
    /// count would be 24.
    /// </summary>
    [Theory]
    [InlineData(ParticleStyle.Confetti)]
    [InlineData(ParticleStyle.Sparks)]
    public void ABurstThrowsItsParticlesAndReusesThemNextTime(ParticleStyle style)
    {
        using var w = new World(0.1f);
        var (player, burst) = Make<UiParticleBurstFeedback>(w, 0f, 1f);
        player.AddComponent<RectLayout>();
        burst.Style = style;
        burst.Count = 12;
        w.Step();

        player.Play();
        w.Step(3);
        var particles = player.Object.Children;
        Assert.Equal(12, particles.Count);
        Assert.All(particles, p => Assert.True(p.ActiveSelf));
        Assert.Contains(particles, p => p.Transform.LocalPosition.Length() > 50f);
        w.Step(10);
        Assert.All(particles, p => Assert.False(p.ActiveSelf));

        player.Play();
        Assert.Equal(12, player.Object.Children.Count);
        Assert.Equal(12, burst.PoolSize);
    }

    [Fact]
    public void ConfettiIsThrownUpAndFallsBackDown()
    {
        // The UI's y points up: confetti rises first, then gravity brings it below where it rose to.
        // Even the slowest, flattest throw (half speed at 18 degrees) is still above the start after 0.1 s.
        using var w = new World(0.05f);
        // A fixed seed gives the same forty throws on each run.
        w.Runtime.Random.Seed(5);
        var (player, burst) = Make<UiParticleBurstFeedback>(w, 0f, 2f);
        player.AddComponent<RectLayout>();
        burst.Count = 40;
        w.Step();

        player.Play();
        w.Step(2);
        var early = player.Object.Children.Select(p => p.Transform.LocalPosition.Y).ToList();
        Assert.All(early, y => Assert.True(y > 0f, $"particle at y {y} after 0.1 s"));
        // This brings the time to 1.7 s, still inside the 2 s duration, so the particles are
        // compared in flight. Zip pairs the heights by child index, which needs the order of the
        // children to stay the same.
        w.Step(32);
        var late = player.Object.Children.Select(p => p.Transform.LocalPosition.Y).ToList();
        Assert.All(early.Zip(late), pair => Assert.True(pair.Second < pair.First));
    }

    /// <summary>
    /// Mode is read at each Play, so one action can be switched between runs. Toggle finds the
    /// target inactive from the first run and turns it on.
    /// </summary>
    [Fact]
    public void SetActiveSwitchesItsObject()
    {
        using var w = new World();
        var target = new SceneObject("Shown", w.Runtime);
        var (player, set) = Make<SetActiveFeedback>(w, 0f, 0f);
        set.Target = target;
        w.Step();

        set.Mode = SetActiveMode.Disable;
        player.Play();
        Assert.False(target.ActiveSelf);
        set.Mode = SetActiveMode.Toggle;
        player.Play();
        Assert.True(target.ActiveSelf);
    }

    /// <summary>
    /// Nothing in the test adds a manager, so the first Play has to create it. For must then return
    /// that same object rather than make another one.
    /// </summary>
    [Fact]
    public void SoundsPlayThroughTheSceneSoundManagerMadeOnDemand()
    {
        using var w = new World();
        var (player, sound) = Make<SoundFeedback>(w, 0f, 0f);
        sound.ClipPath = "sfx/click.wav";
        sound.Volume = 0.5f;
        w.Step();

        player.Play();
        player.Play();

        var manager = w.Runtime.FindFirstOfType<FeedbackSoundManager>();
        Assert.NotNull(manager);
        Assert.Equal(FeedbackSoundManager.ObjectName, manager.Name);
        Assert.Equal("sfx/click.wav", manager.LastSource!.ClipPath);
        Assert.Equal(0.5f, manager.LastSource.Volume);
        Assert.Same(manager, FeedbackSoundManager.For(w.Runtime));
    }

    /// <summary>
    /// The Animator has no controller, so neither state can be played, and the cross-fade is not
    /// even handed an Animator. Both failures go to the log, each with its action type, object and
    /// state name, and the probe behind them still begins.
    /// </summary>
    [Fact]
    public void AnAnimatorThatCannotPlayIsReportedAndThePlayerGoesOn()
    {
        using var w = new World();
        var (player, play) = Make<AnimatorPlayStateFeedback>(w, 0f, 0f);
        play.Animator = player.AddComponent<Animator>();
        play.StateName = "Rock";
        var fade = player.AddComponent<AnimatorCrossFadeFeedback>();
        fade.StateName = "Paper";
        player.Feedbacks.Add(fade);
        var after = player.AddComponent<Probe>();
        after.Duration = 0f;
        player.Feedbacks.Add(after);
        w.Step();

        player.Play();

        Assert.Contains(w.Errors, e => e.StartsWith("[Feedback] AnimatorPlayStateFeedback on 'Player' could not play 'Rock'", StringComparison.Ordinal));
        Assert.Contains(w.Errors, e => e.StartsWith("[Feedback] AnimatorCrossFadeFeedback on 'Player' could not play 'Paper'", StringComparison.Ordinal));
        Assert.Equal("begin", after.Calls[0]);
    }
}
