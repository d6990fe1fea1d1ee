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
/// that, a press during a hover pulse would leave the button off its scale for good. Tween routines are
/// pooled per component, so running tweens allocate nothing.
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

    private void Run(Tween tween)
    {
        running.Add(tween);
        StartSequence(tween);
    }

    /// <summary>A tween that ended or was stopped goes back to the pool.</summary>
    internal void Return(Tween tween)
    {
        running.Remove(tween);
        pool.Push(tween);
    }
}
