using System.Collections;
using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Game.AnimatedGame;

/// <summary>The tweens of <see cref="SimpleAnimationSetup"/>.</summary>
internal enum TweenKind
{
    ButtonClick,
    ButtonHover,
    ScoreUpdate,
    Result,
    GameEnd,
    FadeIn,
    SimpleScale,
}

/// <summary>
/// One running tween: a timed routine that steps its phases once a frame and writes its end value when
/// done. Its component steps it from the one sequence it runs for all its tweens and keeps it in a pool,
/// so starting, stepping and ending a tween allocate nothing.
/// </summary>
/// <remarks>
/// Each phase: while its elapsed time is below its duration, add the frame's game-time delta, take
/// t = elapsed ÷ duration clamped to 0..1, write start + (end − start) × t and wait a frame. The next
/// phase starts in the frame the previous one ended. Durations taken from the component's settings
/// are read at every step; the match-end growth keeps the duration it started with.
/// </remarks>
internal sealed class Tween : IEnumerator<Wait>
{
    private const float ResultScale = 1.2f;
    private const float ScoreScale = 1.3f;
    private const float GameEndGrowth = 1.5f;
    private const float GameEndPulse = 1.2f;
    private const int GameEndPulses = 3;

    private SimpleAnimationSetup owner = null!;
    private bool inUse;
    private int phase;
    private float elapsed;

    public TweenKind Kind { get; private set; }

    /// <summary>The frame of its last step: it steps at most once a frame, the first time inside the call that starts it.</summary>
    public long SteppedFrame { get; set; }

    /// <summary>The transform whose scale it writes; null for a fade.</summary>
    public Transform? Target { get; private set; }

    /// <summary>The scale it started from and ends on (for scale tweens other than the plain one).</summary>
    public Vector3 RestingScale { get; private set; }

    private SceneObject? targetObject;
    private Label? label;
    private CanvasGroup? group;
    private Color startColor;
    private Color tint;
    private float startAlpha;
    private float fromScale;
    private float toScale;
    private float fixedDuration;

    public Wait Current => Wait.NextFrame;

    object IEnumerator.Current => Current;

    /// <summary>Whether this kind captures the target's scale as the value it comes back to.</summary>
    public bool RestsOnCapturedScale => Kind is not (TweenKind.FadeIn or TweenKind.SimpleScale);

    public void BeginScale(SimpleAnimationSetup setup, TweenKind kind, SceneObject target, Vector3 restingScale)
    {
        Begin(setup, kind, target);
        Target = target.Transform;
        RestingScale = restingScale;
    }

    public void BeginText(SimpleAnimationSetup setup, TweenKind kind, Label text, Vector3 restingScale, Color tintColor)
    {
        BeginScale(setup, kind, text.Object, restingScale);
        label = text;
        startColor = text.Color;
        tint = tintColor;

        // The match-end growth keeps the duration it was started with.
        fixedDuration = setup.animationDuration * 2f;
    }

    public void BeginFade(SimpleAnimationSetup setup, CanvasGroup canvasGroup)
    {
        Begin(setup, TweenKind.FadeIn, canvasGroup.Object);
        group = canvasGroup;
        startAlpha = canvasGroup.Alpha;
    }

    public void BeginSimpleScale(SimpleAnimationSetup setup, SceneObject target, float startScale, float endScale, float duration)
    {
        Begin(setup, TweenKind.SimpleScale, target);
        Target = target.Transform;
        fromScale = startScale;
        toScale = endScale;
        fixedDuration = duration;
    }

    private void Begin(SimpleAnimationSetup setup, TweenKind kind, SceneObject target)
    {
        owner = setup;
        Kind = kind;
        targetObject = target;
        inUse = true;
        phase = 0;
        elapsed = 0f;
    }

