using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Janken.Testing;

/// <summary>
/// An X server without a screen (Xvfb) for windows on machines that have no display: tests, benchmarks
/// and screenshot runs in CI. <see cref="Acquire"/> uses the existing DISPLAY when there is one.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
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

        return Start(out reason, width, height, null);
    }

    /// <summary>
    /// A new Xvfb server for this process alone whenever Xvfb is installed, even when DISPLAY names one:
    /// on a shared server the windows of other processes (other test projects run at the same time) take
    /// the focus from ours as they open, and a click or key sent to ours can land in theirs. Without Xvfb,
    /// the current DISPLAY as <see cref="Acquire"/> gives it. DISPLAY names the new server until disposed.
    /// </summary>
    public static VirtualDisplay? AcquireOwn(out string reason, int width = 1280, int height = 720)
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        var own = Start(out reason, width, height, string.IsNullOrEmpty(current) ? null : current);
        if (own is not null || string.IsNullOrEmpty(current))
        {
            return own;
        }

        reason = string.Empty;
        return new VirtualDisplay(current, null, current);
    }

    private static VirtualDisplay? Start(out string reason, int width, int height, string? previousDisplay)
    {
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

        var info = new ProcessStartInfo(xvfb)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };

        // -displayfd: the server takes the first free display number itself and writes it once it accepts
        // clients. Picking a number here and waiting for its socket raced with other processes doing the
        // same: two of them could end up on one server, and the first to finish stopped it under the other.
        // -noreset: window tests open and close many windows; a reset between two would turn the next one away.
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
        {
            info.ArgumentList.Add(argument);
        }

        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            reason = $"Xvfb could not be started: {ex.Message}";
            return null;
        }

        if (process is null)
        {
            reason = "Xvfb could not be started";
            return null;
        }

        // Drain its messages so it can never block on a full pipe.
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();

        // The number comes when the server is ready; a server that cannot start closes its output instead.
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out var number) || process.HasExited)
        {
            Stop(process);
            process.Dispose();
            reason = "Xvfb did not start";
            return null;
        }

        var name = $":{number}";
        SetDisplay(name);
        reason = string.Empty;
        return new VirtualDisplay(name, process, previousDisplay);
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
        else
        {
            SetDisplay(previousDisplay);
        }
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
