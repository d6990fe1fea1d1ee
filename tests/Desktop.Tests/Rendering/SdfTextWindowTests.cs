using Janken.Desktop.Tests.Support;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.UI;
using SkiaSharp;

namespace Janken.Desktop.Tests.Rendering;

/// <summary>
/// The value display's distance-field text in a real window: white on black at its size and at four
/// times it, so edge widths can be measured, and its Japanese line.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SdfTextWindowTests
{
    private const int Width = 640;
    private const int Height = 360;

    private static readonly Lazy<(SKBitmap Shot, int FirstUploads, int Uploads)> Shared = new(Take);

    private readonly DisplayFixture display;

    public SdfTextWindowTests(DisplayFixture display) => this.display = display;

    // Where the labels lie, in window pixels from the top.
    private static SKRectI Small => new(20, 20, 300, 60);

    private static SKRectI Large => new(20, 80, 620, 220);

    private static SKRectI Japanese => new(20, 240, 620, 340);

    [SkippableFact]
    public void EdgesStayAboutAPixelWideWhenTheTextIsFourTimesAsLarge()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var (shot, _, _) = Shared.Value;
        var small = Pixels.EdgeWidth(shot, Small);
        var large = Pixels.EdgeWidth(shot, Large);

        // A bitmap scaled ×4 would smear each edge over about four pixels.
        Assert.InRange(large, 0.3, 2.0);
        Assert.InRange(small, 0.3, 2.0);
    }

    [SkippableFact]
    public void JapaneseGlyphsAreDrawnAndTheAtlasWentUpOnce()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var (shot, first, uploads) = Shared.Value;
        var ink = Pixels.Count(shot, Japanese, c => c.Red > 128);
        Assert.True(ink > 1500, $"only {ink} pixels of Japanese text");

        // Up once when made and once for the two kanji it lacked; the value changing every frame after
        // that brings no character it does not have, so nothing goes up again.
        Assert.Equal(2, first);
        Assert.Equal(first, uploads);
    }

    private static (SKBitmap, int, int) Take()
    {
        var folder = Path.Combine(Path.GetTempPath(), "janken-sdf-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "sdf.png");
        using var runtime = new Runtime();
        var canvas = new SceneObject("Canvas", runtime);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new System.Numerics.Vector2(Width, Height);
        Label(canvas, "Small", Small, 24, "X: 0.50 (-0.50～0.50)");
        var large = Label(canvas, "Large", Large, 96, "X: 0.50");
        Label(canvas, "Japanese", Japanese, 64, "ズーム回転");
        var uploads = 0;
        var first = 0;
        var options = new WindowOptions
        {
            Title = "sdf test",
            Width = Width,
            Height = Height,
            VSync = false,
            FixedDelta = 1f / 60f,
            MaxFrames = 8,
            PerFrame = host =>
            {
                // A new value each frame, as while dragging: the atlas must not go up again for it.
                large.Text = host.FramesDrawn % 2 == 0 ? "X: 0.50" : "X: 0.05";
                if (host.FramesDrawn == 6)
                {
                    large.Text = "X: 0.50";
                    host.RequestScreenshot(file);
                }

                uploads = host.Platform.SdfAtlasUploads;
                if (host.FramesDrawn == 2)
                {
                    first = uploads;
                }
            },
        };
        using (var host = new WindowHost(runtime, options))
        {
            host.Run();
        }

        var shot = SKBitmap.Decode(file);
        Directory.Delete(folder, recursive: true);
        return (shot, first, uploads);
    }

    private static SdfLabel Label(SceneObject canvas, string name, SKRectI area, int size, string text)
    {
        var o = new SceneObject(name, canvas.Runtime);
        o.SetParent(canvas);
        var rect = o.AddComponent<RectLayout>();
        rect.Fill(new(area.Left / (float)Width, 1f - (area.Bottom / (float)Height)), new(area.Right / (float)Width, 1f - (area.Top / (float)Height)));
        var label = o.AddComponent<SdfLabel>();
        label.FontSize = size;
        label.Color = Color.White;
        label.Alignment = TextAlignment.MiddleLeft;
        label.Text = text;
        return label;
    }
}