    public bool MoveNext()
    {
        if (!inUse)
        {
            return false;
        }

        // A target destroyed mid-tween ends it where it stands; there is nothing left to write.
        if (!targetObject.IsLive())
        {
            Clear();
            return false;
        }

        while (TryPhaseDuration(out var duration))
        {
            if (!(elapsed < duration))
            {
                phase++;
                elapsed = 0f;
                continue;
            }

            elapsed += owner.Runtime.Time.DeltaTime;
            WritePhase(Math.Clamp(elapsed / duration, 0f, 1f));
            return true;
        }

        WriteEnd();
        Clear();
        return false;
    }

    /// <summary>Cut off before its end (its component stopped): the target keeps the last value written.</summary>
    public void Dispose() => Clear();

    public void Reset() => throw new NotSupportedException();

    private void Clear()
    {
        inUse = false;
        targetObject = null;
        Target = null;
        label = null;
        group = null;
    }

    private bool TryPhaseDuration(out float duration)
    {
        var d = owner.animationDuration;
        duration = 0f;
        switch (Kind)
        {
            case TweenKind.ButtonClick:
                duration = d * 0.5f;
                return phase < 2;
            case TweenKind.ButtonHover:
            case TweenKind.ScoreUpdate:
            case TweenKind.Result:
                duration = d;
                return phase < 2;
            case TweenKind.GameEnd:
                duration = phase == 0 ? fixedDuration : d * 0.5f;
                return phase < 1 + (2 * GameEndPulses);
            case TweenKind.FadeIn:
                duration = d;
                return phase < 1;
            case TweenKind.SimpleScale:
                duration = fixedDuration;
                return phase < 1;
            default:
                return false;
        }
    }

    private void WritePhase(float t)
    {
        var s = RestingScale;
        switch (Kind)
        {
            case TweenKind.ButtonClick:
                Pulse(s, s * owner.buttonClickScale, t);
                break;
            case TweenKind.ButtonHover:
                Pulse(s, s * owner.buttonHoverScale, t);
                break;
            case TweenKind.ScoreUpdate:
                Pulse(s, s * ScoreScale, t);
                break;
            case TweenKind.Result:
                Pulse(s, s * ResultScale, t);
                if (phase == 0 && label.IsLive())
                {
                    label.Color = Lerp(startColor, tint, t);
                }

                break;
            case TweenKind.GameEnd:
                var grown = s * GameEndGrowth;
                if (phase == 0)
                {
                    Target!.LocalScale = Lerp(s, grown, t);
                    if (label.IsLive())
                    {
                        label.Color = Lerp(startColor, Color.White, t);
                    }
                }
                else
                {
                    // Phases 1..6 are three pulses of two halves each.
                    var peak = grown * GameEndPulse;
                    Target!.LocalScale = (phase % 2 == 1) ? Lerp(grown, peak, t) : Lerp(peak, grown, t);
                }

                break;
            case TweenKind.FadeIn:
                if (group.IsLive())
                {
                    group.Alpha = startAlpha + ((1f - startAlpha) * t);
                }

                break;
            case TweenKind.SimpleScale:
                Target!.LocalScale = new Vector3(fromScale + ((toScale - fromScale) * t));
                break;
        }
    }

    /// <summary>Phase 0 goes out to <paramref name="peak"/>, phase 1 comes back.</summary>
    private void Pulse(Vector3 rest, Vector3 peak, float t)
        => Target!.LocalScale = phase == 0 ? Lerp(rest, peak, t) : Lerp(peak, rest, t);

    private void WriteEnd()
    {
        switch (Kind)
        {
            case TweenKind.Result:
                Target!.LocalScale = RestingScale;
                if (label.IsLive())
                {
                    label.Color = tint;
                }

                break;
            case TweenKind.GameEnd:
                Target!.LocalScale = RestingScale;
                if (label.IsLive())
                {
                    label.Color = startColor;
                }

                break;
            case TweenKind.FadeIn:
                if (group.IsLive())
                {
                    group.Alpha = 1f;
                }

                break;
            case TweenKind.SimpleScale:
                Target!.LocalScale = new Vector3(toScale);
                break;
            default:
                Target!.LocalScale = RestingScale;
                break;
        }
    }

    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

    // Per channel, t already clamped: start + (end − start) × t.
    private static Color Lerp(Color a, Color b, float t)
        => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
