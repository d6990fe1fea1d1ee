using Janken.Engine.Desktop.Text;
using Janken.Engine.Hosting;

namespace Janken.Engine.Desktop.Hosting;

/// <summary>
/// Runs a runtime in a desktop window until the window closes, the game quits or a limit is reached:
/// the host loop on the window platform, set up from <see cref="WindowOptions"/>.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public WindowHost(Runtime runtime, WindowOptions? options = null)
    {
        Runtime = runtime;
        Options = options ?? new WindowOptions();
        Platform = new WindowPlatform(runtime, Options);
        Loop = new HostLoop(runtime, Platform, new HostLoopOptions
        {
            FixedDelta = Options.FixedDelta,
            MaxFrames = Options.MaxFrames,
            MaxSeconds = Options.MaxSeconds,
        });
        Loop.BeforeFrame += _ =>
        {
            Options.PerFrame?.Invoke(this);
            BeforeFrame?.Invoke(this);
        };
    }

    public Runtime Runtime { get; }

    public WindowOptions Options { get; }

    public WindowPlatform Platform { get; }

    public HostLoop Loop { get; }

    /// <summary>The runtime's UI as the last frame laid it out.</summary>
    public UI.UiLayer Ui => Loop.Ui;

    /// <summary>Drawn into every camera view, in order (the 3D scene's meshes).</summary>
    public List<IViewRenderer> ViewRenderers => Platform.ViewRenderers;

    /// <summary>Raised every frame after input is read and before the runtime steps, after <see cref="WindowOptions.PerFrame"/>.</summary>
    public event Action<WindowHost>? BeforeFrame;

    /// <summary>Frames drawn since the window opened.</summary>
    public long FramesDrawn => Platform.FramesPresented;

    public bool IsOpen => Platform.IsOpen;

    /// <summary>Render size in pixels (the framebuffer; larger than the window size on HiDPI screens).</summary>
    public int RenderWidth => Platform.RenderWidth;

    public int RenderHeight => Platform.RenderHeight;

    public TextRenderer TextRenderer => Platform.TextRenderer;

    /// <summary>The text textures, available while the window is open.</summary>
    public TextTextureCache Texts => Platform.Texts;

    public bool OverlayVisible
    {
        get => Platform.OverlayVisible;
        set => Platform.OverlayVisible = value;
    }

    /// <summary>Opens a window, runs it to the end and closes it.</summary>
    public static void Run(Runtime runtime, WindowOptions options)
    {
        using var host = new WindowHost(runtime, options);
        host.Run();
    }

    /// <summary>Opens the window if needed and runs frames until one of the stop rules.</summary>
    public void Run()
    {
        Open();
        try
        {
            Loop.Run();
        }
        finally
        {
            Close();
        }
    }

    /// <summary>
    /// Writes a PNG of the next frame drawn (or of this one, when called before its drawing, e.g. from a
    /// per-frame hook), taken after everything is drawn and before it is shown.
    /// </summary>
    public void RequestScreenshot(string path) => Platform.RequestScreenshot(path);

    /// <summary>True once a screenshot could not be written (logged as an error each time).</summary>
    public bool ScreenshotFailed => Platform.ScreenshotFailed;

    /// <summary>Ends the run after the current frame.</summary>
    public void RequestStop() => Loop.RequestStop();

    public void Open() => Platform.Open();

    /// <summary>Runs one frame; false when the run is over (the window stays open until <see cref="Close"/>).</summary>
    public bool RunFrame() => Platform.IsOpen && Loop.RunFrame();

    /// <summary>Closes the window and frees every texture.</summary>
    public void Close() => Platform.Close();

    public void Dispose()
    {
        Close();
        Loop.Dispose();
        Platform.Dispose();
    }
}
