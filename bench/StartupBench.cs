using System.Diagnostics;
using Janken.Engine.Desktop.Hosting;
using Janken.Testing;

namespace Janken.Bench;

/// <summary>
/// Time from starting the game's process to its first drawn frame of the story scene, against a raw
/// Raylib-cs program that opens a window and draws one frame (bench/RawWindow). Both run as child
/// processes from this folder's build: `janken --frames 1` draws one frame and exits; the figure is
/// start to exit (window close and process teardown included, alike for both), median of several
/// alternating runs after one unmeasured run of each.
/// </summary>
public static class StartupBench
{
    private const double TargetRatio = 1.5;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static BenchResult Run(int runs = 7)
    {
        const string name = "startup: process start to the story scene's first drawn frame, janken vs raw Raylib window";
        using var display = VirtualDisplay.Acquire(out var reason);
        if (display is null)
        {
            return new BenchResult(name, 0, 0, 0, $"skipped, {reason}");
        }

        var folder = AppContext.BaseDirectory;
        var janken = NativeBuilds.Game ?? Program(PlayFolder(folder) ?? folder, "janken");
        var raw = Program(folder, "raw-window");
        string[] gameArgs = ["--frames", "1"];

        Time(janken, gameArgs);
        Time(raw, []);
        var game = new double[runs];
        var baseline = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            game[i] = Time(janken, gameArgs);
            baseline[i] = Time(raw, []);
        }

        var g = Median(game);
        var b = Median(baseline);
        return new BenchResult(
            name,
            g,
            0,
            g / b,
            $"{Path.GetRelativePath(Path.Combine(folder, "..", "..", "..", ".."), janken)} ({NativeBuilds.Describe(NativeBuilds.Game)}) {g * 1e3:0} ms, raw Raylib window {b * 1e3:0} ms (medians of {runs}; janken {Range(game)}, raw {Range(baseline)}); " +
            $"target ratio <= {TargetRatio:0.0}: {(g / b <= TargetRatio ? "met" : "MISSED")}");
    }

    // Without a native build, the app's own build output is what `dotnet run --project src/App` starts (compiled
    // ahead there); the copy beside the benchmark is plain IL. Same configuration as this build.
    private static string? PlayFolder(string benchFolder)
    {
        var configuration = new DirectoryInfo(benchFolder.TrimEnd(Path.DirectorySeparatorChar)).Parent?.Name ?? "Release";
        var root = Path.GetFullPath(Path.Combine(benchFolder, "..", "..", "..", ".."));
        var folder = Path.Combine(root, "src", "App", "bin", configuration, "net10.0");
        return File.Exists(Path.Combine(folder, "janken.dll")) ? folder : null;
    }

    private static string Program(string folder, string name)
    {
        var path = Path.Combine(folder, OperatingSystem.IsWindows() ? name + ".exe" : name);
        return File.Exists(path) ? path : throw new FileNotFoundException($"startup bench: {path} is not built", path);
    }

    private static double Time(string program, string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"startup bench: {program} did not start");
        process.OutputDataReceived += static (_, _) => { };
        var errors = new List<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.Add(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Limit))
        {
            process.Kill();
            throw new TimeoutException($"startup bench: {program} did not exit within {Limit.TotalSeconds:0} s");
        }

        var seconds = watch.Elapsed.TotalSeconds;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"startup bench: {program} exited with {process.ExitCode}: {string.Join("\n", errors)}");
        }

        return seconds;
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    private static string Range(double[] values) => $"{values.Min() * 1e3:0}–{values.Max() * 1e3:0} ms";
}
