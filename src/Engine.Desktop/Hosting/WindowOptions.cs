using Janken.Engine.Rendering;

namespace Janken.Engine.Desktop.Hosting;

/// <summary>How <see cref="WindowHost"/> opens its window and when it stops.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Janken";

    /// <summary>Initial window size, in window coordinates.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public int MinWidth { get; init; } = 640;

    public int MinHeight { get; init; } = 360;

    public bool Resizable { get; init; } = true;

    /// <summary>Start in borderless fullscreen (F11 or Alt+Enter switch back).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Wait for the display's refresh; off for benchmarks.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// Never draw more frames a second than this, whether vsync holds or not: 0 draws as fast as it can
    /// (tests, benchmarks), null caps at the display's refresh rate (60 when it is unknown).
    /// </summary>
    public double? MaxFramesPerSecond { get; init; } = 0;

    /// <summary>4× multisampling of the window's framebuffer.</summary>
    public bool Msaa { get; init; }

    /// <summary>
    /// Render at the display's full pixel density on HiDPI screens. Off by default on Linux: there the window
    /// layer keeps drawing and reading the mouse at the old scale after a resize or a full-screen switch, so the
    /// UI shows a quarter of itself and clicks miss.
    /// </summary>
    public bool HighDpi { get; init; } = !OperatingSystem.IsLinux();

    /// <summary>Colour behind everything.</summary>
    public Color ClearColor { get; init; } = Color.Black;

    /// <summary>Step with this many seconds per frame instead of the measured time (reproducible runs).</summary>
    public float? FixedDelta { get; init; }

    /// <summary>Stop after this many frames.</summary>
    public long? MaxFrames { get; init; }

    /// <summary>Stop once this many seconds of unscaled game time have passed since the first frame.</summary>
    public double? MaxSeconds { get; init; }

    /// <summary>Write a PNG of the last frame drawn here when the window closes.</summary>
    public string? ScreenshotAtExit { get; init; }

    /// <summary>Show the F3 overlay from the start.</summary>
    public bool ShowOverlay { get; init; }

    /// <summary>Folder that relative sprite texture paths are resolved against (default: the program's folder).</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Called every frame after input is read and before the runtime steps (input scripts hook in here).</summary>
    public Action<WindowHost>? PerFrame { get; init; }
}
