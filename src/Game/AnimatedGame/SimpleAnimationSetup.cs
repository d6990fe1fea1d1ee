using System.Numerics;
using Janken.Engine;
using Janken.Engine.Debugging;
using Janken.Engine.UI;
using Janken.Game.Match;

namespace Janken.Game.AnimatedGame;

/// <summary>
/// The animated game's tweens: press and hover pulses on the hand buttons, the result emphasis, the
/// score pulse, the match-end flourish, the round-start fade of every canvas group, and a plain
/// uniform-scale tween for scenes. Each is a timed sequence of this component whose first step runs
/// inside the call that starts it; the call does not wait for it.
/// </summary>
/// <remarks>
/// A scale tween that starts on a target another tween of this component is still scaling takes the
/// resting scale the earliest of them captured, not the in-flight value, as its start and end: without
/// that, a press during a hover pulse would leave the button off its scale for good.
/// All running tweens are stepped, in the order they started, by one sequence of this component that
/// lives while the component runs; disabling or destroying the component stops it, and the tweens with
/// it, each target keeping its last value. Tweens come from a pool, so starting, running and ending them
/// allocates nothing once the pool has grown to the most tweens that run at once.
/// </remarks>
public sealed class SimpleAnimationSetup : Behaviour
{
    public const string ControllerMissingMessage = "SimpleAnimatedRockPaperScissorsGameが見つかりません！";
    public const string SetupDoneMessage = "シンプルアニメーションのセットアップが完了しました！";

    // Animation Setup
    public bool autoSetupOnStart = true;

    // Animation References
    public SimpleAnimatedRockPaperScissorsGame? gameController;

    // Animation Settings
    public float buttonClickScale = 0.9f;
    public float buttonHoverScale = 1.1f;
    public float animationDuration = 0.2f;
    public Color winColor = MatchRules.WinColor;
    public Color loseColor = MatchRules.LoseColor;
    public Color drawColor = MatchRules.DrawColor;

    private readonly Stack<Tween> pool = new();
    private readonly List<Tween> running = new();
    private readonly List<CanvasGroup> groups = new();
    private TweenRunner? runnerRoutine;
    private Sequence? runner;

    /// <summary>Tweens of this component that have not ended yet.</summary>
    public int RunningTweens => running.Count;

    protected override void OnFirstFrame()
    {
        if (autoSetupOnStart)
        {
            SetupAnimations();
        }
    }

    /// <summary>Finds the controller when none is set and says whether one was found; the tweens work either way.</summary>
    [DebugAction("Setup Simple Animations")]
    public void SetupAnimations()
    {
        if (!gameController.IsLive())
        {
            gameController = Runtime.FindFirstOfType<SimpleAnimatedRockPaperScissorsGame>();
        }

        if (gameController is null)
        {
            Runtime.Log.Error(ControllerMissingMessage);
            return;
        }

        Runtime.Log.Info(SetupDoneMessage);
    }

    /// <summary>Shrinks the button to <see cref="buttonClickScale"/> and back, each half in half of <see cref="animationDuration"/>.</summary>
    public void PlayButtonClickAnimation(Button? button)
    {
        if (button.IsLive())
        {
            StartScale(TweenKind.ButtonClick, button.Object);
        }
    }

    /// <summary>Grows the button to <see cref="buttonHoverScale"/> and back.</summary>
    public void PlayButtonHoverAnimation(Button? button)
    {
        if (button.IsLive())
        {
            StartScale(TweenKind.ButtonHover, button.Object);
        }
    }

    /// <summary>Pulses the result text to 1.2 times its scale while tinting it in the result's colour; the tint stays.</summary>
    public void PlayResultAnimation(Label? resultText, ChoiceResult result)
    {
        if (!resultText.IsLive())
        {
            return;
        }

        var tint = result switch
        {
            ChoiceResult.Win => winColor,
            ChoiceResult.Lose => loseColor,
            ChoiceResult.Draw => drawColor,
            _ => resultText.Color,
        };
        StartText(TweenKind.Result, resultText, tint);
    }

    /// <summary>Pulses a score text to 1.3 times its scale.</summary>
    public void PlayScoreUpdateAnimation(Label? scoreText)
    {
        if (scoreText.IsLive())
        {
            StartScale(TweenKind.ScoreUpdate, scoreText.Object);
        }
    }

