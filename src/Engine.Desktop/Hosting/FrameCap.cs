namespace Janken.Engine.Desktop.Hosting;

/// <summary>
/// Keeps the window from drawing faster than a frame rate when waiting for the display's refresh does
/// not hold it back (no vsync on a virtual screen, a driver that ignores it): after each frame, how long
/// to wait before the next one starts. Frames are scheduled a period apart; a frame that ran late starts
/// the schedule again instead of rushing the next ones to catch up. With vsync working, the frames are
/// already a period apart and the waits are nil.
/// </summary>
internal sealed class FrameCap
{
    private double next;
    private bool started;

    /// <summary>A cap at <paramref name="framesPerSecond"/>; 0 or less is no cap.</summary>
    public FrameCap(double framesPerSecond) => Period = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;

    /// <summary>Seconds between frame starts; 0 when there is no cap.</summary>
    public double Period { get; }

    /// <summary>The wait before the next frame, given the clock's seconds now, at the end of a frame.</summary>
    public double WaitAfterFrame(double now)
    {
        if (Period <= 0)
        {
            return 0;
        }

        if (!started || now >= next)
        {
            started = true;
            next = now + Period;
            return 0;
        }

        var wait = next - now;
        next += Period;
        return wait;
    }

    /// <summary>The cap for a display refreshing <paramref name="refreshRate"/> times a second (0 or less: unknown, so 60).</summary>
    public static double RateFor(int refreshRate) => refreshRate > 0 ? refreshRate : 60;
}
