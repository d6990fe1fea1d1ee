using System.Diagnostics;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Hosting;

namespace Janken.Bench;

/// <summary>
/// A game started as the executable starts it (every scene registered, one loaded) on the headless host
/// at 1/60 s, and the figures both headless game benchmarks share: cold and warm wall times, and the
/// baseline of an empty runtime stepped for the same number of frames.
/// </summary>
internal static class GameRun
{
    public const float Delta = 1f / 60f;

    public static (Runtime Runtime, HeadlessHost Host) Start(string scene)
    {
        var runtime = new Runtime();
        runtime.Random.Seed(7);
        SceneCatalog.RegisterAll(runtime.Scenes);
        runtime.Scenes.Load(scene);
        return (runtime, new HeadlessHost(runtime, Delta));
    }

    /// <summary>
    /// Runs <paramref name="play"/> (which returns the frames it stepped) once cold and
    /// <paramref name="warmRuns"/> times warm, and an empty runtime for as many frames as often.
    /// </summary>
    public static Figures Measure(Func<long> play, int warmRuns)
    {
        var watch = Stopwatch.StartNew();
        var frames = play();
        var cold = watch.Elapsed.TotalSeconds;

        var warm = new double[warmRuns];
        var empty = new double[warmRuns];
        for (var i = 0; i < warmRuns; i++)
        {
            watch.Restart();
            play();
            warm[i] = watch.Elapsed.TotalSeconds;

            watch.Restart();
            using (var runtime = new Runtime())
            {
                var host = new HeadlessHost(runtime, Delta);
                for (var f = 0; f < frames; f++)
                {
                    host.Step();
                }
            }

            empty[i] = watch.Elapsed.TotalSeconds;
        }

        return new Figures(frames, cold, Median(warm), Median(empty));
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    public readonly record struct Figures(long Frames, double ColdSeconds, double WarmSeconds, double EmptySeconds)
    {
        public double Ratio => WarmSeconds / EmptySeconds;
    }
}
