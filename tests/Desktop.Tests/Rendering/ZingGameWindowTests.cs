using Janken.App.Scenes;
using Janken.Desktop.Tests.Support;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.UI;
using Janken.Game.FeedbackGame;
using SkiaSharp;

namespace Janken.Desktop.Tests.Rendering;

/// <summary>The feedback game in a real window: the computer's cut-in and then the result band reach the pixels at their steps.</summary>
[Collection(WindowCollection.Name)]
public sealed class ZingGameWindowTests
{
    private const int Width = 640;
    private const int Height = 360;
    private const float Delta = 1f / 20f;

    private readonly DisplayFixture display;

    public ZingGameWindowTests(DisplayFixture display) => this.display = display;

    [SkippableFact]
    public void TheCutInAndTheBandAreOnScreenAtTheirSteps()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var stem = Path.Combine(Path.GetTempPath(), $"janken-zing-{Guid.NewGuid():N}");
        string before = stem + "-before.png", cutin = stem + "-cutin.png", band = stem + "-band.png";
        using var runtime = new Runtime();
        runtime.Random.Seed(1);
        var log = new MemoryLogSink();
        runtime.Log.AddSink(log);
        SceneCatalog.RegisterAll(runtime.Scenes);
        runtime.Scenes.Load(JankenZingScene.Name);
        Color word = default;

        // Pressed on frame 4: the computer's cut-in from 3.5 s to 4.5 s after, the band from 5.5 s to 6.5 s.
        var options = new WindowOptions
        {
            Title = "feedback game test",
            Width = Width,
            Height = Height,
            VSync = false,
            FixedDelta = Delta,
            MaxFrames = 126,
            PerFrame = host =>
            {
                switch (host.FramesDrawn)
                {
                    case 4:
                        host.Runtime.FindObject("PaperButton")!.GetComponent<Button>()!.Press();
                        host.RequestScreenshot(before);
                        break;
                    case 84:
                        host.RequestScreenshot(cutin);
                        break;
                    case 124:
                        word = host.Runtime.FindFirstOfType<ZingRockPaperScissorsGame>()!.resultBandText!.Color;
                        host.RequestScreenshot(band);
                        break;
                }
            },
        };
        using (var host = new WindowHost(runtime, options))
        {
            host.Run();
        }

        using var first = Load(before);
        using var second = Load(cutin);
        using var third = Load(band);
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Length > 0);

        // The cut-in's rose band crosses the whole width at mid-height; the screen behind is night blue.
        var across = Rows(0.38f, 0.6f, 0.02f, 0.3f);
        Assert.True(Pixels.Count(second, across, IsRose) > across.Width * across.Height / 2, "no cut-in band");
        Assert.Equal(0, Pixels.Count(first, across, IsRose));
        Assert.Equal(0, Pixels.Count(third, across, IsRose));

        // The result band: its word in the result's colour in the middle, its gold edges, and neither before.
        var middle = Rows(0.34f, 0.46f, 0.3f, 0.7f);
        var shade = new SKColor((byte)(word.R * 255), (byte)(word.G * 255), (byte)(word.B * 255));
        bool IsWord(SKColor c) => Near(c, shade);
        Assert.True(Pixels.Count(third, middle, IsWord) > 200, "no band word");
        Assert.True(Pixels.Count(third, Rows(0.465f, 0.475f, 0.02f, 0.2f), IsGold) > 0, "no band edge");
        Assert.Equal(0, Pixels.Count(second, middle, IsWord));
    }

    private static SKBitmap Load(string path)
    {
        var bitmap = SKBitmap.Decode(path);
        File.Delete(path);
        return bitmap;
    }

    // A band of the picture between heights (fractions, y up) and across widths (fractions).
    private static SKRectI Rows(float fromY, float toY, float fromX, float toX)
        => new((int)(fromX * Width), (int)((1 - toY) * Height), (int)(toX * Width), (int)((1 - fromY) * Height));

    private static bool IsRose(SKColor c) => c.Red > 150 && c.Green < 110 && c.Blue > 60 && c.Blue < 170 && c.Red > c.Blue + 50;

    private static bool IsGold(SKColor c) => c.Red > 200 && c.Green > 150 && c.Blue < 150;

    private static bool Near(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) < 40 && Math.Abs(a.Green - b.Green) < 40 && Math.Abs(a.Blue - b.Blue) < 40;
}
