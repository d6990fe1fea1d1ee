/*
 * Times bulk work on many objects at two sizes, then the cost per object of a steady frame at
 * three sizes. Cases pairs each label with a method that builds its own Runtime, does its
 * preparation untimed and hands only the work of interest to Time. Run gathers the figures, checks
 * them against the two limits and puts the verdict in the result's text; a missed limit throws
 * nothing.
 */
using System.Diagnostics;
using Janken.Engine;
using Janken.Engine.Hosting;
using Janken.Engine.UI;

namespace Janken.Bench;

/// <summary>
/// How the lifecycle core scales with the number of objects: one frame of each bulk case at 10k and
/// 100k objects (each must stay under 100 ms at 100k), and the per-object cost of a steady frame from
/// 1k to 100k updating objects with the host's UI layer attached (flat within 2×).
/// </summary>
public static class ScalingBench
{
    private const float Delta = 1f / 60f;
    private const double LimitMs = 100;
    private static readonly int[] Sizes = [10_000, 100_000];
    private static readonly int[] SteadySizes = [1_000, 10_000, 100_000];

    public sealed class Ticker : Behaviour
    {
        public int frames;

        protected override void OnFrame() => frames++;
    }

    public sealed class Sequenced : Behaviour
    {
        protected override void OnFirstFrame() => StartSequence(Forever());

        private static IEnumerator<Wait> Forever()
        {
            while (true)
            {
                // Ten seconds is 600 frames at Delta, far more than DestroyAll steps, so the
                // sequences are still waiting when their objects are destroyed.
                yield return Wait.Seconds(10);
            }
        }
    }

    public static BenchResult Run()
    {
        var lines = new List<string>();
        var worst = 0.0;
        foreach (var (name, measure) in Cases())
        {
            var cells = new List<string>();
            _ = measure(1000); // compiled and tiered up before it counts
            foreach (var n in Sizes)
            {
                // Takes the best of three, each on a freshly built scene, because interference
                // from the machine mostly adds time.
                var ms = Math.Min(measure(n), Math.Min(measure(n), measure(n)));
                cells.Add($"{n / 1000}k {ms:0.0} ms");
                // The limit applies to the largest size only; the smaller one is just reported.
                if (n == Sizes[^1])
                {
                    worst = Math.Max(worst, ms);
                }
            }

            lines.Add($"  {name}: {string.Join(", ", cells)}");
        }

        var perObject = new List<double>();
        var steadyCells = new List<string>();
        _ = SteadyFrameNanoseconds(1000);
        // A frame with the canvas but no Ticker objects, subtracted below so that the fixed cost
        // does not inflate the figure for small sizes.
        var fixedCost = SteadyFrameNanoseconds(0);
        foreach (var n in SteadySizes)
        {
            // What one more object costs a frame: the frame less an empty one's, per object.
            var ns = (SteadyFrameNanoseconds(n) - fixedCost) / n;
            // With 2,000 ns for an empty frame and 12,000 ns at 1,000 objects, this adds 10 ns.
            perObject.Add(ns);
            steadyCells.Add($"{n / 1000}k {ns:0.0} ns");
        }

        // Costs of 10, 12 and 18 ns give a spread of 1.8, which passes.
        var spread = perObject.Max() / perObject.Min();
        lines.Add($"  steady frame with the UI layer, {fixedCost / 1000:0.0} µs empty, per object: {string.Join(", ", steadyCells)}; spread {spread:0.00}x (limit 2x)");
        var verdict = worst < LimitMs && spread <= 2 ? "ok" : "FAILED";
        var detail = $"worst case at 100k {worst:0.0} ms (limit {LimitMs} ms), {verdict}\n{string.Join('\n', lines)}";
        // The main figure is in milliseconds, the 0 stands for bytes, which are not measured here,
        // and the ratio is the share of the limit used: 50 ms gives 0.5.
        return new BenchResult("scaling", worst, 0, worst / LimitMs, detail);
    }

