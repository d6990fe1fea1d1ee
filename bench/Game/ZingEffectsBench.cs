using System.Diagnostics;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Feedback;
using Janken.Game.FeedbackGame;

namespace Janken.Bench;

/// <summary>
/// "JankenZing" with every feedback player of the scene playing at once (the ten slots' copies and both
/// winner effects: punches, shakes, wobbles, flashes, fades, confetti and sparks), its actions stretched to
/// run through the measured frames, beside a round under way with its cut-in shown: managed bytes and time
/// per frame, against the same scene settled.
/// </summary>
public static class ZingEffectsBench
{
    private const int WarmFrames = 300;
    private const int MeasuredFrames = 1000;
    private const float LongDuration = 60f;

    public static BenchResult Run()
    {
        // A first settled run compiles the scene's code, so neither measured figure pays for it.
        Measure(play: false);
        var (idleBytes, idleSeconds, _) = Measure(play: false);
        var (bytes, seconds, players) = Measure(play: true);
        return new BenchResult(
            "zing: JankenZing with every feedback player running",
            bytes,
            bytes,
            seconds / idleSeconds,
            $"{players} players running: {bytes:0.##} B/frame, {seconds * 1e6:0.0} us/frame; settled scene {idleBytes:0.##} B/frame, "
            + $"{idleSeconds * 1e6:0.0} us/frame; target 0 B/frame");
    }

    private static (double Bytes, double Seconds, int Players) Measure(bool play)
    {
        var (runtime, host) = GameRun.Start(JankenZingScene.Name);
        using (runtime)
        {
            host.Step(3);

            // Mina holds her pose in both runs: her idle breathing bends her skin every frame, which a round's
            // held hand does not, and would make the settled scene the dearer one.
            runtime.FindFirstOfType<Janken.Engine.Animation.Animator>()!.Speed = 0f;
            var players = runtime.FindAllOfType<FeedbackPlayer>();
            if (play)
            {
                // Once as authored, so pools and sources are made, then stretched for the measure.
                PlayAll(players);
                host.Step(180);
                for (var i = 0; i < players.Count; i++)
                {
                    foreach (var action in players[i].Feedbacks)
                    {
                        if (action is not null && action.Duration > 0f)
                        {
                            action.Duration = LongDuration;
                        }
                    }
                }

                var game = runtime.FindFirstOfType<ZingRockPaperScissorsGame>()!;
                game.animationDuration = 0.1f;
                game.npcCutinDuration = LongDuration;
                game.rockButton!.Press();
                PlayAll(players);
            }

            host.Step(WarmFrames);
            var running = Running(players);
            var watch = new Stopwatch();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            host.Step(MeasuredFrames);
            watch.Stop();
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (play && Running(players) < running)
            {
                throw new InvalidOperationException($"only {Running(players)} of {running} players ran to the end of the measure");
            }

            return (allocated / (double)MeasuredFrames, watch.Elapsed.TotalSeconds / MeasuredFrames, running);
        }
    }

    private static void PlayAll(List<FeedbackPlayer> players)
    {
        for (var i = 0; i < players.Count; i++)
        {
            players[i].Play();
        }
    }

    private static int Running(List<FeedbackPlayer> players)
    {
        var n = 0;
        for (var i = 0; i < players.Count; i++)
        {
            n += players[i].IsPlaying ? 1 : 0;
        }

        return n;
    }
}
