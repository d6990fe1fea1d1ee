using System.Diagnostics;
using System.Numerics;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Story;

namespace Janken.Bench;

/// <summary>
/// The shipped scenes once settled (the basic game after its build, the menu, the story waiting on a page),
/// stepped headless with the mouse going on and off one of their buttons: managed bytes and time per frame.
/// A scene whose button is missing fails the benchmark rather than hovering somewhere else.
/// </summary>
public static class SteadyScenesBench
{
    private const int WarmFrames = 300;
    private const int MeasuredFrames = 3000;

    private static readonly (string Scene, string Hovered)[] Scenes =
    [
        (JankenBasicScene.Name, "RockButton"),
        (JankenAnimatedScene.Name, "RockButton"),
        (SampleScene.Name, "StartGameButton"),
        (StoryScene.Name, "HistoryButton"),
    ];

    public static BenchResult Run()
    {
        var details = new List<string>();
        long worstBytes = 0;
        foreach (var (scene, hovered) in Scenes)
        {
            var (bytes, seconds) = Measure(scene, hovered);
            worstBytes = Math.Max(worstBytes, bytes);
            details.Add($"{scene} {bytes} B over {MeasuredFrames} frames, {seconds * 1e6:0.0} us/frame");
        }

        return new BenchResult(
            "steady scenes: settled frames, mouse over and off a button",
            worstBytes,
            worstBytes / (double)MeasuredFrames,
            double.NaN,
            string.Join("; ", details) + "; target 0 B/frame");
    }

    private static (long Bytes, double Seconds) Measure(string scene, string hovered)
    {
        var (runtime, host) = GameRun.Start(scene);
        using (runtime)
        {
            host.Step(2);
            if (scene == StoryScene.Name)
            {
                var player = runtime.FindFirstOfType<TaleEngine>()!.Player;
                host.StepUntil(() => player.State == ScenarioState.WaitingForAdvance, 600);
            }

            if (runtime.FindObject(hovered) is not { } target || !UiLayout.TryGetScreenRect(target, out var rect))
            {
                throw new InvalidOperationException($"steady bench: {scene} has no laid-out \"{hovered}\" to hover");
            }

            var over = rect.Center;
            var away = new Vector2(2, 2);
            host.BeforeFrame += r => r.Input.SetMousePosition(r.Time.FrameCount % 40 < 20 ? over : away);
            host.Step(WarmFrames);

            GameRun.SettleSounds(runtime, host, scene);

            var watch = new Stopwatch();
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            host.Step(MeasuredFrames);
            watch.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return (allocated, watch.Elapsed.TotalSeconds / MeasuredFrames);
        }
    }
}
