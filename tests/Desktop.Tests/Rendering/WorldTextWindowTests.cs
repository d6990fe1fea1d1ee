using System.Numerics;
using Janken.Desktop.Tests.Support;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Rendering;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using SkiaSharp;

namespace Janken.Desktop.Tests.Rendering;

/// <summary>
/// Distance-field text standing in the world, in a real window: white on black, a small line and one
/// four times as tall, a Japanese line, a blue cube in front of part of the large one and a tag in front
/// of the cube.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WorldTextWindowTests
{
    private const int Width = 640;
    private const int Height = 360;

    private static readonly Lazy<Run> Shared = new(Take);

    private readonly DisplayFixture display;

    public WorldTextWindowTests(DisplayFixture display) => this.display = display;

    private sealed record Run(SKBitmap Shot, SKRectI Small, SKRectI LargeVisible, SKRectI LargeHidden, SKRectI Front, SKRectI Cube, SKRectI Japanese, int FirstUploads, int Uploads, int Texts);

    [SkippableFact]
    public void EdgesStayAboutAPixelWideWhenTheTextIsFourTimesAsLargeInPerspective()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var run = Shared.Value;

        // A bitmap scaled ×4 would smear each edge over about four pixels.
        Assert.InRange(Pixels.EdgeWidth(run.Shot, run.LargeVisible), 0.3, 2.0);
        Assert.InRange(Pixels.EdgeWidth(run.Shot, run.Small), 0.3, 2.0);
    }

    [SkippableFact]
    public void AMeshInFrontHidesTheTextAndTextInFrontOfTheMeshShows()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var run = Shared.Value;
        var shot = run.Shot;

        // The large line's hidden part shows the cube only; its uncovered part and the Japanese line have their ink.
        Assert.Equal(0, Pixels.Count(shot, run.LargeHidden, c => c.Red > 60));
        Assert.True(Pixels.Count(shot, run.LargeHidden, c => c.Blue > 200) > run.LargeHidden.Width * run.LargeHidden.Height * 9 / 10, "the cube is not where the hidden part should be");
        Assert.True(Pixels.Count(shot, run.LargeVisible, c => c.Red > 200) > 2000, "the uncovered glyphs are missing");
        Assert.True(Pixels.Count(shot, run.Japanese, c => c.Red > 200) > 250, "the Japanese glyphs are missing");

        // Nearer than the cube, the tag is drawn over it, and its glyph corners do not cut holes in it.
        Assert.True(Pixels.Count(shot, run.Front, c => c.Red > 200) > 150, "the tag in front of the cube is missing");
        Assert.Equal(0, Pixels.Count(shot, run.Cube, c => c.Blue < 100 && c.Red < 60));
        Assert.Equal(4, run.Texts);
    }

    [SkippableFact]
    public void AValueChangingEveryFrameSendsNoAtlasToTheGpu()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var run = Shared.Value;
        Assert.True(run.FirstUploads >= 1);
        Assert.Equal(run.FirstUploads, run.Uploads);
    }

    private static Run Take()
    {
        var folder = Path.Combine(Path.GetTempPath(), "janken-world-text-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "world-text.png");
        using var runtime = new Runtime();
        var cameraObject = new SceneObject("Main Camera", runtime);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, 5);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = Color.Black;
        camera.NearClip = 0.1f;
        camera.FarClip = 50f;

        var small = Text(runtime, "Small", "X: 0.50", new Vector3(-2.5f, 2.2f, 0f), 0.4f);
        Text(runtime, "Large", "X: 0.5", new Vector3(0f, 0.2f, 0f), 1.6f);
        Text(runtime, "Japanese", "ミナ", new Vector3(-3f, -2f, 0f), 0.6f);
        Text(runtime, "Front", "OK", new Vector3(1.3f, -0.5f, 2.5f), 0.3f);

        var cube = new SceneObject("Cube", runtime);
        cube.Transform.LocalPosition = new Vector3(1.1f, 0f, 1f);
        cube.Transform.LocalScale = new Vector3(1.6f);
        cube.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube();
        var blue = new Material(Shaders.Unlit);
        blue.SetColor("_Color", new Color(0f, 0f, 1f, 1f));
        cube.AddComponent<MeshRenderer>().SharedMaterial = blue;

        var first = 0;
        var uploads = 0;
        var texts = 0;
        using var meshes = new MeshViewRenderer();
        var options = new WindowOptions
        {
            Title = "world text test",
            Width = Width,
            Height = Height,
            VSync = false,
            FixedDelta = 1f / 60f,
            MaxFrames = 8,
            PerFrame = host =>
            {
                // A new value each frame, from characters the atlas already has.
                small.Text = host.FramesDrawn % 2 == 0 ? "X: 0.50" : "X: 0.05";
                if (host.FramesDrawn == 6)
                {
                    small.Text = "X: 0.50";
                    host.RequestScreenshot(file);
                }

                uploads = host.Platform.SdfAtlasUploads;
                texts = meshes.TextsLastFrame;
                if (host.FramesDrawn == 2)
                {
                    first = uploads;
                }
            },
        };
        using (var host = new WindowHost(runtime, options))
        {
            host.ViewRenderers.Add(meshes);
            host.Run();
        }

        var shot = SKBitmap.Decode(file);
        Directory.Delete(folder, recursive: true);

        // Places in window pixels from the top, from the camera's 60° view: 62 px per unit at the texts' depth.
        return new Run(
            shot,
            Small: new SKRectI(100, 25, 230, 62),
            LargeVisible: new SKRectI(190, 110, 338, 210),
            LargeHidden: new SKRectI(360, 120, 420, 215),
            Front: new SKRectI(450, 222, 512, 260),
            Cube: new SKRectI(355, 108, 495, 220),
            Japanese: new SKRectI(90, 280, 180, 325),
            first,
            uploads,
            texts);
    }

    private static WorldText Text(Runtime runtime, string name, string text, Vector3 position, float size)
    {
        var o = new SceneObject(name, runtime);
        o.Transform.LocalPosition = position;
        var t = o.AddComponent<WorldText>();
        t.Text = text;
        t.Size = size;
        t.Color = Color.White;
        return t;
    }
}
