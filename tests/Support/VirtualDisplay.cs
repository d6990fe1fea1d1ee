using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Janken.Testing;

/// <summary>
/// An X server without a screen (Xvfb) for windows on machines that have no display: tests, benchmarks
/// and screenshot runs in CI. <see cref="Acquire"/> uses the existing DISPLAY when there is one.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private const string SocketFolder = "/tmp/.X11-unix";

    private readonly Process? server;
    private readonly string? previousDisplay;

    private VirtualDisplay(string name, Process? server, string? previousDisplay)
    {
        Name = name;
        this.server = server;
        this.previousDisplay = previousDisplay;
    }

    /// <summary>The display name, e.g. ":93".</summary>
    public string Name { get; }

    /// <summary>True when this process started the server (and stops it on dispose).</summary>
    public bool Started => server is not null;

    /// <summary>
    /// The display to open windows on: the current DISPLAY if set, else a new Xvfb server. Null when
    /// neither is possible; <paramref name="reason"/> then says why (e.g. Xvfb is not installed).
    /// </summary>
    public static VirtualDisplay? Acquire(out string reason, int width = 1280, int height = 720)
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            reason = string.Empty;
            return new VirtualDisplay(current, null, current);
        }

        if (!OperatingSystem.IsLinux())
        {
            reason = "no DISPLAY is set and starting Xvfb is only supported on Linux";
            return null;
        }

        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            reason = "no DISPLAY is set and Xvfb is not installed (apt-get install xvfb)";
            return null;
        }

        for (var number = 90 + (Environment.ProcessId % 50); number < 400; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"{SocketFolder}/X{number}"))
            {
                continue;
            }

            var info = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            // -noreset: window tests open and close many windows; a reset between two would turn the next one away.
            foreach (var argument in new[] { $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            {
                info.ArgumentList.Add(argument);
            }

            var process = Process.Start(info);
            if (process is null)
            {
                continue;
            }

            // Drain its output so it can never block on a full pipe.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();

            if (WaitForSocket(number, process))
            {
                var name = $":{number}";
                SetDisplay(name);
                reason = string.Empty;
                return new VirtualDisplay(name, process, null);
            }

            Stop(process);
        }

        reason = "Xvfb did not start on any free display number";
        return null;
    }

    public void Dispose()
    {
        if (server is null)
        {
            return;
        }

        Stop(server);
        server.Dispose();
        if (previousDisplay is null)
        {
            _ = UnsetEnv("DISPLAY");
            Environment.SetEnvironmentVariable("DISPLAY", null);
        }
    }

    private static bool WaitForSocket(int number, Process process)
    {
        var deadline = Stopwatch.GetTimestamp() + (Stopwatch.Frequency * 10);
        while (Stopwatch.GetTimestamp() < deadline)
        {
            if (File.Exists($"{SocketFolder}/X{number}"))
            {
                return true;
            }

            if (process.HasExited)
            {
                return false;
            }

            Thread.Sleep(20);
        }

        return false;
    }

    private static void Stop(Process process)
    {
        try
        {
            // A terminate signal lets Xvfb remove its lock file and socket; a kill would leave them behind.
            if (!process.HasExited && (SendSignal(process.Id, SignalTerminate) != 0 || !process.WaitForExit(5000)))
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    // Native libraries (the window's X connection) read the C environment, which .NET's own copy does not update.
    private static void SetDisplay(string name)
    {
        Environment.SetEnvironmentVariable("DISPLAY", name);
        _ = SetEnv("DISPLAY", name, 1);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    private const int SignalTerminate = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);
}
