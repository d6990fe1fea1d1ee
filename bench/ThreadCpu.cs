using System.Runtime.InteropServices;

namespace Janken.Bench;

/// <summary>
/// CPU time of the calling thread: what the host's own code costs a frame, apart from the software GL
/// threads under Xvfb and from waiting on them, which make wall-clock window figures jump between runs.
/// </summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    /// <summary>Seconds of CPU this thread has used, or NaN where the clock is not available.</summary>
    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux() || GetTime(ClockThreadCpuTime, out var t) != 0)
        {
            return double.NaN;
        }

        return t.Seconds + (t.Nanoseconds * 1e-9);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int GetTime(int clock, out TimeSpec time);
}
