/*
 * Times 2,000 headless steps of a scene with 2,000 objects, one Spinner on each, and prints the
 * averages per frame. Run ignores its arguments and returns 0 whatever the figures are; the target
 * is only printed.
 */
using System.Diagnostics;
using Janken.Engine;
using Janken.Engine.Hosting;

namespace Janken.Bench;

/// <summary>Headless frames of a scene of many small behaviours: time and managed bytes per frame.</summary>
public sealed class RuntimeBenchmark : IBenchmark
{
    private const int Objects = 2000;
    private const int Frames = 2000;

    public string Name => "runtime";

    public string Description => $"headless frames with {Objects} behaviours (time, bytes per frame)";

    public int Run(string[] args)
    {
        using var runtime = new Runtime();
        runtime.Scenes.Register("Bench", _ =>
        {
            for (var i = 0; i < Objects; i++)
            {
                new SceneObject($"Object {i}").AddComponent<Spinner>();
            }
        });
        runtime.Scenes.Load("Bench");
        var host = new HeadlessHost(runtime);
        // These untimed steps keep scene start-up and first calls out of the measurement.
        host.Step(200);

        // Read before the clock starts and again after it is read, so the counter calls are not
        // timed.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        host.Step(Frames);
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // A batch of 0.1 s would print 50.0 µs per frame.
        Console.WriteLine($"runtime: {seconds * 1e6 / Frames:0.0} µs/frame with {Objects} behaviours, {bytes / (double)Frames:0.#} bytes/frame (target 0)");
        return 0;
    }

    private sealed class Spinner : Behaviour
    {
        private float angle;

        protected override void OnFrame() => angle += Runtime.Time.DeltaTime;
    }
}
