// The desktop host: one native window (Raylib) that feeds the runtime real input and shows what
// it draws. Text is rasterised with SkiaSharp + HarfBuzzSharp (see Text/TextRenderer.cs) and cached
// as textures per text element.
//
// A frame: read input -> per-frame hook -> runtime.Step -> clear, view renderers, UI draw list,
// overlay -> screenshots -> present. Coordinates the runtime sees are render pixels with y up; at
// HiDPI the drawing is scaled so those pixels map one to one onto the framebuffer.
//
// Raylib supports one window per process, so only one host may be open at a time.

using System.Diagnostics;
using Janken.Engine.Desktop.Input;
using Janken.Engine.Desktop.Overlay;
using Janken.Engine.Desktop.Rendering;
using Janken.Engine.Desktop.Text;
using Janken.Engine.Rendering;
using Raylib_cs;

namespace Janken.Engine.Desktop.Hosting;

/// <summary>Runs a runtime in a desktop window until the window closes, the game quits or a limit is reached.</summary>
public sealed class WindowHost : IDisposable
{
    private static int openWindows;

    private readonly RaylibInput input = new();
    private readonly List<string> screenshotRequests = new();
    private readonly LogRing logRing = new(8);
    private readonly TextRenderer textRenderer;
    private TextTextureCache? texts;
    private SpriteTextures? sprites;
    private DrawListRenderer? drawer;
    private DebugOverlay? overlay;
    private long lastTimestamp;
    private long frameStart;
    private double lastWorkSeconds;
    private bool open;
    private bool stopRequested;
    private bool exitScreenshotTaken;
    private DrawList? lastDrawList;

    private FrameCap? cap;

    public WindowHost(Runtime runtime, WindowOptions? options = null)
    {
        Runtime = runtime;
        Options = options ?? new WindowOptions();
        textRenderer = new TextRenderer(new InstalledFonts(), runtime.Log);
        runtime.Log.AddSink(logRing);
        Ui = new UI.UiLayer(runtime);
    }

    public Runtime Runtime { get; }

    public WindowOptions Options { get; }

    /// <summary>The runtime's UI as a draw list, rebuilt in every draw phase; drawn unless <see cref="WindowOptions.DrawList"/> says otherwise.</summary>
    public UI.UiLayer Ui { get; }

    /// <summary>Drawn beneath the UI every frame, in order (camera views).</summary>
    public List<IViewRenderer> ViewRenderers { get; } = new();

    /// <summary>Raised every frame after input is read and before the runtime steps, after <see cref="WindowOptions.PerFrame"/>.</summary>
    public event Action<WindowHost>? BeforeFrame;

    /// <summary>Frames drawn since the window opened.</summary>
    public long FramesDrawn { get; private set; }

    public bool IsOpen => open;

    /// <summary>Render size in pixels (the framebuffer; larger than the window size on HiDPI screens).</summary>
    public int RenderWidth { get; private set; }

    public int RenderHeight { get; private set; }

    public TextRenderer TextRenderer => textRenderer;

    /// <summary>The text textures, available while the window is open.</summary>
    public TextTextureCache Texts => texts ?? throw new InvalidOperationException("The window is not open.");

    public bool OverlayVisible
    {
        get => overlay?.Visible ?? Options.ShowOverlay;
        set
        {
            if (overlay is not null)
            {
                overlay.Visible = value;
            }
        }
    }

    /// <summary>Opens a window, runs it to the end and closes it.</summary>
    public static void Run(Runtime runtime, WindowOptions options)
    {
        using var host = new WindowHost(runtime, options);
        host.Run();
    }