    /// <summary>
    /// Grows the result text to 1.5 times and washes it white over twice <see cref="animationDuration"/>,
    /// pulses it three times to 1.8 times, then sets it back to the scale and colour it started with.
    /// </summary>
    public void PlayGameEndAnimation(Label? resultText)
    {
        if (resultText.IsLive())
        {
            StartText(TweenKind.GameEnd, resultText, Color.White);
        }
    }

    /// <summary>Fades every canvas group on an active object, in every loaded scene, up to full opacity.</summary>
    public void PlayRoundStartAnimation() => AnimateRoundStart();

    /// <summary>Scales the object uniformly from <paramref name="startScale"/> to <paramref name="endScale"/>, whatever its scale now.</summary>
    public void CreateSimpleScaleAnimation(SceneObject? obj, float startScale, float endScale, float duration)
    {
        if (!obj.IsLive())
        {
            return;
        }

        var tween = Rent();
        tween.BeginSimpleScale(this, obj, startScale, endScale, duration);
        Run(tween);
    }

    private void AnimateRoundStart()
    {
        Runtime.FindAllOfType(groups);
        for (var i = 0; i < groups.Count; i++)
        {
            var tween = Rent();
            tween.BeginFade(this, groups[i]);
            Run(tween);
        }

        groups.Clear();
    }

    private void StartScale(TweenKind kind, SceneObject target)
    {
        var tween = Rent();
        tween.BeginScale(this, kind, target, RestingScaleOf(target.Transform));
        Run(tween);
    }

    private void StartText(TweenKind kind, Label text, Color tint)
    {
        var tween = Rent();
        tween.BeginText(this, kind, text, RestingScaleOf(text.Transform), tint);
        Run(tween);
    }

    /// <summary>The scale the earliest running tween on the target came from, or the target's scale when none runs.</summary>
    private Vector3 RestingScaleOf(Transform target)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var other = running[i];
            if (other.Target == target && other.RestsOnCapturedScale)
            {
                return other.RestingScale;
            }
        }

        return target.LocalScale;
    }

    private Tween Rent() => pool.Count > 0 ? pool.Pop() : new Tween();

    /// <summary>The tween's first step, inside this call; it joins the running ones unless that step ended it.</summary>
    private void Run(Tween tween)
    {
        if (!EnsureRunner())
        {
            tween.Dispose();
            pool.Push(tween);
            return;
        }

        tween.SteppedFrame = Runtime.Time.FrameCount;
        if (Step(tween))
        {
            running.Add(tween);
        }
        else
        {
            pool.Push(tween);
        }
    }

    // The sequence that steps every tween; started with the first tween and again after the component
    // was stopped. The scheduler warns, and nothing starts, while the component is not running.
    private bool EnsureRunner()
    {
        if (runner is { IsRunning: true })
        {
            return true;
        }

        runnerRoutine ??= new TweenRunner(this);
        runner = StartSequence(runnerRoutine);
        return runner.IsRunning;
    }

    private bool Step(Tween tween)
    {
        try
        {
            return tween.MoveNext();
        }
        catch (Exception ex)
        {
            Runtime.LogException(this, "sequence", ex);
            tween.Dispose();
            return false;
        }
    }

    /// <summary>One pass of the runner: each tween that has not stepped this frame steps; ended ones go back to the pool.</summary>
    private void StepRunning()
    {
        var frame = Runtime.Time.FrameCount;
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var tween = running[i];
            var alive = true;
            if (tween.SteppedFrame != frame)
            {
                tween.SteppedFrame = frame;
                alive = Step(tween);
            }

            if (alive)
            {
                running[kept++] = tween;
            }
            else
            {
                pool.Push(tween);
            }
        }

        running.RemoveRange(kept, running.Count - kept);
    }

    /// <summary>The runner was stopped with its component: every running tween is cut off where it stands.</summary>
    private void CutOff()
    {
        for (var i = 0; i < running.Count; i++)
        {
            running[i].Dispose();
            pool.Push(running[i]);
        }

        running.Clear();
        runner = null;
    }

    /// <summary>The routine of the runner sequence; one per component, reused each time the runner starts.</summary>
    private sealed class TweenRunner(SimpleAnimationSetup owner) : IEnumerator<Wait>
    {
        public Wait Current => Wait.NextFrame;

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            owner.StepRunning();
            return true;
        }

        public void Dispose() => owner.CutOff();

        public void Reset()
        {
        }
    }
}
