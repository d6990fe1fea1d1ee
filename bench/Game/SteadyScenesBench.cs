using System.Diagnostics;
using System.Numerics;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Story;

namespace Janken.Bench;

/// <summary>
/// The shipped scenes once settled (the basic game after its build, the menu, the story waiting on a page),
/// stepped headless with the mouse going on and off one of their buttons: managed bytes and time per frame,
/// against an empty runtime stepped alike.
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
        double worstBytes = 0;
        double worstRatio = 0;
        var empty = EmptySecondsPerFrame();
        foreach (var (scene, hovered) in Scenes)
        {
            var (bytes, seconds) = Measure(scene, hovered);
            worstBytes = Math.Max(worstBytes, bytes);
            worstRatio = Math.Max(worstRatio, seconds / empty);
            details.Add($"{scene} {bytes:0.##} B/frame, {seconds * 1e6:0.0} us/frame");
        }

        return new BenchResult(
            "steady scenes: settled frames, mouse over and off a button",
            worstBytes,
            worstBytes,
            worstRatio,
            string.Join("; ", details) + $"; empty runtime {empty * 1e6:0.0} us/frame; target 0 B/frame");
    }

    private static (double Bytes, double Seconds) Measure(string scene, string hovered)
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

            var over = runtime.FindObject(hovered) is { } target && UiLayout.TryGetScreenRect(target, out var rect) ? rect.Center : new Vector2(640, 360);
            var away = new Vector2(2, 2);
            host.BeforeFrame += r => r.Input.SetMousePosition(r.Time.FrameCount % 40 < 20 ? over : away);
            host.Step(WarmFrames);

            var watch = new Stopwatch();
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            host.Step(MeasuredFrames);
            watch.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return (allocated / (double)MeasuredFrames, watch.Elapsed.TotalSeconds / MeasuredFrames);
        }
    }

    private static double EmptySecondsPerFrame()
    {
        using var runtime = new Runtime();
        var host = new Janken.Engine.Hosting.HeadlessHost(runtime, GameRun.Delta);
        host.Step(WarmFrames);
        var watch = Stopwatch.StartNew();
        host.Step(MeasuredFrames);
        return watch.Elapsed.TotalSeconds / MeasuredFrames;
    }
}
