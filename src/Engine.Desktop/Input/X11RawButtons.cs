using System.Runtime.InteropServices;

namespace Janken.Engine.Desktop.Input;

/// <summary>
/// Mouse button presses and releases as the X server sends them, in order, on a connection of our own:
/// the window layer only keeps each button's state, so a click pressed and released between two of its
/// polls (a touchpad tap) would vanish. Linux on X11 (or XWayland) with the XInput2 extension only;
/// <see cref="TryOpen"/> gives null anywhere else, and the caller reads button states as before.
/// </summary>
internal sealed class X11RawButtons : IDisposable
{
    private const int ButtonCount = 3;
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;

    // XGenericEventCookie and XIRawEvent on 64-bit Linux: extension, evtype and data, then the raw event's detail (the button).
    private const int ExtensionOffset = 32;
    private const int EventTypeOffset = 36;
    private const int DataOffset = 48;
    private const int DetailOffset = 56;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly IntPtr xevent = Marshal.AllocHGlobal(192);
    private readonly int[] presses = new int[ButtonCount];
    private readonly bool[] down = new bool[ButtonCount];

    private X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A connection listening to every master pointer's raw buttons, or null when the system has none to give.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            // From 2.1 on, raw events come while another client holds the pointer grab a press starts.
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0
                || major < 2 || (major == 2 && minor < 1))
            {
                _ = XCloseDisplay(display);
                return null;
            }

            var bits = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(bits, (1 << RawButtonPress) | (1 << RawButtonRelease));
                var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
                _ = XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
                _ = XFlush(display);
            }
            finally
            {
                Marshal.FreeHGlobal(bits);
            }

            return new X11RawButtons(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads every event that has come since the last read; <paramref name="keep"/> false drops them (the window is not focused).</summary>
    public void Read(bool keep)
    {
        Array.Clear(presses);
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, xevent);
            if (Marshal.ReadInt32(xevent) != GenericEvent || Marshal.ReadInt32(xevent, ExtensionOffset) != opcode || !XGetEventData(display, xevent))
            {
                continue;
            }

            try
            {
                var type = Marshal.ReadInt32(xevent, EventTypeOffset);
                var data = Marshal.ReadIntPtr(xevent, DataOffset);
                var button = data == IntPtr.Zero ? -1 : ButtonOf(Marshal.ReadInt32(data, DetailOffset));
                if (keep && button >= 0 && type is RawButtonPress or RawButtonRelease)
                {
                    var pressed = type == RawButtonPress;
                    presses[button] += pressed ? 1 : 0;
                    down[button] = pressed;
                }
            }
            finally
            {
                XFreeEventData(display, xevent);
            }
        }

        if (!keep)
        {
            Array.Clear(down);
        }
    }

    /// <summary>
    /// Waits for the server to answer on this connection: every event it made before then is queued here for
    /// the next <see cref="Read"/>, which otherwise takes only what has come through the socket so far.
    /// </summary>
    public void Sync() => _ = XSync(display, false);

    /// <summary>Presses of the button in the last read.</summary>
    public int Presses(MouseButton button) => presses[(int)button];

    /// <summary>Whether the button was down after the last event read.</summary>
    public bool IsDown(MouseButton button) => down[(int)button];

    public void Dispose()
    {
        _ = XCloseDisplay(display);
        Marshal.FreeHGlobal(xevent);
    }

    // X numbers the buttons 1 left, 2 middle, 3 right (4 to 7 are the wheel, read elsewhere).
    private static int ButtonOf(int detail) => detail switch
    {
        1 => (int)MouseButton.Left,
        2 => (int)MouseButton.Middle,
        3 => (int)MouseButton.Right,
        _ => -1,
    };

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XNextEvent(IntPtr display, IntPtr xevent);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(IntPtr display, IntPtr cookie);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern void XFreeEventData(IntPtr display, IntPtr cookie);

    [DllImport("libXi.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, ref EventMask masks, int count);
}
