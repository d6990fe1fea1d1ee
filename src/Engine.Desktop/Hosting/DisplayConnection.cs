using System.Runtime.InteropServices;

namespace Janken.Engine.Desktop.Hosting;

/// <summary>
/// An X connection held while the window opens. The native window layer does not stop when it cannot reach the
/// display: it goes on into the graphics setup and takes the process down. So the display is reached here first,
/// with a clean error when it cannot be. Holding the connection until the window's own one is up also stops
/// an X server that resets after its last client (Xvfb's default) from resetting under the window: a client that
/// connects during that reset is turned away.
/// </summary>
internal sealed partial class DisplayConnection : IDisposable
{
    // A reset under load takes a few hundred milliseconds at most; give it well over that.
    private const int Attempts = 40;
    private const int PauseMilliseconds = 50;

    private nint display;

    private DisplayConnection(nint display) => this.display = display;

    /// <summary>
    /// Connects to the X display the window will use. Null where the window does not go through X here
    /// (not Linux). Throws when it cannot be reached.
    /// </summary>
    public static DisplayConnection? Open()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            throw new InvalidOperationException("The window could not be opened: no DISPLAY is set (run it under xvfb-run on a machine without a screen).");
        }

        for (var attempt = 1; ; attempt++)
        {
            nint handle;
            try
            {
                handle = XOpenDisplay(null);
            }
            catch (DllNotFoundException)
            {
                throw new InvalidOperationException("The window could not be opened: libX11 is not installed.");
            }

            if (handle != 0)
            {
                return new DisplayConnection(handle);
            }

            if (attempt == Attempts)
            {
                throw new InvalidOperationException($"The window could not be opened: the display {name} cannot be reached.");
            }

            Thread.Sleep(PauseMilliseconds);
        }
    }

    public void Dispose()
    {
        if (display != 0)
        {
            _ = XCloseDisplay(display);
            display = 0;
        }
    }

    // Null: the display named by the C environment's DISPLAY, as the window layer reads it.
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
