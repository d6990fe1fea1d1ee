// The desktop window as a host platform: one native window (Raylib) that feeds the runtime real input
// and presents frame snapshots. Text is rasterised with SkiaSharp + HarfBuzzSharp (see Text/TextRenderer.cs)
// and cached as textures per text element handle.
//
// A present: clear -> the view renderers (the camera views: their targets, viewports, clears and meshes)
// -> the snapshot's UI commands -> overlay -> screenshots -> swap. It reads the snapshot only, never the scene.
// Coordinates the runtime sees are render pixels with y up; at HiDPI the drawing is scaled so those
// pixels map one to one onto the framebuffer.
//
// Raylib supports one window per process, so only one platform may be open at a time.

using System.Diagnostics;
using Janken.Engine.Debugging;
using Janken.Engine.Desktop.Input;
using Janken.Engine.Desktop.Overlay;
using Janken.Engine.Desktop.Rendering;
using Janken.Engine.Desktop.Text;
using Janken.Engine.Hosting;
using Janken.Engine.Rendering;
using Raylib_cs;

namespace Janken.Engine.Desktop.Hosting;

/// <summary>The desktop window a <see cref="HostLoop"/> runs in. Open it before the loop's first frame, close it after.</summary>
public sealed class WindowPlatform : IHostPlatform, IDisposable
{
    private static int openWindows;

    private readonly Runtime runtime;
    private readonly RaylibInput input = new();
    private readonly List<string> screenshotRequests = new();
    private readonly LogRing logRing = new(8);
    private readonly TextRenderer textRenderer;
    private TextTextureCache? texts;
    private SpriteTextures? sprites;
    private DrawListRenderer? drawer;
    private SdfTextRenderer? sdfText;
    private DebugOverlay? overlay;
    private Inspector? inspector;
    private long frameStart;
    private long lastPresent;
    private FrameCap? cap;
    private bool open;
    private bool closeRequested;
    private bool exitScreenshotTaken;
    private long lastPresentedFrame = -1;

    public WindowPlatform(Runtime runtime, WindowOptions? options = null)
    {
        this.runtime = runtime;
        Options = options ?? new WindowOptions();
        textRenderer = new TextRenderer(new InstalledFonts(), runtime.Log);
        runtime.Log.AddSink(logRing);
    }

    public WindowOptions Options { get; }

    /// <summary>Draw the snapshot's camera views beneath the UI, in order (the 3D scene).</summary>
    public List<IViewRenderer> ViewRenderers { get; } = new();

    public bool IsOpen => open;

    /// <summary>Frames presented since the window opened.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>Render size in pixels (the framebuffer; larger than the window size on HiDPI screens).</summary>
    public int RenderWidth { get; private set; }

    public int RenderHeight { get; private set; }

    public TextRenderer TextRenderer => textRenderer;

    /// <summary>Times the distance-field glyph atlas has gone to the GPU since the window opened.</summary>
    public int SdfAtlasUploads => sdfText?.Uploads ?? 0;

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

    public double Clock => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public bool CanBeClosed => true;

    public bool CloseRequested => closeRequested || (open && Raylib.WindowShouldClose());

    public bool CanTakeScreenshots => true;

    public IAudioDevice? Audio { get; set; }

    /// <summary>Opens the window. Font loading runs beside it on a pool thread; it reaches no runtime object but the log, which serialises writers.</summary>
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

