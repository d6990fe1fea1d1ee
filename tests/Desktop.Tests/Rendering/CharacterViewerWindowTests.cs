/*
 * Plays one touch script against the character viewer twice, in a real window and headless, and
 * compares the results. Both tests read a single lazily taken run: Take drives the window, notes
 * where the name tag is projected, reads back two screenshots and then calls Headless for the pose
 * to compare with. One test counts colours inside the tag's box, the other compares pan, zoom and
 * turntable pose. Without a display both skip before the run starts, so no window is opened.
 */
using System.Numerics;
using Janken.App.Scenes;
using Janken.Desktop.Tests.Support;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Rendering;
using Janken.Engine.Hosting;
using Janken.Engine.Rendering;
using Janken.Engine.Scripting;
using Janken.Game.ViewCamera;
using SkiaSharp;

namespace Janken.Desktop.Tests.Rendering;

/// <summary>
/// The character viewer in a real window, played by scripted touch: her name tag beside her head and
/// behind it once the stage has turned a quarter, and the window's touch input moving her exactly as
/// the same script does headless.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CharacterViewerWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// At 60 frames a second the script's last event, at 2.3 s, falls on frame 138, which leaves 32
    /// frames after the fingers lift.
    /// </summary>
    private const int Frames = 170;

    // A quarter turn (320 px of 1280 at a turn per window), then a pinch out and a two-finger pan.
    private const string Script = """
        at 0.3 screenshot front.png
        at 0.4 touch-drag 480,300 800,300 0.5
        at 1.2 screenshot turned.png
        at 1.3 touch-down 0 560,360
        at 1.3 touch-down 1 720,360
        at 1.4 touch-move 0 440,360 0.4
        at 1.4 touch-move 1 840,360 0.4
        at 1.9 touch-move 0 480,320 0.3
        at 1.9 touch-move 1 880,320 0.3
        at 2.3 touch-up 0
        at 2.3 touch-up 1
        """;

    /// <summary>
    /// Take runs on first use and both tests share its result. A Lazy built this way also keeps an
    /// exception, so a failed run fails both tests without opening a second window.
    /// </summary>
    private static readonly Lazy<WindowRun> Shared = new(Take);

    private readonly DisplayFixture display;

    public CharacterViewerWindowTests(DisplayFixture display) => this.display = display;

    private sealed record WindowRun(SKBitmap Front, SKBitmap Turned, SKRectI TagFront, SKRectI TagTurned, Pose Window, Pose Headless, int Errors);

    private readonly record struct Pose(float PanX, float PanY, float Zoom, Vector3 Position, Quaternion Rotation);

    [SkippableFact]
    public void HerNameTagShowsBesideHerHeadAndHidesBehindItWhenTheStageTurnsIt()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var run = Shared.Value;
        var gold = Pixels.Count(run.Front, run.TagFront, IsTagGold);
        // A box that PerFrame never set is empty and holds no gold, so this fails then too.
        Assert.True(gold > 120, $"only {gold} gold pixels at the tag beside her head");

        // Behind her head the tag is where her hair is drawn: none of its gold gets through.
        Assert.True(Pixels.Count(run.Turned, run.TagTurned, IsHair) > run.TagTurned.Width * run.TagTurned.Height / 2, "her head is not where the tag went");
        Assert.Equal(0, Pixels.Count(run.Turned, run.TagTurned, IsTagGold));
        Assert.Equal(0, run.Errors);
    }

    [SkippableFact]
    public void ScriptedTouchInTheWindowTurnsPinchesAndPansAsItDoesHeadless()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var (window, headless) = (Shared.Value.Window, Shared.Value.Headless);
        // Two untouched scenes would also agree, so the gestures must first be seen to work: the
        // fingers spread from 160 px to 400 px apart, then both move 40 px right and 40 px up.
        Assert.True(headless.Zoom > 0.15f && headless.PanX < -0.01f, "the script did not pinch and pan");
        Assert.Equal(headless.PanX, window.PanX, 5);
        Assert.Equal(headless.PanY, window.PanY, 5);
        Assert.Equal(headless.Zoom, window.Zoom, 5);
        Assert.True(Vector3.Distance(headless.Position, window.Position) < 1e-4f);
        // A quaternion and its negative are the same rotation, hence the absolute value; 0.99999
        // allows about half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(headless.Rotation, window.Rotation)) > 0.99999f);
    }

    /// <summary>
    /// Cannot overlap IsHair: red must be above 200 here and below 110 there.
    /// </summary>
    private static bool IsTagGold(SKColor c) => c.Red > 200 && c.Green is > 150 and < 235 && c.Blue < 140;

    private static bool IsHair(SKColor c) => c.Red < 110 && c.Green < 90 && c.Blue < 110;

    private static WindowRun Take()
    {
        var folder = Path.Combine(Path.GetTempPath(), "janken-viewer-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var errors = new MemoryLogSink();
        using var runtime = new Runtime();
        // Attached before the scene loads, so errors logged while loading count as well.
        runtime.Log.AddSink(errors);
        SceneCatalog.RegisterAll(runtime.Scenes);
        runtime.Scenes.Load(CharacterViewerScene.Name);
        var tagFront = default(SKRectI);
        var tagTurned = default(SKRectI);
        using var meshes = new MeshViewRenderer();
        var options = new WindowOptions
        {
            Title = "viewer test",
            Width = Width,
            Height = Height,
            VSync = false,
            FixedDelta = 1f / 60f,
            MaxFrames = Frames,
            PerFrame = host =>
            {
                // Where the tag is drawn, from the frame before each picture.
                if (host.FramesDrawn == 15)
                {
                    // Frame 15 comes before the drag starts at 0.4 s (frame 24), and frame 69
                    // after it ends at 0.9 s (frame 54), so no scripted touch moves the stage
                    // between a reading and its screenshot.
                    tagFront = TagRect(host.Runtime);
                }
                else if (host.FramesDrawn == 69)
                {
                    tagTurned = TagRect(host.Runtime);
                }
            },
        };
        using (var host = new WindowHost(runtime, options))
        {
            host.ViewRenderers.Add(meshes);
            host.Loop.Attach(new ScriptPlayer(InputScript.Parse(Script.Replace("front.png", Path.Combine(folder, "front.png")).Replace("turned.png", Path.Combine(folder, "turned.png")))));
            host.Run();
        }

        var front = SKBitmap.Decode(Path.Combine(folder, "front.png"));
        var turned = SKBitmap.Decode(Path.Combine(folder, "turned.png"));
        // The window is already disposed, but the runtime lives until the method returns, so its
        // objects can still be looked up.
        var window = PoseOf(runtime);
        Directory.Delete(folder, recursive: true);
        return new WindowRun(front, turned, tagFront, tagTurned, window, Headless(), errors.Messages(LogLevel.Error).Count());
    }

    /// <summary>
    /// Plays the script for the same number of frames with no window. The screen size is set by
    /// hand before the first step, because the script's pixel distances only mean the same turn and
    /// pan on a screen of equal size.
    /// </summary>
    private static Pose Headless()
    {
        using var runtime = new Runtime();
        SceneCatalog.RegisterAll(runtime.Scenes);
        runtime.Scenes.Load(CharacterViewerScene.Name);
        var host = new HeadlessHost(runtime);
        runtime.Input.SetScreenSize(Width, Height);
        host.Loop.Attach(new ScriptPlayer(InputScript.Parse(Script)));
        host.Step(Frames);
        return PoseOf(runtime);
    }

    private static Pose PoseOf(Runtime runtime)
    {
        var controller = runtime.FindFirstOfType<IntegratedPanZoomRotationController>()!;
        var turntable = runtime.FindObject("Turntable")!.Transform;
        return new Pose(controller.panX, controller.panY, controller.zoom, turntable.Position, turntable.Rotation);
    }

    // The tag's box in window pixels from the top: its centre projected, a line tall and two glyphs wide.
    private static SKRectI TagRect(Runtime runtime)
    {
        var camera = Camera.Main(runtime)!;
        var tag = runtime.FindFirstOfType<WorldText>()!;
        var view = camera.ViewMatrix;
        // Row vectors, so view comes before projection. Dividing by W gives -1 to 1, which is
        // mapped to 0 to 1280 across; y is flipped because pixel rows count downwards.
        var clip = Vector4.Transform(new Vector4(tag.Transform.Position, 1f), view * camera.ProjectionMatrix(Width / (float)Height));
        var x = ((clip.X / clip.W) + 1f) * 0.5f * Width;
        var y = (1f - ((clip.Y / clip.W) + 1f) * 0.5f) * Height;
        // The camera looks along its negative z axis, so the sign is turned to get a positive
        // distance.
        var depth = -Vector3.Transform(tag.Transform.Position, view).Z;
        // The angle times pi over 360 is half the field of view in radians, so the divisor is the
        // view's height at the tag's depth. For a 60° view, depth 5 and size 0.1 this is 0.1 /
        // 5.77 × 720, about 12 px, and a box about 25 px wide and 11 px high.
        var em = tag.Size / (2f * depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f)) * Height;
        return new SKRectI((int)(x - em), (int)(y - (em * 0.45f)), (int)(x + em), (int)(y + (em * 0.45f)));
    }
}
