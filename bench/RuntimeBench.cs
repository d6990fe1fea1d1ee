using System.Diagnostics;
using Janken.Engine;
using Janken.Engine.Hosting;
using Janken.Engine.Rendering;
using Janken.Engine.UI;

namespace Janken.Bench;

/// <summary>
/// Steps the headless runtime with 1,000 objects of two trivially updating components and 100 running
/// sequences, through the headless host with the layers every host attaches (the UI layer over a small
/// canvas, and a camera, so the draw phase builds the UI list and the render snapshot), against the same
/// work written as a bare loop of method calls. Targets: ratio ≤ 3 (aim 2), 0 B per frame.
/// </summary>
public static class RuntimeBench
{
    private const int Objects = 1000;
    private const int Sequences = 100;
    private const float Delta = 1f / 60f;
    private static readonly TimeSpan WarmTime = TimeSpan.FromSeconds(1);

    public sealed class Counter : Behaviour
    {
        public float total;

        protected override void OnFrame() => total += Runtime.Time.DeltaTime;
    }

    public sealed class Mover : Behaviour
    {
        protected override void OnFrame()
        {
            var p = Transform.LocalPosition;
            p.X += 0.001f;
            Transform.LocalPosition = p;
        }
    }

    public sealed class Waiter : Behaviour
    {
        public bool seconds;
        public int resumes;

        protected override void OnFirstFrame() => StartSequence(Loop());

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return seconds ? Wait.Seconds(0.05f) : Wait.NextFrame;
                resumes++;
            }
        }
    }

    public static BenchResult Run(int rounds = 7, int framesPerRound = 2000, int warmup = 5000)
    {
        using var runtime = new Runtime();
        var host = new HeadlessHost(runtime, Delta);
        var canvas = new SceneObject("Canvas", runtime);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var title = new SceneObject("Title", runtime);
        title.SetParent(canvas);
        title.AddComponent<Label>().Text = "1,000 objects";
        new SceneObject("Main Camera", runtime).AddComponent<Camera>();
        for (var i = 0; i < Objects; i++)
        {
            var o = new SceneObject("Object " + i, runtime);
            o.AddComponent<Counter>();
            o.AddComponent<Mover>();
        }

        for (var i = 0; i < Sequences; i++)
        {
            new SceneObject("Waiter " + i, runtime).AddComponent<Waiter>().seconds = i % 2 == 0;
        }

        // Warm for a second at least: the tiered compiler replaces both loops' code a while after their first
        // calls, and a round measured before that measures the compiler's timing, not the loops.
        var bare = new BareLoop();
        var warming = Stopwatch.StartNew();
        for (var i = 0; i < warmup || warming.Elapsed < WarmTime; i++)
        {
            host.Step();
            bare.Step();
        }

        // Alternate rounds of both and keep the medians, so a noisy neighbour hits both alike.
        var watch = new Stopwatch();
        var runtimeTimes = new double[rounds];
        var bareTimes = new double[rounds];
        long allocated = 0;
        for (var r = 0; r < rounds; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            for (var i = 0; i < framesPerRound; i++)
            {
                host.Step();
            }

            watch.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            runtimeTimes[r] = watch.Elapsed.TotalSeconds / framesPerRound;

            watch.Restart();
            for (var i = 0; i < framesPerRound; i++)
            {
                bare.Step();
            }

            watch.Stop();
            bareTimes[r] = watch.Elapsed.TotalSeconds / framesPerRound;
        }

        var perFrame = Median(runtimeTimes);
        var barePerFrame = Median(bareTimes);
        var frames = rounds * framesPerRound;
        GC.KeepAlive(host.Ui);
        return new BenchResult(
            "runtime: 1,000 objects x 2 components + 100 sequences, with the host's layers",
            1 / perFrame,
            allocated / (double)frames,
            perFrame / barePerFrame,
            $"{1 / perFrame:0} frames/s ({perFrame * 1e6:0.0} us/frame), {allocated} B over {frames} frames; bare loop {barePerFrame * 1e6:0.0} us/frame; targets: ratio <= 3, 0 B");
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    private abstract class BareComponent
    {
        public abstract void Update(float delta);
    }

    private sealed class BareCounter : BareComponent
    {
        public float total;

        public override void Update(float delta) => total += delta;
    }

    private sealed class BareMover : BareComponent
    {
        public System.Numerics.Vector3 position;

        public override void Update(float delta) => position.X += 0.001f;
    }

    /// <summary>The same work as a bare list of method calls and hand-stepped iterators.</summary>
    private sealed class BareLoop
    {
        private readonly List<BareComponent> list = new();
        private readonly double[] resumeAt = new double[Sequences];
        private readonly IEnumerator<int>[] routines = new IEnumerator<int>[Sequences];
        private double time;

        public BareLoop()
        {
            for (var i = 0; i < Objects; i++)
            {
                list.Add(new BareCounter());
                list.Add(new BareMover());
            }

            for (var i = 0; i < Sequences; i++)
            {
                routines[i] = Routine();
            }
        }

        public void Step()
        {
            time += Delta;
            for (var i = 0; i < list.Count; i++)
            {
                list[i].Update(Delta);
            }

            for (var i = 0; i < Sequences; i++)
            {
                if (time >= resumeAt[i])
                {
                    routines[i].MoveNext();
                    resumeAt[i] = i % 2 == 0 ? time + 0.05 : 0;
                }
            }
        }
    }

    private static IEnumerator<int> Routine()
    {
        var n = 0;
        while (true)
        {
            yield return n++;
        }
    }
}