        var warming = Task.Run(textRenderer.Warm);
        using (connection)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(Options.Width, 1), Math.Max(Options.Height, 1), Options.Title);
        }

        warming.GetAwaiter().GetResult();
        if (!Raylib.IsWindowReady())
        {
            Interlocked.Decrement(ref openWindows);
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }

        open = true;
        closeRequested = false;
        exitScreenshotTaken = false;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Options.MinWidth, Options.MinHeight);
        if (Options.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        texts = new TextTextureCache(textRenderer, new RaylibTextureStore());
        sprites = new SpriteTextures(Options.ContentRoot ?? AppContext.BaseDirectory, runtime.Log);
        sdfText = new SdfTextRenderer(textRenderer);
        drawer = new DrawListRenderer(texts, sprites, sdfText);
        overlay = new DebugOverlay(runtime, logRing, texts) { Visible = Options.ShowOverlay };
        lastPresent = Stopwatch.GetTimestamp();
        UpdateRenderSize();
    }

    /// <summary>Asks the window for a new size in screen pixels (kept at least the minimum); the next frames are drawn at it.</summary>
    public void ResizeWindow(int width, int height)
    {
        if (open)
        {
            Raylib.SetWindowSize(Math.Max(width, Options.MinWidth), Math.Max(height, Options.MinHeight));

            // Where no window manager stands between, the new size is then known to this frame's poll, so
            // the next frame is drawn at it however busy the server is.
            WaitForServer();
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
        sdfText?.Dispose();
        sdfText = null;
        sprites?.Dispose();
        texts = null;
        sprites = null;
        drawer = null;
        input.Dispose();
        Raylib.CloseWindow();
        open = false;
        Interlocked.Decrement(ref openWindows);
    }

    public void Dispose()
    {
        Close();
        runtime.Log.RemoveSink(logRing);
        textRenderer.Dispose();
    }

    /// <summary>Acts as the close button: the loop ends before its next frame.</summary>
    public void RequestClose() => closeRequested = true;

    public void RequestScreenshot(string path) => screenshotRequests.Add(path);

    /// <summary>True once a screenshot could not be written (logged as an error each time).</summary>
    public bool ScreenshotFailed { get; private set; }

    public void PollInput(InputState input)
    {
        frameStart = Stopwatch.GetTimestamp();
        UpdateRenderSize();
        this.input.Feed(input, RenderWidth, RenderHeight);
    }

    /// <summary>
    /// Every event the X server has made so far reaches the next frames in a known order: the window's own
    /// (keys, focus, its size) at the end of this frame's poll, the raw buttons at the start of the next.
    /// Without it an event still on its way through a socket comes a frame or more later.
    /// </summary>
    internal void SyncInput()
    {
        if (open)
        {
            WaitForServer();
            input.SyncRawButtons();
        }
    }

    // The window layer answers the window's position by asking the server: a round trip on the window's own
    // connection, so every event the server sent the window before answering is queued for the next poll.
    private static void WaitForServer() => _ = Raylib.GetWindowPosition();

    // Read from the runtime's input, after scripts have fed theirs, so a script can press them too.
    public void HandleOwnInput(InputState input)
    {
        var alt = input.IsHeld(Key.LeftAlt) || input.IsHeld(Key.RightAlt);
        var altEnter = alt && input.WasPressed(Key.Enter);
        if (input.WasPressed(Key.F11) || altEnter)
        {
            // Borderless fullscreen keeps the window's size and place and restores them on the way back.
            Raylib.ToggleBorderlessWindowed();
        }

        if (altEnter)
        {
            // Alt+Enter is the window's: the game must not also see an Enter (the story would turn a page).
            input.ConsumePress(Key.Enter);
        }

        if (input.WasPressed(Key.F3) && overlay is not null)
        {
            overlay.Visible = !overlay.Visible;
        }

        inspector ??= new Inspector(runtime);
        inspector.HandleInput(input);

        // Time controls belong to the overlay: its keys only while it is open, so a player never freezes the game by accident.
        if (overlay is { Visible: true })
        {
            runtime.Time.Controls.HandleKeys(input);
        }
    }

    public void Present(FrameSnapshot frame, bool lastFrame)
    {
        if (!open)
        {
            return;
        }

        // The same snapshot again (the player closed the window) is only drawn for the picture taken at exit.
        var again = FramesPresented > 0 && frame.Frame == lastPresentedFrame;
        if (again && !(lastFrame && Options.ScreenshotAtExit is not null && !exitScreenshotTaken))
        {
            return;
        }

        lastPresentedFrame = frame.Frame;

        var released = frame.Released;
        for (var i = 0; i < released.Length; i++)
        {
            texts!.Forget(released[i]);
        }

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
                if (ViewRenderers[i] is MeshViewRenderer meshes)
                {
                    meshes.WorldText = sdfText;
                }

                ViewRenderers[i].Draw(frame, RenderWidth, RenderHeight);
            }
            catch (Exception ex)
            {
                runtime.Log.Error($"Exception in view renderer {ViewRenderers[i].GetType().Name}: {ex}");
            }
        }

        drawer!.Draw(frame.Ui, RenderHeight, frame.Frame);
        overlay!.Draw(RenderWidth, RenderHeight, frame.Frame);

        if (scaled)
        {
            Rlgl.PopMatrix();
        }

        if (screenshotRequests.Count > 0 || (lastFrame && Options.ScreenshotAtExit is not null && !exitScreenshotTaken))
        {
            TakeScreenshots(lastFrame);
        }

        // Work is what the frame cost before waiting for the display.
        var now = Stopwatch.GetTimestamp();
        var work = Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
        var sinceLast = Stopwatch.GetElapsedTime(lastPresent, now).TotalSeconds;
        lastPresent = now;
        Raylib.EndDrawing();
        FramesPresented++;
        overlay.RecordFrame(sinceLast, work);
        WaitForFrameCap(lastFrame);

        // Dead text elements are only seen by a sweep, twice a second at 60 fps.
        if ((FramesPresented & 31) == 0)
        {
            texts!.Sweep(frame.Frame);
        }
    }

    // Without vsync holding the frames back, a window would spin as fast as it can.
    private void WaitForFrameCap(bool lastFrame)
    {
        cap ??= new FrameCap(Options.MaxFramesPerSecond ?? FrameCap.RateFor(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));
        var wait = cap.WaitAfterFrame(Stopwatch.GetElapsedTime(0).TotalSeconds);
        if (wait > 0 && !lastFrame)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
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
                runtime.Log.Info($"Screenshot written: {full}");
            }
            else
            {
                ScreenshotFailed = true;
                runtime.Log.Error($"Screenshot could not be written: {full}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            ScreenshotFailed = true;
            runtime.Log.Error($"Screenshot could not be written to \"{path}\": {ex.Message}");
        }
    }

    private void UpdateRenderSize()
    {
        RenderWidth = Math.Max(1, Raylib.GetRenderWidth());
        RenderHeight = Math.Max(1, Raylib.GetRenderHeight());
    }
}
