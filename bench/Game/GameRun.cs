using System.Diagnostics;
using System.Globalization;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Hosting;

namespace Janken.Bench;

/// <summary>
/// A game started as the executable starts it (every scene registered, one loaded) on the headless host
/// at 1/60 s, and the figures both headless game benchmarks share: the cold time of a fresh process (a run
/// of this benchmark program that plays once and exits, so nothing was compiled before) and warm wall times.
/// </summary>
internal static class GameRun
{
    public const float Delta = 1f / 60f;

    /// <summary>The argument that makes this program play one benchmark once, print its seconds and exit.</summary>
    public const string ColdArgument = "--cold";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static (Runtime Runtime, HeadlessHost Host) Start(string scene)
    {
        var runtime = new Runtime();
        runtime.Random.Seed(7);
        SceneCatalog.RegisterAll(runtime.Scenes);
        SceneCatalog.Prepare(scene);
        runtime.Scenes.Load(scene);
        return (runtime, new HeadlessHost(runtime, Delta));
    }

    /// <summary>
    /// Steps until every clip the scene prefetched is decoded and taken in: settled includes the sounds, and a
    /// clip arriving mid-measure is taken in (and counted) once, not every frame.
    /// </summary>
    public static void SettleSounds(Runtime runtime, HeadlessHost host, string scene)
    {
        var settling = Stopwatch.StartNew();
        while (runtime.Audio.Clips.AnyPending)
        {
            if (settling.Elapsed > Limit)
            {
                throw new InvalidOperationException($"{scene}: its sounds were still decoding after {Limit.TotalSeconds:0} s");
            }

            host.Step();
        }
    }

    /// <summary>
    /// Runs <paramref name="play"/> (which returns the frames it stepped) once cold in a fresh process of this
    /// program (as <paramref name="bench"/>) and <paramref name="warmRuns"/> times warm here.
    /// </summary>
    public static Figures Measure(string bench, Func<long> play, int warmRuns)
    {
        var (cold, coldCpu, coldMethods, build) = ColdInFreshProcess(bench);
        var frames = play();
        var warm = new double[warmRuns];
        var watch = new Stopwatch();
        for (var i = 0; i < warmRuns; i++)
        {
            watch.Restart();
            play();
            warm[i] = watch.Elapsed.TotalSeconds;
        }

        return new Figures(frames, cold, coldCpu, Median(warm), $"a fresh process of the {build}; main-thread CPU {coldCpu * 1e3:0.0} ms, {coldMethods} methods compiled at run time");
    }

    /// <summary>
    /// The child's side: one timed run, its wall seconds, the calling thread's CPU seconds (which move less with
    /// the machine's load than the wall ones) and the methods compiled at run time, on the standard output.
    /// </summary>
    public static void PrintCold(Func<long> play)
    {
        var cpu = ThreadCpu.Seconds();
        var methods = System.Runtime.JitInfo.GetCompiledMethodCount();
        var watch = Stopwatch.StartNew();
        play();
        var wall = watch.Elapsed.TotalSeconds;
        cpu = ThreadCpu.Seconds() - cpu;
        methods = System.Runtime.JitInfo.GetCompiledMethodCount() - methods;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{wall:R} {cpu:R} {methods}"));
    }

    private static (double Wall, double Cpu, long Methods, string Build) ColdInFreshProcess(string bench)
    {
        var native = NativeBuilds.Bench;
        var info = new ProcessStartInfo(native ?? Environment.ProcessPath ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };

        // Started as "dotnet janken-bench.dll", the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet")
        {
            info.ArgumentList.Add(typeof(GameRun).Assembly.Location);
        }

        info.ArgumentList.Add(bench);
        info.ArgumentList.Add(ColdArgument);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{bench} bench: the cold run did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill();
            throw new TimeoutException($"{bench} bench: the cold run did not end within {Limit.TotalSeconds:0} s");
        }

        var lines = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var figures = lines.Length == 0 ? [] : lines[^1].Split(' ');
        if (process.ExitCode != 0 || figures.Length != 3
            || !double.TryParse(figures[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || !double.TryParse(figures[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var cpu)
            || !long.TryParse(figures[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var methods))
        {
            throw new InvalidOperationException($"{bench} bench: the cold run failed ({process.ExitCode}): {errors.Result}");
        }

        return (seconds, cpu, methods, NativeBuilds.Describe(native));
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    /// <param name="ColdHow">How the cold run ran: which build, its main-thread CPU, what it compiled.</param>
    public readonly record struct Figures(long Frames, double ColdSeconds, double ColdCpuSeconds, double WarmSeconds, string ColdHow);
}
