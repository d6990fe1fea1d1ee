using System.Diagnostics;
using Janken.Engine;

namespace Janken.Bench;

/// <summary>
/// Steps the headless runtime with 1,000 objects of two trivially updating components and 100 running
/// sequences, against the same work written as a bare loop of method calls.
/// </summary>
public static class RuntimeBench
{
    private const int Objects = 1000;
    private const int Sequences = 100;
    private const float Delta = 1f / 60f;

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

        var bare = new BareLoop();
        for (var i = 0; i < warmup; i++)
        {
            runtime.Step(Delta);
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
                runtime.Step(Delta);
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
        var bytesPerFrame = allocated / (double)(rounds * framesPerRound);
        return new BenchResult(
            "runtime: 1,000 objects x 2 components + 100 sequences",
            1 / perFrame,
            bytesPerFrame,
            perFrame / barePerFrame,
            $"{1 / perFrame:0} frames/s ({perFrame * 1e6:0.0} us/frame), {bytesPerFrame:0.##} B/frame; bare loop {barePerFrame * 1e6:0.0} us/frame");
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
