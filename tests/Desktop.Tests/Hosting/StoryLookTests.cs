/*
 * Plays story scripts and game scenes in a real window and judges them by the colours in
 * screenshots. A test first builds its content in the shared runtime with Story, Prepare or a
 * scene load, then calls Run, whose callback drives input frame by frame and picks the frames to
 * keep. Afterwards Rect and Inside turn laid-out objects into areas of the picture, and Patch
 * averages the pixels there for comparison. The layout is thus read after the run, so the objects
 * measured must still stand where they were when the picture was taken.
 */
using Janken.App.Scenes;
using Janken.Desktop.Tests.Support;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using Janken.Game.SceneBuilders;
using Janken.Story;
using SkiaSharp;

namespace Janken.Desktop.Tests.Hosting;

/// <summary>What a player sees of the story screen and the buttons, in a real window, by its pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class StoryLookTests : IDisposable
{
    /// <summary>
    /// Mina speaks on the first and third pages and Goro on the second, so the third screenshot can
    /// show that a speaker's colour comes back.
    /// </summary>
    private const string TwoSpeakers = "character mina \"ミナ\"\ncharacter goro \"鍛冶屋ゴロウ\"\n*start\nmina: こんにちは！\ngoro: おう、よく来たな。\nmina: またね。\nend";

    // Garish, so any pixel that nothing covers stands out.
    private static readonly Color Uncovered = new(1f, 0f, 1f);

    private readonly DisplayFixture display;
    private readonly Runtime runtime = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "janken-look-tests", Guid.NewGuid().ToString("N"));

    public StoryLookTests(DisplayFixture display)
    {
        this.display = display;
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// The constructor has created the folder, so it can be deleted without looking for it first.
    /// </summary>
    public void Dispose()
    {
        runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [SkippableFact]
    public void EachSpeakerHasTheirOwnNamePlateColourPageAfterPage()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var engine = Story(TwoSpeakers);
        var plate = engine.UiManager!.MessageWindow!.NamePlate;
        var shots = Run(1280, 720, frames: 30, (host, frame) =>
        {
            // One page every ten frames, each shown whole.
            if (frame is 10 or 20)
            {
                engine.Player.Advance();
                engine.Player.Advance();
            }

            return frame is 8 or 18 or 28;
        });

        var colours = shots.Select(shot => Patch(shot, Inside(plate, 0.04f))).ToArray();
        AssertNear(Expected("ミナ"), colours[0], "Mina's plate");
        AssertNear(Expected("鍛冶屋ゴロウ"), colours[1], "Goro's plate");
        AssertNear(colours[0], colours[2], "Mina's plate the second time");
        // The limit of 60 is well above the 24 that AssertNear allows, so two plates that each
        // pass as near their own colour must still be visibly apart.
        Assert.True(Distance(colours[0], colours[1]) > 60, $"the two speakers' plates look alike: {colours[0]} and {colours[1]}");

        // The plate is drawn translucent over the window's black.
        static SKColor Expected(string speaker)
        {
            var c = Janken.Story.UI.MessageWindowView.NamePlateColorFor(speaker);
            // Over black, blending leaves colour times alpha: a channel of 0.5 at alpha 0.8 comes
            // out as 0.5 * 0.8 * 255 = 102. This holds only while what lies behind the plate is
            // black.
            return new SKColor((byte)(c.R * c.A * 255), (byte)(c.G * c.A * 255), (byte)(c.B * c.A * 255));
        }
    }

    /// <summary>
    /// Each string is matched by a case in Prepare, except the last, which takes the default
    /// branch. A misspelt kind would land there too and test the start button without complaint.
    /// </summary>
    public static TheoryData<string> ButtonKinds => new()
    {
        "quick menu", "sound open", "choice", "history close", "sound step", "sound close", "hand", "animated hand", "animated pill", "feedback game hand", "menu",
    };

    [SkippableTheory]
    [MemberData(nameof(ButtonKinds))]
    public void EveryKindOfButtonLiftsUnderThePointerSinksWhenPressedAndFadesWhenDisabled(string kind)
    {
        Skip.If(display.Display is null, display.SkipReason);
        var button = Prepare(kind);
        var shots = Run(1280, 720, frames: 60, (host, frame) =>
        {
            // Away, then over the button (long enough for a hover pulse to settle), then held down on it,
            // then away again, still held, with the button switched off. A choice is laid out once it has shown.
            var shown = UiLayout.TryGetScreenRect(button.Object, out var rect) && button.IsActiveAndEnabled;
            var over = frame is >= 12 and < 48 && shown;
            host.Runtime.Input.SetMousePresent(true);
            host.Runtime.Input.SetMousePosition(over ? rect.Center : new System.Numerics.Vector2(2, 2));
            // The button goes down at frame 36 with the pointer already resting on the target
            // since frame 12, and it is not released again, so no click is completed during the
            // run.
            host.Runtime.Input.SetMouseButton(MouseButton.Left, frame >= 36);
            button.Interactable = frame < 48;
            // One picture per state, each near the end of its stretch: rest at 10, hover at 34,
            // pressed at 46 and disabled at 58, ten frames after the switch-off.
            return frame is 10 or 34 or 46 or 58;
        }, clear: new Color(0.035f, 0.045f, 0.13f));

        var area = Inside(button.Object, 0.1f);
        var looks = shots.Select(shot => Patch(shot, area)).ToArray();
        var (normal, hover, pressed) = (Brightness(looks[0]), Brightness(looks[1]), Brightness(looks[2]));
        // Brightness adds three channels, so a margin of 20 is about 7 steps in each. Hover and
        // pressed are both measured against rest, which also puts them at least 40 apart.
        Assert.True(hover > normal + 20, $"{kind}: hover {hover} is not brighter than rest {normal}");
        Assert.True(pressed < normal - 20, $"{kind}: pressed {pressed} is not darker than rest {normal}");
        Assert.True(Distance(looks[3], looks[0]) > 20, $"{kind}: disabled {looks[3]} looks like rest {looks[0]}");
        Assert.True(Distance(looks[3], looks[1]) > 40, $"{kind}: disabled {looks[3]} looks like hover {looks[1]}");
    }

    [SkippableFact]
    public void SkipIsLitWhileCtrlIsHeldAndAutoWhileItIsOn()
    {
        Skip.If(display.Display is null, display.SkipReason);
        // Two hundred pages are far more than the thirty frames of this run, so that skipping for
        // ten frames has pages left to turn.
        var pages = string.Concat(Enumerable.Range(1, 200).Select(i => $": ページ{i}。\n"));
        var engine = Story("*start\n" + pages + "end");
        var window = engine.UiManager!.MessageWindow!;
        var shots = Run(1280, 720, frames: 30, (host, frame) =>
        {
            // Control is down for frames 10 to 19 and up again before auto is switched on at 22.
            // The pictures at 8, 18 and 28 therefore show neither, skip alone and auto alone.
            host.Runtime.Input.SetKey(Key.LeftControl, frame is >= 10 and < 20);
            if (frame == 22)
            {
                engine.UiManager!.ToggleAuto();
            }

            return frame is 8 or 18 or 28;
        }, clear: new Color(0.035f, 0.045f, 0.13f));

        // A lit button is a warm colour here, strong in red and weak in blue. The bluish clear
        // colour of this run cannot pass for it.
        static bool Lit(SKColor c) => c.Red > 150 && c.Blue < 110;
        var skip = Inside(window.SkipButton.Object, 0.1f);
        var auto = Inside(window.AutoButton.Object, 0.1f);
        Assert.Equal((false, false), (Lit(Patch(shots[0], skip)), Lit(Patch(shots[0], auto))));
        Assert.Equal((true, false), (Lit(Patch(shots[1], skip)), Lit(Patch(shots[1], auto))));
        Assert.Equal((false, true), (Lit(Patch(shots[2], skip)), Lit(Patch(shots[2], auto))));
    }

    /// <summary>
    /// One shape at the design proportions, one wider and one taller than wide. The expected canvas
    /// scales are 1, 600 / 720 = 0.83 and 800 / 1280 = 0.625, so both the height and the width get
    /// to be the limiting side.
    /// </summary>
    public static TheoryData<int, int> WindowShapes => new()
    {
        { 1280, 720 },
        { 1600, 600 },
        { 800, 900 },
    };

    [SkippableTheory]
    [MemberData(nameof(WindowShapes))]
    public void AtAnyWindowShapeTheBackdropCoversAndTheQuickMenuKeepsClearOfTheTextAndTheForge(int width, int height)
    {
        Skip.If(display.Display is null, display.SkipReason);
        SceneCatalog.RegisterAll(runtime.Scenes);
        runtime.Scenes.Load(StoryScene.Name);
        // The callback keeps frame 10 alone, so the list holds exactly one picture. With no clear
        // colour passed, Run uses the garish one that the coverage check below looks for.
        var shot = Run(width, height, frames: 12, (_, frame) => frame == 10)[0];

        var window = runtime.FindObject("MessageWindow")!;
        var text = Rect(window.FindChild("MessageText")!);
        var menu = Rect(window.FindChild("QuickMenu")!);
        var forge = Rect(runtime.FindObject("ForgeWall")!);
        var light = runtime.FindObject("ForgeLight")!;
        Assert.False(Overlaps(menu, text), $"the quick menu {menu} covers the message text {text}");
        Assert.False(Overlaps(menu, forge), $"the quick menu {menu} covers the forge {forge}");

        // The UI keeps its proportions: one canvas unit is as wide as it is high, matching the shorter side.
        var box = Rect(window);
        // The message window is taken to be 210 canvas units high and to start 60 units from the
        // left. At 800 by 900 the unit is 0.625 pixels, which puts its left edge at 37.5. Changing
        // the window's height or margin in the layout means changing these numbers too.
        var unit = box.Height / 210f;
        Assert.Equal(MathF.Min(width / 1280f, height / 720f), unit, 2);
        Assert.Equal(60f * unit, box.X, 0);

        // Counts pixels of the garish clear colour over the whole picture. A single one means that
        // the backdrop leaves a gap at this shape.
        Assert.Equal(0, Pixels.Count(shot, new SKRectI(0, 0, width, height), c => c.Red > 240 && c.Green < 20 && c.Blue > 240));
        var glow = Patch(shot, Inside(light, 0.3f));
        Assert.True(glow.Red > 180 && glow.Blue < 140, $"the forge's window is not lit where it should be: {glow}");
    }

    [SkippableTheory]
    [MemberData(nameof(WindowShapes))]
    public void AtAnyWindowShapeTheQuickMenuDrawsNothingOverTheMessageText(int width, int height)
    {
        Skip.If(display.Display is null, display.SkipReason);
        // Twenty repeats make a line of forty characters, and three such lines fill the page, so
        // text stands wherever the menu might reach down into it.
        var line = string.Concat(Enumerable.Repeat("文字", 20));
        var engine = Story($"*start\n: {line}\n  {line}\n  {line}\nend");
        var window = engine.UiManager!.MessageWindow!;
        var menu = window.Window.FindChild("QuickMenu")!;
        var shots = Run(width, height, frames: 22, (_, frame) =>
        {
            // The same page with the quick menu, then without it: only the menu's own pixels may change.
            // The page-end marker pulses, so it stays out of both.
            menu.SetActive(frame < 12);
            window.NextMark.Object.SetActive(false);
            return frame is 10 or 20;
        }, clear: new Color(0.035f, 0.045f, 0.13f));

        var text = Rect(window.Message.Object);
        // Screen rectangles count y from the bottom and bitmaps from the top, so the upper edge
        // becomes height minus YMax. The same turn is made for the menu's area below.
        var textArea = new SKRectI((int)text.X, height - (int)text.YMax, (int)text.XMax, height - (int)text.Y);
        // Without this check an empty page would pass the next one, since two pictures without
        // text do not differ either.
        Assert.True(Pixels.Count(shots[0], textArea, c => c.Red > 200 && c.Green > 200 && c.Blue > 200) > 500, $"the page's text was not drawn in {textArea}");
        var covered = Differing(shots[0], shots[1], textArea);
        Assert.True(covered == 0, $"{covered} pixels of the message text area {textArea} change with the quick menu");

        // And the menu was drawn at all, just above.
        menu.SetActive(true);
        var drawn = Rect(window.HistoryButton.Object);
        var menuArea = new SKRectI((int)drawn.X, height - (int)drawn.YMax, (int)drawn.XMax, height - (int)drawn.Y);
        Assert.True(Differing(shots[0], shots[1], menuArea) > 100, $"the quick menu was not drawn at {menuArea}");

        // Counts the pixels that changed between two pictures. The area is cut to the size of both
        // bitmaps, and a summed channel difference of up to 12 is put down to noise.
        static int Differing(SKBitmap a, SKBitmap b, SKRectI area)
        {
            var count = 0;
            for (var y = Math.Max(0, area.Top); y < Math.Min(a.Height, area.Bottom); y++)
            {
                for (var x = Math.Max(0, area.Left); x < Math.Min(a.Width, area.Right); x++)
                {
                    if (Distance(a.GetPixel(x, y), b.GetPixel(x, y)) > 12)
                    {
                        count++;
                    }
                }
            }

            return count;
        }
    }

    [SkippableFact]
    public void TheHistoryHidesTheMessageWindowUnderneath()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var engine = Story("*start\n: 見えてはいけない文字がここにある。\n: 次。\nend");
        var ui = engine.UiManager!;
        var message = ui.MessageWindow!.Message.Object;
        var shots = Run(1280, 720, frames: 24, (_, frame) =>
        {
            if (frame == 12)
            {
                ui.OpenHistory();
            }

            return frame is 10 or 22;
        });

        // Left of the history's text column, where the message's first line stands: its ink, then none at all.
        var rect = Rect(message);
        // A strip 40 pixels high from the top of the message's rectangle, ending at x = 290 so
        // that the history's own text stays out of it.
        var area = new SKRectI((int)rect.X, 720 - (int)rect.YMax, 290, 720 - (int)rect.YMax + 40);
        // The history's plain background, averaged from a band 20 pixels high that starts 60
        // pixels above the strip. In the second picture anything in the strip more than 9 away
        // from this colour counts as the message showing through.
        var flat = Patch(shots[1], new SKRectI(area.Left, area.Top - 60, area.Right, area.Top - 40));
        Assert.True(Pixels.Count(shots[0], area, c => c.Red > 200 && c.Green > 200 && c.Blue > 200) > 100, "the page's text was not drawn");
        var showing = Pixels.Count(shots[1], area, c => Math.Abs(c.Red - flat.Red) + Math.Abs(c.Green - flat.Green) + Math.Abs(c.Blue - flat.Blue) > 9);
        Assert.True(showing == 0, $"{showing} pixels of the message window show through the history");
    }

    /// <summary>
    /// Builds whatever a kind of button needs around it and returns the button. Scenes and panels
    /// that make their objects while running are stepped first, as a lookup by name would find
    /// nothing before that.
    /// </summary>
    private Button Prepare(string kind)
    {
        switch (kind)
        {
            case "quick menu":
                return Story("*start\n: ページ。\nend").UiManager!.MessageWindow!.HistoryButton;
            case "choice":
                // Both answers lead to the same label, as the test never picks one. The option
                // exists as an object at once but is laid out later, which the caller's per-frame
                // check allows for.
                return Story("*start\nchoice\n  - \"はい\" -> yes\n  - \"いいえ\" -> yes\n*yes\n: うん。\nend").UiManager!.Choices!.Options[0];
            case "history close":
                {
                    var ui = Story("*start\n: ページ。\nend").UiManager!;
                    ui.OpenHistory();
                    return ui.History!.CloseButton;
                }

            case "sound open":
                {
                    Story("*start\n: ページ。\nend");
                    new SceneObject("SoundSettings", runtime).AddComponent<SoundSettingsPanel>();
                    return Step().FindObject(SoundSettingsPanel.OpenButtonName)!.GetComponent<Button>()!;
                }

            case "sound step" or "sound close":
                {
                    Story("*start\n: ページ。\nend");
                    var panel = new SceneObject("SoundSettings", runtime).AddComponent<SoundSettingsPanel>();
                    // The panel has to be stepped before it is opened, and its inner buttons are
                    // looked up by path afterwards.
                    Step();
                    panel.Open();
                    var name = kind == "sound step" ? "Panel/MasterRow/Down" : "Panel/CloseButton";
                    return runtime.FindObject(SoundSettingsPanel.CanvasName)!.FindChild(name)!.GetComponent<Button>()!;
                }

            case "hand":
                SceneCatalog.RegisterAll(runtime.Scenes);
                runtime.Scenes.Load(JankenBasicScene.Name);
                return Step().FindObject("RockButton")!.GetComponent<Button>()!;
            case "animated hand":
                SceneCatalog.RegisterAll(runtime.Scenes);
                runtime.Scenes.Load(JankenAnimatedScene.Name);
                return Step().FindObject("RockButton")!.GetComponent<Button>()!;
            case "feedback game hand":
                SceneCatalog.RegisterAll(runtime.Scenes);
                runtime.Scenes.Load(JankenZingScene.Name);
                return Step().FindObject("RockButton")!.GetComponent<Button>()!;
            case "animated pill":
                {
                    // Shown at a match's end; shown here by hand.
                    SceneCatalog.RegisterAll(runtime.Scenes);
                    runtime.Scenes.Load(JankenAnimatedScene.Name);
                    // The restart button is inactive at this point, so an ordinary lookup would
                    // miss it.
                    var pill = Step().FindObjectIncludingInactive(StandardGameScreen.RestartButton)!;
                    pill.SetActive(true);
                    return pill.GetComponent<Button>()!;
                }

            default:
                SceneCatalog.RegisterAll(runtime.Scenes);
                runtime.Scenes.Load(SampleScene.Name);
                return Step().FindObject("StartGameButton")!.GetComponent<Button>()!;
        }
    }

    // Lets a scene build itself (the basic game is built on its first frames) without a window.
    private Runtime Step()
    {
        // These steps run on the same runtime that the window later shows, so its clock has
        // already moved on. Run therefore numbers frames by what its own host has drawn and not by
        // the runtime's frame count.
        var host = new Janken.Engine.Hosting.HeadlessHost(runtime, 1f / 60f);
        for (var i = 0; i < 3; i++)
        {
            host.Step();
        }

        return runtime;
    }

    /// <summary>
    /// Sets up the pointer events that buttons react to, then an engine playing the given script.
    /// Loading must succeed before Play, and the text speed is set before either, so it holds from
    /// the first page.
    /// </summary>
    private TaleEngine Story(string scenario)
    {
        var events = new SceneObject("EventSystem", runtime);
        events.AddComponent<UiEventSystem>();
        events.AddComponent<PointerInputModule>();
        var engine = new SceneObject("TaleEngine", runtime).AddComponent<TaleEngine>();
        engine.Player.CharactersPerSecond = 0f;
        Assert.True(engine.Load(scenario, "look.story"));
        engine.Play();
        return engine;
    }

    /// <summary>Runs the window; <paramref name="perFrame"/> (frame from 0) says which frames to keep as screenshots.</summary>
    private List<SKBitmap> Run(int width, int height, int frames, Func<WindowHost, long, bool> perFrame, Color? clear = null)
    {
        var paths = new List<string>();
        var options = new WindowOptions
        {
            Width = width,
            Height = height,
            MinWidth = 320,
            MinHeight = 180,
            VSync = false,
            FixedDelta = 1f / 60f,
            MaxFrames = frames,
            ClearColor = clear ?? Uncovered,
            PerFrame = host =>
            {
                // FramesDrawn counts finished frames, so the number passed is 0 ahead of the first
                // one, and a request made now captures the frame about to be drawn. File names
                // follow the order of the requests, which keeps the returned list in that order
                // too.
                if (perFrame(host, host.FramesDrawn))
                {
                    var path = Path.Combine(folder, $"look-{paths.Count}.png");
                    paths.Add(path);
                    host.RequestScreenshot(path);
                }
            },
        };

        using (var host = new WindowHost(runtime, options))
        {
            host.Run();
        }

        // Decoded once the host is gone. A file that is missing or unreadable gives null, which is
        // turned into an error naming the path.
        return paths.Select(p => SKBitmap.Decode(p) ?? throw new InvalidOperationException($"no screenshot at {p}")).ToList();
    }

    /// <summary>
    /// Fails the test with the object's name if it has no rectangle, so callers never measure a
    /// default one.
    /// </summary>
    private static ScreenRect Rect(SceneObject obj)
    {
        Assert.True(UiLayout.TryGetScreenRect(obj, out var rect), $"{obj.Name} is not laid out");
        return rect;
    }

    /// <summary>The object's rectangle in screenshot pixels (y down), shrunk by a share of its size on each side.</summary>
    private SKRectI Inside(SceneObject obj, float inset)
    {
        var r = Rect(obj);
        var h = runtime.Input.ScreenHeight;
        var dx = r.Width * inset;
        var dy = r.Height * 0.3f;
        // The result is a narrow upright strip near the left edge. The inset moves its start, its
        // width is 6% of the object but at least 4 pixels, and 30% is cut from the top and bottom
        // whatever the inset. For an object at (100, 100) of 200 by 50 on a screen 720 high, an
        // inset of 0.1 gives x from 120 to 132 and y from 585 to 605.
        return new SKRectI((int)(r.X + dx), (int)(h - r.YMax + dy), (int)(r.X + dx + MathF.Max(4, r.Width * 0.06f)), (int)(h - r.Y - dy));
    }

    /// <summary>
    /// The mean colour of the area, which evens out single pixels such as edges. Parts outside the
    /// picture are left out, and an area with nothing left fails the test before the division by
    /// zero.
    /// </summary>
    private static SKColor Patch(SKBitmap shot, SKRectI area)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = Math.Max(0, area.Top); y < Math.Min(shot.Height, area.Bottom); y++)
        {
            for (var x = Math.Max(0, area.Left); x < Math.Min(shot.Width, area.Right); x++)
            {
                var c = shot.GetPixel(x, y);
                (r, g, b, n) = (r + c.Red, g + c.Green, b + c.Blue, n + 1);
            }
        }

        Assert.True(n > 0, $"empty sample area {area}");
        return new SKColor((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    private static int Brightness(SKColor c) => c.Red + c.Green + c.Blue;

    /// <summary>
    /// The sum of the three channel differences, from 0 for equal colours to 765 between black and
    /// white. The thresholds in these tests are on this scale, and alpha plays no part.
    /// </summary>
    private static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);

    private static void AssertNear(SKColor expected, SKColor actual, string what)
        => Assert.True(Distance(expected, actual) <= 24, $"{what}: expected about {expected}, got {actual}");

    /// <summary>
    /// Strict comparisons, so rectangles that merely share an edge do not overlap.
    /// </summary>
    private static bool Overlaps(ScreenRect a, ScreenRect b)
        => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