    private static IEnumerable<(string Name, Func<int, double> Measure)> Cases()
    {
        yield return ("first frame after creating N updating objects", FirstFrame);
        yield return ("destroy N objects in one frame (reverse order)", n => DestroyAll(n, sequences: false));
        yield return ("destroy N objects with a sequence each", n => DestroyAll(n, sequences: true));
        yield return ("unload a scene of N objects", Unload);
        yield return ("create and parent N objects while N roots exist", CreateAndParent);
    }

    private static double FirstFrame(int n)
    {
        using var runtime = new Runtime();
        // An empty step first, so the runtime's own first frame is not charged to the new objects.
        runtime.Step(Delta);
        for (var i = 0; i < n; i++)
        {
            new SceneObject("o", runtime).AddComponent<Ticker>();
        }

        return Time(() => runtime.Step(Delta));
    }

    private static double DestroyAll(int n, bool sequences)
    {
        using var runtime = new Runtime();
        var objects = new SceneObject[n];
        for (var i = 0; i < n; i++)
        {
            objects[i] = new SceneObject("o", runtime);
            objects[i].AddComponent<Ticker>();
            if (sequences)
            {
                objects[i].AddComponent<Sequenced>();
            }
        }

        // Both steps run before the clock, so first-frame work, including starting the sequences,
        // is not counted as destruction.
        runtime.Step(Delta);
        runtime.Step(Delta);
        return Time(() =>
        {
            for (var i = n - 1; i >= 0; i--)
            {
                SceneObject.Destroy(objects[i]);
            }

            // Kept inside the timed action so that any work Destroy leaves to the frame is counted
            // too.
            runtime.Step(Delta);
        });
    }

    private static double Unload(int n)
    {
        using var runtime = new Runtime();
        runtime.Scenes.Register("Big", _ =>
        {
            for (var i = 0; i < n; i++)
            {
                new SceneObject("o", runtime).AddComponent<Ticker>();
            }
        });
        runtime.Scenes.Register("Empty", static _ => { });
        runtime.Scenes.Load("Big");
        runtime.Step(Delta);
        runtime.Step(Delta);
        // Requested before the clock starts; what is timed is the step that follows.
        runtime.Scenes.LoadAsync("Empty");
        return Time(() => runtime.Step(Delta));
    }

    private static double CreateAndParent(int n)
    {
        using var runtime = new Runtime();
        for (var i = 0; i < n; i++)
        {
            _ = new SceneObject("root", runtime);
        }

        var parent = new SceneObject("parent", runtime);
        return Time(() =>
        {
            // Each child is created without a parent and then moved, so a cost that grows with the
            // number of roots would be paid N times over and show up at 100,000.
            for (var i = 0; i < n; i++)
            {
                new SceneObject("child", runtime).SetParent(parent);
            }

            runtime.Step(Delta);
        });
    }

    private static double SteadyFrameNanoseconds(int n)
    {
        // Keeps the work per batch roughly even: 1,000 objects get 2,000 frames and 10,000 get
        // 200, while 100,000 would get 20 and are raised to 120. The inner Max avoids dividing by
        // zero for the empty scene, which gets 2,000,000 frames.
        var frames = Math.Max(120, 2_000_000 / Math.Max(n, 1));
        using var runtime = new Runtime();
        var host = new HeadlessHost(runtime, Delta);
        var canvas = new SceneObject("Canvas", runtime);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        new SceneObject("Title", runtime).SetParent(canvas);
        for (var i = 0; i < n; i++)
        {
            new SceneObject("o", runtime).AddComponent<Ticker>();
        }

        host.Step(10);
        // Keeps the fastest of nine batches on the same scene, which is why Run does not repeat
        // this call.
        var best = double.MaxValue;
        for (var round = 0; round < 9; round++)
        {
            best = Math.Min(best, Time(() => host.Step(frames)));
        }

        GC.KeepAlive(host.Ui);
        // Milliseconds per batch become nanoseconds per frame: 240 ms over 120 frames is 2,000,000
        // ns.
        return best * 1e6 / frames;
    }

    private static double Time(Action action)
    {
        // Collects garbage left by the setup and by earlier cases first, so that it is less likely
        // to be collected during the timed action.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalMilliseconds;
    }
}
