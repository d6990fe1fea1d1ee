using System.Diagnostics;

namespace Janken.Robustness.Tests.App;

/// <summary>Files a hostile user might name: a pipe nobody writes to, a file far over the size limit.</summary>
internal static class SpecialFiles
{
    /// <summary>A named pipe with no writer: opening it for reading would block for ever.</summary>
    public static string Fifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    /// <summary>A second name for <paramref name="target"/>'s file (a hard link): no path comparison tells them apart.</summary>
    public static string HardLink(string target, string path)
    {
        using var ln = Process.Start("ln", [target, path]);
        ln.WaitForExit();
        Assert.Equal(0, ln.ExitCode);
        return path;
    }

    /// <summary>A sparse file of the given size: no disk used, no time spent writing.</summary>
    public static string Sized(string path, long length)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        stream.SetLength(length);
        return path;
    }
}
