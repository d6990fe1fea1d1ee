/*
 * Runs the animated scene in a 640 by 360 window for a few frames and judges one saved picture by
 * colour counts. The per-frame callback records the rock key's rectangle and requests the picture
 * in the same frame, so the two agree. Once the host is disposed, the test decodes the file and
 * samples the key's face, two corners and left edge.
 */
using Janken.App.Scenes;
using Janken.Desktop.Tests.Support;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using SkiaSharp;

namespace Janken.Desktop.Tests.Rendering;

/// <summary>The animated game's designed screen in a real window: its rounded keys come from the shipped sprites.</summary>
[Collection(WindowCollection.Name)]
public sealed class AnimatedGameWindowTests
{
    private const int Width = 640;
    private const int Height = 360;

    private readonly DisplayFixture display;

    public AnimatedGameWindowTests(DisplayFixture display) => this.display = display;

    [SkippableFact]
    public void TheHandKeysAreDrawnRoundedFromTheirSprites()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var path = Path.Combine(Path.GetTempPath(), $"janken-animated-{Guid.NewGuid():N}.png");
        using var runtime = new Runtime();
        var log = new MemoryLogSink();
        // The sink goes in before the scene loads, so sprite warnings raised while loading count
        // as well as those from drawing.
        runtime.Log.AddSink(log);
        SceneCatalog.RegisterAll(runtime.Scenes);
        runtime.Scenes.Load(JankenAnimatedScene.Name);
        ScreenRect key = default;
        var options = new WindowOptions
        {
            Title = "animated game test",
            Width = Width,
            Height = Height,
            VSync = false,
            FixedDelta = 1f / 60f,
            MaxFrames = 8,
            PerFrame = host =>
            {
                if (host.FramesDrawn == 6)
                {
                    UiLayout.TryGetScreenRect(host.Runtime.FindObject("RockButton")!, out key);
                    host.RequestScreenshot(path);
                }
            },
        };
        using (var host = new WindowHost(runtime, options))
        {
            host.Run();
        }

        using var shot = SKBitmap.Decode(path);
        File.Delete(path);
        Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.Contains("Sprite", StringComparison.Ordinal));

        // Screen rectangles are y-up; the picture is y-down.
        var box = new SKRectI((int)key.X, Height - (int)(key.Y + key.Height), (int)(key.X + key.Width), Height - (int)key.Y);
        // Inset by a fifth on every side to keep off the ring and the rounded corners: a box 100
        // wide is judged on its middle 60.
        var inner = box;
        inner.Inflate(-(box.Width / 5), -(box.Height / 5));
        Assert.True(Pixels.Count(shot, inner, IsKey) > inner.Width * inner.Height / 3, "the key's face is not its violet");

        // The corners are cut by a radius of about a sixth of the key: the outermost few pixels stay night sky,
        // while the middle of the same edge is the key's gold ring.
        var cut = Math.Max(2, box.Width / 24);
        // For a key 96 wide, cut is 4 and the radius about 16. The square's innermost point then
        // lies about 17 from the arc's centre, just outside the curve.
        foreach (var corner in new[]
        {
            new SKRectI(box.Left, box.Top, box.Left + cut, box.Top + cut),
            new SKRectI(box.Right - cut, box.Bottom - cut, box.Right, box.Bottom),
        })
        {
            Assert.Equal(0, Pixels.Count(shot, corner, c => IsKey(c) || IsGold(c)));
        }

        var edge = new SKRectI(box.Left, box.MidY - cut, box.Left + cut, box.MidY + cut);
        Assert.True(Pixels.Count(shot, edge, IsGold) > 0, "no ring along the key's edge");
    }

    private static bool IsKey(SKColor c) => c.Blue > 100 && c.Blue > c.Red + 40 && c.Red > 45;

    /// <summary>
    /// No pixel is both gold and key: with red above 150 a key colour needs blue above 190, and
    /// gold stops below 130.
    /// </summary>
    private static bool IsGold(SKColor c) => c.Red > 150 && c.Green > 110 && c.Blue < 130;
}
