using System.Diagnostics;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Hosting;
using Janken.Game.AnimatedGame;

namespace Janken.Bench;

/// <summary>
/// "JankenAnimated" with every tween of the animated game running at once (the press pulse and a round
/// under way, hover pulses on the three keys, both score pulses, the result emphasis, the match-end
/// flourish, the round-start fades and a plain scale tween): managed bytes and time per frame, against
/// the same scene settled with nothing animating. Also what starting that set of tweens allocates.
/// </summary>
public static class AnimatedTweensBench
{
    private const int WarmFrames = 300;
    private const int MeasuredFrames = 1000;

    // Long enough that every tween is still running at the last measured frame.
    private const float LongDuration = 60f;

    public static BenchResult Run()
    {
        var (idleBytes, idleSeconds) = Measure(animate: false, out _, out _);
        var (bytes, seconds) = Measure(animate: true, out var tweens, out var startBytes);
        return new BenchResult(
            "animated: JankenAnimated with every tween running",
            bytes,
            bytes,
            seconds / idleSeconds,
            $"{tweens} tweens running: {bytes:0.##} B/frame, {seconds * 1e6:0.0} us/frame; settled scene {idleBytes:0.##} B/frame, "
            + $"{idleSeconds * 1e6:0.0} us/frame; starting the {tweens} tweens (warm pool) {startBytes / (double)tweens:0} B each; target 0 B/frame");
    }

    private static (double Bytes, double Seconds) Measure(bool animate, out int tweens, out long startBytes)
    {
        var (runtime, host) = GameRun.Start(JankenAnimatedScene.Name);
        using (runtime)
        {
            host.Step(3);
            GameRun.SettleSounds(runtime, host, JankenAnimatedScene.Name);
            var game = runtime.FindFirstOfType<SimpleAnimatedRockPaperScissorsGame>()!;
            var setup = game.AnimationSetup!;
            var title = runtime.FindObject("TitleText");
            tweens = 0;
            startBytes = 0;
            if (animate)
            {
                // Once briefly to fill the pool, then for long to see what a start costs with a warm pool.
                setup.animationDuration = 0.05f;
                StartAll(title, setup, 0.05f);
                setup.PlayButtonClickAnimation(game.rockButton);
                host.StepUntil(() => setup.RunningTweens == 0, 600);

                setup.animationDuration = LongDuration;
                game.animationDelay = LongDuration;
                game.PlayRound(Janken.Game.Match.Choice.Rock);
                var before = GC.GetAllocatedBytesForCurrentThread();
                StartAll(title, setup, LongDuration);
                startBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                tweens = setup.RunningTweens;
            }

            host.Step(WarmFrames);
            if (animate && setup.RunningTweens < tweens)
            {
                throw new InvalidOperationException($"only {setup.RunningTweens} of {tweens} tweens still run");
            }

            var watch = new Stopwatch();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            host.Step(MeasuredFrames);
            watch.Stop();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (animate && setup.RunningTweens < tweens)
            {
                throw new InvalidOperationException($"only {setup.RunningTweens} of {tweens} tweens ran to the end of the measure");
            }

            return (allocated / (double)MeasuredFrames, watch.Elapsed.TotalSeconds / MeasuredFrames);
        }
    }

    /// <summary>Starts one of every kind of tween on the game's texts and keys; returns how many it started.</summary>
    private static int StartAll(SceneObject? title, SimpleAnimationSetup setup, float scaleDuration)
    {
        var before = setup.RunningTweens;
        var game = setup.GetComponent<SimpleAnimatedRockPaperScissorsGame>()!;
        setup.PlayButtonHoverAnimation(game.rockButton);
        setup.PlayButtonHoverAnimation(game.paperButton);
        setup.PlayButtonHoverAnimation(game.scissorsButton);
        setup.PlayButtonClickAnimation(game.paperButton);
        setup.PlayScoreUpdateAnimation(game.playerScoreText);
        setup.PlayScoreUpdateAnimation(game.computerScoreText);
        setup.PlayResultAnimation(game.resultText, Janken.Game.Match.ChoiceResult.Win);
        setup.PlayGameEndAnimation(game.resultText);
        setup.PlayRoundStartAnimation();
        setup.CreateSimpleScaleAnimation(title, 1f, 1.05f, scaleDuration);
        return setup.RunningTweens - before;
    }
}
