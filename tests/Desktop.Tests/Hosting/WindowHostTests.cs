/*
 * Opens real windows on a runtime and checks what they draw, how they take input and when they
 * stop. Most tests put elements into the hand-made UI, call RunAndCapture and look at the
 * screenshot it returns; the ones about canvases build scene objects and run a WindowHost
 * themselves. A per-frame callback runs before each frame is drawn, so what it changes shows in
 * that frame and the counters it reads cover the frames before. UI rectangles count y from the
 * bottom while screenshots count from the top, hence the many subtractions from Height.
 */
using Janken.Desktop.Tests.Support;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Text;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using SkiaSharp;

namespace Janken.Desktop.Tests.Hosting;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here, as one
/// of them changes the DISPLAY variable for the whole process.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowHostTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    private static readonly Color Backdrop = new(0.2f, 0.3f, 0.8f);

    private readonly DisplayFixture display;
    private readonly Runtime runtime = new();
    /// <summary>
    /// Made in the constructor because it needs the runtime. What a test adds to it is drawn by
    /// whichever host later runs that runtime.
    /// </summary>
    private readonly HandMadeUi ui;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "janken-window-tests", Guid.NewGuid().ToString("N"));

    public WindowHostTests(DisplayFixture display)
    {
        this.display = display;
        ui = new HandMadeUi(runtime);
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void DrawsTheUiWithYUpAndTheClearColourBehind()
    {
        Skip.If(display.Display is null, display.SkipReason);
        // One rectangle at the origin and one in the far corner. With y up, red must appear at the
        // bottom left of the picture and green at the top right, so a flipped or shifted image
        // fails.
        ui.Rectangle(new ScreenRect(0, 0, 100, 50), Color.Red)
          .Rectangle(new ScreenRect(Width - 100, Height - 50, 100, 50), Color.Green);

        using var shot = RunAndCapture(frames: 3, out var host);

        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        // The host has been disposed by now, but its frame counter can still be read. It and the
        // runtime's clock must agree that each drawn frame was one update.
        Assert.Equal(3, host.FramesDrawn);
        Assert.Equal(3, runtime.Time.FrameCount);
        AssertColour(Color.Red, shot.GetPixel(10, Height - 10));
        AssertColour(Color.Green, shot.GetPixel(Width - 10, 10));
        AssertColour(Backdrop, shot.GetPixel(Width / 2, Height / 2));
    }

    [SkippableFact]
    public void JapaneseTextLooksAsTheTextRendererDrawsIt()
    {
        Skip.If(display.Display is null, display.SkipReason);
        // A second renderer, apart from the window's own, tells whether the machine has a suitable
        // font and later draws the reference text.
        using var check = new TextRenderer(new InstalledFonts());
        Skip.IfNot(check.HasJapanese, "no Japanese font installed (fonts-noto-cjk)");
        var top = new ScreenRect(20, 220, 600, 100);
        var bottom = new ScreenRect(20, 60, 600, 100);
        var janken = MakeLabel("じゃんけんぽん", 40);
        var aiko = MakeLabel("あいこでしょ", 40);
        ui.Rectangle(new ScreenRect(0, 0, Width, Height), Color.White).Text(top, janken).Text(bottom, aiko);

        using var shot = RunAndCapture(frames: 2, out _);

        // The window shows exactly what the renderer makes of the text, composited over white.
        var expected = new PixelBuffer();
        var metrics = check.Rasterize(TextRequest.For(janken, 1f, top.Width, janken.Color), expected);
        // Place expects coordinates from the top of the picture. The upper area reaches up to y =
        // 320, so its top edge is 360 - 320 = 40.
        var (x, y) = TextRenderer.Place(metrics, janken.Alignment, top.X, Height - top.YMax, top.Width, top.Height);
        Assert.True(MeanDifferenceOverWhite(shot, expected, x, y) < 6, "the window's text differs from the renderer's");

        // The two label areas in picture coordinates, y from 40 to 140 and from 200 to 300. They
        // must be the same size, as DarkMaskDifference lays one over the other.
        var jankenArea = new SKRectI(20, Height - 320, 620, Height - 220);
        var aikoArea = new SKRectI(20, Height - 160, 620, Height - 60);
        Assert.True(Pixels.Dark(shot, jankenArea) > 400, "hardly any text was drawn");
        Assert.True(DarkMaskDifference(shot, jankenArea, aikoArea) > 0.3, "two different texts look alike, as empty boxes would");
    }

    [SkippableFact]
    public void WithoutADisplayOpeningFailsCleanlyAndTheNextWindowStillOpens()
    {
        Skip.If(display.Display is null, display.SkipReason);
        Skip.IfNot(OperatingSystem.IsLinux(), "X displays only");
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        // Environment variables belong to the whole process, so the old value is put back in the
        // finally block even if an assertion fails.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            using var host = new WindowHost(runtime, new WindowOptions { Width = Width, Height = Height, MaxFrames = 1 });
            var error = Assert.Throws<InvalidOperationException>(host.Open);
            Assert.Contains("no DISPLAY", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", name);
        }

        // The same runtime is used again after the failed opening, which shows that the failure
        // left nothing behind that blocks the next window.
        ui.Rectangle(new ScreenRect(0, 0, 100, 50), Color.Red);
        using var shot = RunAndCapture(frames: 1, out _);
        AssertColour(Color.Red, shot.GetPixel(10, Height - 10));
    }

    [SkippableFact]
    public void ColourEmojiShowsInColour()
    {
        Skip.If(display.Display is null, display.SkipReason);
        // The name of the match is compared because a lookup by family may answer with a
        // substitute font.
        Skip.If(SKFontManager.Default.MatchFamily("Noto Color Emoji")?.FamilyName != "Noto Color Emoji", "no colour emoji font installed (fonts-noto-color-emoji)");
        var area = new ScreenRect(20, 120, 600, 120);
        ui.Rectangle(new ScreenRect(0, 0, Width, Height), Color.White).Text(area, MakeLabel("✌️✊✋", 64));

        using var shot = RunAndCapture(frames: 2, out _);

        Assert.True(Pixels.Colourful(shot, new SKRectI(20, Height - 240, 620, Height - 120)) > 500, "the emoji came out grey");
    }

    [SkippableFact]
    public void SteadyFramesNeverRasteriseTextAgain()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var label = MakeLabel("スコア 0 - 0", 24);
        ui.Text(new ScreenRect(0, 0, 300, 50), label).Text(new ScreenRect(0, 100, 300, 50), MakeLabel("Round 1", 24));
        // Starting at -1 makes the test fail if the callback is never reached, where a 0 might
        // look like a real count.
        long afterFirst = -1;
        long atEnd = -1;

        RunAndCapture(frames: 30, out _, host =>
        {
            if (host.FramesDrawn == 1)
            {
                // By this point one frame has been drawn, so the two labels must have been
                // rasterised once each.
                afterFirst = host.Texts.Rasterizations;
            }

            if (host.FramesDrawn == 20)
            {
                // Fading a label must reuse its picture: the count still has to be 2 at the end,
                // after nine more callbacks.
                label.Color = label.Color.WithAlpha(0.5f);
            }

            atEnd = host.Texts.Rasterizations;
        }).Dispose();

        Assert.Equal(2, afterFirst);
        Assert.Equal(2, atEnd);
    }

    [SkippableFact]
    public void TypingALongTextShowsItsTypedStartAndRasterisesItOnce()
    {
        Skip.If(display.Display is null, display.SkipReason);
        using var check = new TextRenderer(new InstalledFonts());
        Skip.IfNot(check.HasJapanese, "no Japanese font installed (fonts-noto-cjk)");
        var area = new ScreenRect(20, 40, 600, 280);
        // The sentence has 26 characters, so six of them make 156. Typing 3 before each of 40
        // frames ends at 120, which leaves the last picture showing an unfinished text.
        var label = MakeLabel(string.Concat(Enumerable.Repeat("丘の上の星の鍛冶場には、今夜も明かりがともっている。", 6)), 24);
        label.Wrap = true;
        label.VisibleCharacters = 0;
        ui.Rectangle(new ScreenRect(0, 0, Width, Height), Color.White).Text(area, label);
        var rasterised = new List<long>();

        // Three characters a frame, so the typing crosses several line ends.
        using var shot = RunAndCapture(frames: 40, out _, host =>
        {
            label.VisibleCharacters += 3;
            // Ahead of the first frame nothing has been drawn and the count says nothing yet, so
            // it is recorded from the second callback on.
            if (host.FramesDrawn > 0)
            {
                rasterised.Add(host.Texts.Rasterizations);
            }
        });

        Assert.All(rasterised, count => Assert.Equal(1, count));
        var expected = new PixelBuffer();
        // The label still holds the number of visible characters from the last frame, so the
        // reference is made from the same typed start as the screenshot.
        var metrics = check.Rasterize(TextRequest.For(label, 1f, area.Width, label.Color), expected);
        var (x, y) = TextRenderer.Place(metrics, label.Alignment, area.X, Height - area.YMax, area.Width, area.Height);
        // Guards the test itself: if the text stayed on one line, the comparison would say nothing
        // about typing across line ends.
        Assert.True(metrics.Lines >= 4, "the typed start should span several lines");
        Assert.True(MeanDifferenceOverWhite(shot, expected, x, y) < 6, "the window's typed text differs from the renderer's");
    }

    [SkippableFact]
    public void QuitEndsTheRunAfterThatFrame()
    {
        Skip.If(display.Display is null, display.SkipReason);
        runtime.Scenes.Register("Main", _ => new SceneObject("Quitter").AddComponent<QuitOnFrame>());
        runtime.Scenes.Load("Main");

        // The limit of 1000 is only a backstop. The run should end at the component's frame, and
        // the equal count below shows that this frame was still drawn.
        using var shot = RunAndCapture(frames: 1000, out var host);

        Assert.Equal(QuitOnFrame.Frame, host.FramesDrawn);
        Assert.False(host.IsOpen);
    }

    [SkippableFact]
    public void AScreenshotRequestedBeforeAFrameShowsThatFrame()
    {
        Skip.If(display.Display is null, display.SkipReason);
        Color ColourOf(long frame) => frame == 3 ? Color.Green : Color.Red;
        // The colour is given as a function, so it is worked out while drawing and follows the
        // runtime's frame count. Only the third frame is green, and a picture taken one frame
        // early or late would be red.
        ui.Rectangle(new ScreenRect(0, 0, Width, Height), () => ColourOf(runtime.Time.FrameCount));
        // The nested directory does not exist yet, so saving the screenshot also has to create it.
        var path = Path.Combine(folder, "nested", "frame3.png");

        RunAndCapture(frames: 5, out _, host =>
        {
            // Two frames are finished at this point, so the request is for the third.
            if (host.FramesDrawn == 2)
            {
                host.RequestScreenshot(path);
            }
        }).Dispose();

        using var shot = SKBitmap.Decode(path);
        AssertColour(Color.Green, shot.GetPixel(Width / 2, Height / 2));
    }

    [SkippableFact]
    public void SpritesAreUprightAndRegionsCountFromTheBottom()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var file = Path.Combine(folder, "halves.png");
        WriteHalves(file, top: SKColors.Red, bottom: SKColors.Blue);
        var whole = new SceneObject("Whole").AddComponent<Image>();
        whole.Sprite = new Sprite(file);
        var lowerHalf = new SceneObject("Lower").AddComponent<Image>();
        // A region of 20 by 10 from the origin of a picture 20 high. Counted from the bottom it
        // holds the blue half; counted from the top it would be red.
        lowerHalf.Sprite = new Sprite(file, 0, 0, 20, 10);
        var missing = new SceneObject("Missing").AddComponent<Image>();
        // An image whose file does not exist must still show as a plain area in its own colour.
        missing.Sprite = new Sprite(Path.Combine(folder, "nothing-here.png"));
        missing.Color = Color.Green;
        ui.Sprite(new ScreenRect(100, 100, 100, 100), whole)
          .Sprite(new ScreenRect(300, 100, 100, 100), lowerHalf)
          .Sprite(new ScreenRect(500, 100, 100, 100), missing);

        using var shot = RunAndCapture(frames: 2, out _);

        // The sprites stand between y = 100 and y = 200, so the sample at 190 is near the top and
        // the one at 110 near the bottom. The region is sampled near its top, where the whole
        // picture shows red.
        AssertColour(Color.Red, shot.GetPixel(150, Height - 190));
        AssertColour(Color.Blue, shot.GetPixel(150, Height - 110));
        AssertColour(Color.Blue, shot.GetPixel(350, Height - 190));
        AssertColour(Color.Green, shot.GetPixel(550, Height - 150));
    }

    [SkippableFact]
    public void ScaledElementsAreDrawnAsScaledPictures()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var file = Path.Combine(folder, "halves.png");
        WriteHalves(file, top: SKColors.Red, bottom: SKColors.Blue);
        var mirrored = new SceneObject("Mirrored").AddComponent<Image>();
        mirrored.Sprite = new Sprite(file);
        var label = MakeLabel("あいう", 24);
        // One label is placed twice, the second time at double scale in an area twice as high. The
        // sprite gets a vertical scale of -1, which must turn it upside down and put blue on top.
        ui.Rectangle(new ScreenRect(0, 0, Width, Height), Color.White)
          .Text(new ScreenRect(20, 250, 200, 50), label)
          .Text(new ScreenRect(20, 100, 400, 100), label, contentScaleX: 2f, contentScaleY: 2f)
          .Sprite(new ScreenRect(500, 100, 100, 100), mirrored, contentScaleY: -1f);

        using var shot = RunAndCapture(frames: 2, out _);

        // The same text element at twice the scale covers twice the width (one texture, drawn larger).
        var plain = InkWidth(shot, new SKRectI(0, Height - 300, Width / 2, Height - 250));
        var doubled = InkWidth(shot, new SKRectI(0, Height - 200, Width / 2, Height - 100));
        // The range leaves 5% either way for soft glyph edges, which may move the measured ink by
        // a pixel or so.
        Assert.InRange(doubled / (double)plain, 1.9, 2.1);
        AssertColour(Color.Blue, shot.GetPixel(550, Height - 190));
        AssertColour(Color.Red, shot.GetPixel(550, Height - 110));
    }

    [SkippableFact]
    public void InputAScriptHoldsStaysHeldWhileTheDevicesAreIdle()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var held = new List<bool>();
        var mouse = new List<System.Numerics.Vector2>();

        RunAndCapture(frames: 6, out _, host =>
        {
            var input = host.Runtime.Input;
            // Input is set once, before the second frame, and then only read. The window gathers
            // its own devices' input on each frame, and an idle device must not reset what was set
            // here.
            if (host.FramesDrawn == 1)
            {
                input.SetKey(Key.Space, true);
                input.SetMousePosition(new(123, 45));
            }

            held.Add(input.IsHeld(Key.Space));
            mouse.Add(input.MousePosition);
        }).Dispose();

        // The first reading comes before the key is set and the second right after it in the same
        // callback, so it is the later four that show the key staying held.
        Assert.Equal([false, true, true, true, true, true], held);
        Assert.All(mouse.Skip(1), p => Assert.Equal(new System.Numerics.Vector2(123, 45), p));
    }

    [SkippableFact]
    public void TheWindowsOwnKeysOpenTheInspectorAndHoldTimeFromTheOverlay()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var open = new List<bool>();

        // Presses as a script makes them: down for a frame, then up; F5 only counts with the overlay (F3) open.
        Key?[] presses = [null, Key.F4, null, null, Key.F3, null, Key.F5, null, Key.F4, null, null];
        RunAndCapture(frames: presses.Length, out _, host =>
        {
            var input = host.Runtime.Input;
            var frame = (int)host.FramesDrawn;
            // The last frame's key is let go before a new one is pressed, so each entry is a press
            // of its own lasting one frame.
            if (frame > 0 && presses[frame - 1] is { } before)
            {
                input.SetKey(before, false);
            }

            if (presses[frame] is { } key)
            {
                input.SetKey(key, true);
            }

            // Looked up before the frame handles the key, so a change shows one entry later: F4 at
            // index 1 is seen at index 2, and the second F4 at index 8 is seen at index 9.
            open.Add(host.Runtime.FindObjectIncludingInactive(Engine.Debugging.Inspector.RootName) is not null);
        }).Dispose();

        Assert.Equal([false, false, true, true, true, true, true, true, true, false, false], open);
        // F5 at index 6 comes after F3 opened the overlay at index 4, so the runtime must have
        // been left paused.
        Assert.True(runtime.Time.Controls.Paused);
    }

    [SkippableFact]
    public void TheRuntimesOwnUiIsDrawnWithoutBeingAskedFor()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var canvas = new SceneObject("Canvas", runtime);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().Mode = ScaleMode.ConstantPixelSize;
        var panel = new SceneObject("Panel", runtime);
        panel.SetParent(canvas);
        // The anchors cover the right half and the lower half, since y counts from the bottom. In
        // the picture that is the lower right quarter, where (480, 270) lies, while (160, 90) is
        // in the opposite one.
        panel.AddComponent<RectLayout>().Fill(new(0.5f, 0), new(1, 0.5f));
        panel.AddComponent<Image>().Color = Color.Green;
        var path = Path.Combine(folder, "ui.png");

        // The hand-made UI gets no elements in this test, so the green panel can reach the screen
        // only through the runtime's own canvas.
        using (var host = new WindowHost(runtime, new WindowOptions { Width = Width, Height = Height, VSync = false, MaxFrames = 2, ClearColor = Backdrop, ScreenshotAtExit = path }))
        {
            host.Run();
        }

        using var shot = SKBitmap.Decode(path);
        AssertColour(Color.Green, shot.GetPixel(Width * 3 / 4, Height * 3 / 4));
        AssertColour(Backdrop, shot.GetPixel(Width / 4, Height / 4));
    }

    [SkippableFact]
    public void AnOutlinedYellowLineHasDarkPixelsAroundItsGlyphsAndAPlainOneNone()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var canvas = new SceneObject("Canvas", runtime);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().Mode = ScaleMode.ConstantPixelSize;
        var backdrop = new SceneObject("Backdrop", runtime);
        backdrop.SetParent(canvas);
        backdrop.AddComponent<RectLayout>().Fill(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        backdrop.AddComponent<Image>().Color = new Color(0.93f, 0.94f, 0.96f);
        var yellow = new Color(1f, 0.92156863f, 0.015686275f);
        // Adds a centred line of text over the full width and a quarter of the height, starting at
        // the given share from the bottom. The two lines differ only in place, so the outline is
        // the one thing that can change their pixels.
        Label Line(string name, float bottom)
        {
            var obj = new SceneObject(name, runtime);
            obj.SetParent(canvas);
            obj.AddComponent<RectLayout>().Fill(new(0, bottom), new(1, bottom + 0.25f));
            var label = obj.AddComponent<Label>();
            (label.Text, label.FontSize, label.Color, label.Alignment) = ("Draw! 1 - 1", 40, yellow, TextAlignment.MiddleCenter);
            return label;
        }

        var outlined = Line("Outlined", 0.6f);
        Line("Plain", 0.1f);
        var outline = outlined.Object.AddComponent<TextOutline>();
        (outline.Color, outline.Width) = (new Color(0.1f, 0.1f, 0.12f), 2f);
        var path = Path.Combine(folder, "outline.png");

        using (var host = new WindowHost(runtime, new WindowOptions { Width = Width, Height = Height, VSync = false, MaxFrames = 2, ClearColor = Backdrop, ScreenshotAtExit = path }))
        {
            host.Run();
        }

        using var shot = SKBitmap.Decode(path);
        // The outlined line runs from 0.6 to 0.85 of the height counted from the bottom, which is
        // 0.15 to 0.4 from the top. In the same way 0.1 to 0.35 becomes 0.65 to 0.9 for the plain
        // line.
        var outlinedArea = new SKRectI(0, (int)(Height * 0.15f), Width, (int)(Height * 0.4f));
        var plainArea = new SKRectI(0, (int)(Height * 0.65f), Width, (int)(Height * 0.9f));
        // The plain line's yellow pixels give a measure of how much ink the text has. The dark
        // pixels of the outline are then judged against it, which avoids a fixed count that would
        // depend on the font.
        var yellowInk = Pixels.Count(shot, plainArea, c => c.Red > 200 && c.Green > 180 && c.Blue < 80);
        Assert.True(yellowInk > 300, $"only {yellowInk} yellow pixels in the plain line");
        // Shows that neither the backdrop nor the soft glyph edges count as dark, so that dark
        // pixels in the other line must come from the outline.
        Assert.Equal(0, Pixels.Dark(shot, plainArea));
        Assert.True(Pixels.Dark(shot, outlinedArea) > yellowInk / 2, "the outlined line has hardly any dark pixels");
    }

    [SkippableFact]
    public void AfterAResizeTheUiIsLaidOutInTheNewSize()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var canvas = new SceneObject("Canvas", runtime);
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("RightHalf", runtime);
        panel.SetParent(canvas);
        panel.AddComponent<RectLayout>().Fill(new(0.5f, 0), new(1, 1));
        panel.AddComponent<Image>().Color = Color.Green;
        var path = Path.Combine(folder, "resized.png");
        // Stays at (0, 0) if the callback never reaches the frame after the resize, which then
        // fails the comparison.
        var nextFrame = (0, 0);
        var options = new WindowOptions
        {
            Width = Width,
            Height = Height,
            VSync = false,
            MaxFrames = 8,
            ClearColor = Backdrop,
            ScreenshotAtExit = path,
            PerFrame = host =>
            {
                if (host.FramesDrawn == 2)
                {
                    // Asked for before the third frame. The size is read before the fourth, so the
                    // window has just one frame to take it on.
                    host.Platform.ResizeWindow(800, 450);
                }
                else if (host.FramesDrawn == 3)
                {
                    nextFrame = (host.RenderWidth, host.RenderHeight);
                }
            },
        };

        using (var host = new WindowHost(runtime, options))
        {
            host.Run();
        }

        using var shot = SKBitmap.Decode(path);
        Assert.Equal((800, 450), nextFrame);
        Assert.Equal((800, 450), (shot.Width, shot.Height));
        Assert.Equal((800, 450), (runtime.Input.ScreenWidth, runtime.Input.ScreenHeight));
        // The two samples lie 10 pixels either side of the new middle at x = 400. Had the panel
        // kept the old layout, its edge would be at 320 and the sample at 390 would be green as
        // well.
        AssertColour(Color.Green, shot.GetPixel(410, 225));
        AssertColour(Backdrop, shot.GetPixel(390, 225));
    }

    /// <summary>
    /// Runs the runtime in a window for at most the given number of frames and returns the last
    /// picture. The host handed back is already disposed, so callers may only read what it has
    /// recorded; anything that needs a live host belongs in the callback.
    /// </summary>
    private SKBitmap RunAndCapture(int frames, out WindowHost host, Action<WindowHost>? perFrame = null)
    {
        var path = Path.Combine(folder, $"shot-{Guid.NewGuid():N}.png");
        var options = new WindowOptions
        {
            Title = "window test",
            Width = Width,
            Height = Height,
            VSync = false,
            FixedDelta = 1f / 60f,
            MaxFrames = frames,
            ClearColor = Backdrop,
            ScreenshotAtExit = path,
            PerFrame = perFrame,
        };
        host = new WindowHost(runtime, options);
        try
        {
            host.Run();
        }
        finally
        {
            // Disposed even when Run throws, as it does when an assertion in the callback fails,
            // so that no window stays open into the next test.
            host.Dispose();
        }

        return SKBitmap.Decode(path) ?? throw new InvalidOperationException("No screenshot was written.");
    }

    /// <summary>
    /// The dark grey ink matters to the pixel checks: it falls under the thresholds of InkWidth and
    /// DarkMaskDifference, and being grey it lets the comparison with the renderer look at the red
    /// channel alone.
    /// </summary>
    private static Label MakeLabel(string text, int size)
    {
        var label = new SceneObject(text).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = new Color(0.1f, 0.1f, 0.1f);
        return label;
    }

    /// <summary>
    /// Allows 2 steps in each channel for rounding between float and byte colours. Alpha is
    /// ignored.
    /// </summary>
    private static void AssertColour(Color expected, SKColor actual)
    {
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(
            Math.Abs(r - actual.Red) <= 2 && Math.Abs(g - actual.Green) <= 2 && Math.Abs(b - actual.Blue) <= 2,
            $"expected {expected} but the pixel is {actual}");
    }

    /// <summary>
    /// The distance from the leftmost to the rightmost dark pixel, both included: ink from x = 30
    /// to x = 99 gives 70. The area must contain ink, because without any the starting values
    /// remain and the result is a large negative number.
    /// </summary>
    private static int InkWidth(SKBitmap shot, SKRectI area)
    {
        var left = int.MaxValue;
        var right = -1;
        for (var y = area.Top; y < area.Bottom; y++)
        {
            for (var x = area.Left; x < area.Right; x++)
            {
                if (shot.GetPixel(x, y).Red < 128)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }

        return right - left + 1;
    }

    /// <summary>
    /// Lays the rendered text over white and returns the mean difference from the screenshot, in
    /// steps of 0 to 255. The whole buffer must fit into the picture at the given corner. An empty
    /// buffer gives 0 / 0, which is not a number and so fails a less-than check.
    /// </summary>
    private static double MeanDifferenceOverWhite(SKBitmap shot, PixelBuffer text, int left, int top)
    {
        double total = 0;
        var count = 0;
        for (var y = 0; y < text.Height; y++)
        {
            for (var x = 0; x < text.Width; x++)
            {
                var (r, _, _, a) = text[x, y];
                // Ordinary blending with the colour not yet multiplied by alpha. A red value of 26
                // at alpha 128 gives (26 * 128 + 255 * 127) / 255, about 140.
                var over = ((r * a) + (255 * (255 - a))) / 255.0;
                total += Math.Abs(over - shot.GetPixel(left + x, top + y).Red);
                count++;
            }
        }

        return total / count;
    }

    /// <summary>
    /// The share of pixels dark in just one of the areas among those dark in either. With 100 dark
    /// pixels in each and 60 in common, 80 differ out of 140, which gives 0.57. Two blank areas
    /// give 0, so they count as alike and do not pass as different texts.
    /// </summary>
    private static double DarkMaskDifference(SKBitmap shot, SKRectI a, SKRectI b)
    {
        var differing = 0;
        var dark = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var inA = shot.GetPixel(a.Left + x, a.Top + y).Red < 110;
                var inB = shot.GetPixel(b.Left + x, b.Top + y).Red < 110;
                dark += inA || inB ? 1 : 0;
                differing += inA != inB ? 1 : 0;
            }
        }

        return dark == 0 ? 0 : differing / (double)dark;
    }

    /// <summary>
    /// Writes a picture of 20 by 20 whose rows 0 to 9 have the first colour. Bitmap rows run
    /// downwards, so that is the upper half. PNG keeps the colours exact, which the narrow
    /// tolerance of AssertColour relies on.
    /// </summary>
    private static void WriteHalves(string path, SKColor top, SKColor bottom)
    {
        using var bitmap = new SKBitmap(20, 20);
        for (var y = 0; y < 20; y++)
        {
            for (var x = 0; x < 20; x++)
            {
                bitmap.SetPixel(x, y, y < 10 ? top : bottom);
            }
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>
    /// Asks the runtime to quit from inside an update, the way game code would. The frame number is
    /// public so that the test can compare it with the number of frames drawn.
    /// </summary>
    private sealed class QuitOnFrame : Behaviour
    {
        public const int Frame = 4;

        protected override void OnFrame()
        {
            if (Runtime.Time.FrameCount == Frame)
            {
                Runtime.Quit();
            }
        }
    }
}