    /// <summary>Opens the window if needed and runs frames until one of the stop conditions.</summary>
    public void Run()
    {
        Open();
        try
        {
            while (RunFrame())
            {
            }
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
    public void RequestScreenshot(string path) => screenshotRequests.Add(path);

    /// <summary>True once a screenshot could not be written (logged as an error each time).</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Ends the run after the current frame.</summary>
    public void RequestStop() => stopRequested = true;

    public void Open()
    {
        if (open)
        {
            return;
        }

        if (Interlocked.Increment(ref openWindows) != 1)
        {
            Interlocked.Decrement(ref openWindows);
            throw new InvalidOperationException("Only one window can be open per process.");
        }

        var flags = (ConfigFlags)0;
        if (Options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (Options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (Options.Msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (Options.HighDpi)
        {
            flags |= ConfigFlags.HighDpiWindow;
        }

        DisplayConnection? connection;
        try
        {
            connection = DisplayConnection.Open();
        }
        catch
        {
            // Whatever went wrong reaching the display, the one window slot is free again.
            Interlocked.Decrement(ref openWindows);
            throw;
        }

        // Finding the system's fonts, and whatever the caller has to prepare, need no window: do them while
        // the window opens, and finish both before the first frame.
        var warming = Task.Run(textRenderer.Warm);
        var preparing = Options.WhileOpening is { } prepare ? Task.Run(() => Prepare(prepare)) : Task.CompletedTask;
        using (connection)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(Options.Width, 1), Math.Max(Options.Height, 1), Options.Title);
        }

        warming.GetAwaiter().GetResult();
        preparing.GetAwaiter().GetResult();
        if (!Raylib.IsWindowReady())
        {
            Interlocked.Decrement(ref openWindows);
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }

        open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Options.MinWidth, Options.MinHeight);
        if (Options.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        texts = new TextTextureCache(textRenderer, new RaylibTextureStore());
        sprites = new SpriteTextures(Options.ContentRoot ?? AppContext.BaseDirectory, Runtime.Log);
        drawer = new DrawListRenderer(texts, sprites);
        overlay = new DebugOverlay(Runtime, logRing, texts) { Visible = Options.ShowOverlay };
        lastTimestamp = Stopwatch.GetTimestamp();
        UpdateRenderSize();
    }

    private void Prepare(Action<Runtime> prepare)
    {
        Runtime.MakeCurrent();
        try
        {
            prepare(Runtime);
        }
        catch (Exception ex)
        {
            Runtime.Log.Error($"Preparing the first frame failed: {ex}");
        }
    }

    /// <summary>Runs one frame; false when the run is over (the window stays open until <see cref="Close"/>).</summary>
    public bool RunFrame()
    {
        if (!open)
        {
            return false;
        }

        if (Raylib.WindowShouldClose())
        {
            // The close button: the last frame is already on screen, so redraw it for the exit screenshot.
            if (Options.ScreenshotAtExit is not null && !exitScreenshotTaken)
            {
                Present(lastFrame: true);
            }

            return false;
        }

        var now = Stopwatch.GetTimestamp();
        var realDelta = FramesDrawn == 0 ? 1.0 / 60.0 : Stopwatch.GetElapsedTime(lastTimestamp, now).TotalSeconds;
        lastTimestamp = now;
        frameStart = now;
        var delta = Options.FixedDelta ?? (float)Math.Clamp(realDelta, 0.0, Options.MaxDelta);

        UpdateRenderSize();
        Runtime.Input.BeginFrame();
        input.Feed(Runtime.Input, RenderWidth, RenderHeight);
        Options.PerFrame?.Invoke(this);
        BeforeFrame?.Invoke(this);
        HandleWindowKeys();
        Runtime.Step(delta);
        lastDrawList = Options.DrawList is { } source ? source(Runtime) : Ui.DrawList;

        var last = stopRequested || Runtime.QuitRequested
            || (Options.MaxFrames is { } frames && FramesDrawn + 1 >= frames)
            || (Options.MaxSeconds is { } seconds && Runtime.Time.UnscaledTimePrecise >= seconds);
        Present(last);
        overlay!.RecordFrame(realDelta, lastWorkSeconds);
        WaitForFrameCap(last);
        return !last;
    }

    // Without vsync holding the frames back, a window would spin as fast as it can.
    private void WaitForFrameCap(bool last)
    {
        cap ??= new FrameCap(Options.MaxFramesPerSecond ?? FrameCap.RateFor(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        var wait = cap.WaitAfterFrame(Stopwatch.GetElapsedTime(0).TotalSeconds);
        if (wait > 0 && !last)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    /// <summary>Closes the window and frees every texture.</summary>
    public void Close()
    {
        if (!open)
        {
            return;
        }

        texts?.Dispose();
        sprites?.Dispose();
        texts = null;
        sprites = null;
        drawer = null;
        Raylib.CloseWindow();
        open = false;
        Interlocked.Decrement(ref openWindows);
    }

    public void Dispose()
    {
        Close();
        Ui.Dispose();
        Runtime.Log.RemoveSink(logRing);
        textRenderer.Dispose();
    }

    private void Present(bool lastFrame)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(DrawListRenderer.ToRaylib(Options.ClearColor));

        // Everything below is in render pixels; on HiDPI Raylib draws in window coordinates.
        var scaleX = Raylib.GetScreenWidth() / (float)Math.Max(1, RenderWidth);
        var scaleY = Raylib.GetScreenHeight() / (float)Math.Max(1, RenderHeight);
        var scaled = MathF.Abs(scaleX - 1f) > 1e-4f || MathF.Abs(scaleY - 1f) > 1e-4f;
        if (scaled)
        {
            Rlgl.PushMatrix();
            Rlgl.Scalef(scaleX, scaleY, 1f);
        }

        for (var i = 0; i < ViewRenderers.Count; i++)
        {
            try
            {
                ViewRenderers[i].Draw(Runtime, RenderWidth, RenderHeight);
            }
            catch (Exception ex)
            {
                Runtime.Log.Error($"Exception in view renderer {ViewRenderers[i].GetType().Name}: {ex}");
            }
        }

        var frame = Runtime.Time.FrameCount;
        if (lastDrawList is not null)
        {
            drawer!.Draw(lastDrawList, RenderHeight, frame);
        }

        overlay!.Draw(RenderWidth, RenderHeight, frame);

        if (scaled)
        {
            Rlgl.PopMatrix();
        }

        if (screenshotRequests.Count > 0 || (lastFrame && Options.ScreenshotAtExit is not null && !exitScreenshotTaken))
        {
            TakeScreenshots(lastFrame);
        }

        // Work is what the frame cost before waiting for the display.
        lastWorkSeconds = Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        Raylib.EndDrawing();
        FramesDrawn++;

        // Dead text elements are only seen by a sweep, twice a second at 60 fps.
        if ((FramesDrawn & 31) == 0)
        {
            texts!.Sweep(frame);
        }

    }

    private void TakeScreenshots(bool lastFrame)
    {
        // Drawing is batched: flush it so the back buffer holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            for (var i = 0; i < screenshotRequests.Count; i++)
            {
                WritePng(image, screenshotRequests[i]);
            }

            screenshotRequests.Clear();
            if (lastFrame && Options.ScreenshotAtExit is { } exitPath && !exitScreenshotTaken)
            {
                exitScreenshotTaken = true;
                WritePng(image, exitPath);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void WritePng(Image image, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (Raylib.ExportImage(image, full))
            {
                Runtime.Log.Info($"Screenshot written: {full}");
            }
            else
            {
                ScreenshotFailed = true;
                Runtime.Log.Error($"Screenshot could not be written: {full}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            ScreenshotFailed = true;
            Runtime.Log.Error($"Screenshot could not be written to \"{path}\": {ex.Message}");
        }
    }

    // Read from the runtime's input, after scripts have fed theirs, so a script can press them too.
    private void HandleWindowKeys()
    {
        var keys = Runtime.Input;
        var alt = keys.IsHeld(Key.LeftAlt) || keys.IsHeld(Key.RightAlt);
        var altEnter = alt && keys.WasPressed(Key.Enter);
        if (keys.WasPressed(Key.F11) || altEnter)
        {
            // Borderless fullscreen keeps the window's size and place and restores them on the way back.
            Raylib.ToggleBorderlessWindowed();
        }

        if (altEnter)
        {
            // Alt+Enter is the window's: the game must not also see an Enter (the story would turn a page).
            keys.ConsumePress(Key.Enter);
        }

        if (keys.WasPressed(Key.F3))
        {
            overlay!.Visible = !overlay.Visible;
        }
    }

    private void UpdateRenderSize()
    {
        RenderWidth = Math.Max(1, Raylib.GetRenderWidth());
        RenderHeight = Math.Max(1, Raylib.GetRenderHeight());
    }
}
