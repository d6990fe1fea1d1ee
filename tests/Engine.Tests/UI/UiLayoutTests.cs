/*
 * Checks how anchors, offsets, pivots and transforms turn into screen rectangles, with pixels
 * counted from the bottom-left corner. Rectangles are read in two ways that must agree:
 * UiLayout.TryGetScreenRect, which works before a frame has run, and RectLayout.LastRect, which
 * the frame's layout pass fills in during Host.Step. Tables of cases drive most of the checks, and
 * the expected numbers rest on a 1280×720 reference size, at which one canvas unit is one pixel.
 * The scaler is also tested alone, without a canvas or a runtime.
 */
using System.Numerics;
using Janken.Engine.Rendering;
using Janken.Engine.UI;

namespace Janken.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>How one element of a case is placed; null fields keep the RectLayout defaults.</summary>
    public sealed record Placed(
        Vector2 AnchorMin,
        Vector2 AnchorMax,
        Vector2? OffsetMin = null,
        Vector2? OffsetMax = null,
        Vector2? Pivot = null,
        Vector2? Position = null,
        Vector2? Scale = null,
        bool NoLayout = false);

    private static readonly Vector2 Zero = Vector2.Zero;
    private static readonly Vector2 One = Vector2.One;
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>
    /// The array lists a chain from the canvas downwards, and the expected rectangle belongs to its
    /// last element. At 1920×720 the axis ratios are 1.5 and 1, and an even match gives √1.5 ≈
    /// 1.2247, so 50 units become 61.24 pixels. Scaling 256×72 at (128, 180) by a half around its
    /// centre moves the corner by a quarter of the size, to (192, 198). Under a full-screen parent
    /// halved towards the bottom-left, the parent covers 640×360; a position of (100, -50) then
    /// counts as (50, -25) pixels from its centre (320, 180), which puts a 50×50 child at (345,
    /// 130).
    /// </summary>
    public static TheoryData<string, int, int, Placed[], ScreenRect> Cases => new()
    {
        { "fill covers the screen", 1280, 720, [new(Zero, One)], new(0, 0, 1280, 720) },
        { "anchors are fractions from the bottom-left", 1280, 720, [new(Zero, One), new(new(0.1f, 0.25f), new(0.3f, 0.35f))], new(128, 180, 256, 72) },
        { "anchors follow a larger window", 2560, 1440, [new(Zero, One), new(new(0.1f, 0.25f), new(0.3f, 0.35f))], new(256, 360, 512, 144) },
        { "offsets are canvas units times the scale factor", 2560, 1440, [new(Half, Half, new(-50, -20), new(50, 20))], new(1180, 680, 200, 80) },
        { "scale factor matches width and height half and half", 1920, 720, [new(Half, Half, new(-50, -50), new(50, 50))], new(960 - 61.237244f, 360 - 61.237244f, 122.47449f, 122.47449f) },
        { "local position moves the rectangle in canvas units", 2560, 1440, [new(new(0.1f, 0.25f), new(0.3f, 0.35f), Position: new(10, -50))], new(276, 260, 512, 144) },
        { "scale shrinks around a centred pivot", 1280, 720, [new(new(0.1f, 0.25f), new(0.3f, 0.35f), Scale: new(0.5f, 0.5f))], new(192, 198, 128, 36) },
        { "scale grows away from a corner pivot", 1280, 720, [new(new(0.1f, 0.25f), new(0.3f, 0.35f), Pivot: Zero, Scale: new(2, 2))], new(128, 180, 512, 144) },
        { "a parent's scale carries to its children", 1280, 720, [new(new(0.5f, 0), One, Pivot: Zero, Scale: new(0.5f, 0.5f)), new(Zero, Half)], new(640, 0, 160, 180) },
        { "a child's position is in its scaled parent's units", 1280, 720, [new(Zero, One, Pivot: Zero, Scale: new(0.5f, 0.5f)), new(Half, Half, new(-50, -50), new(50, 50), Position: new(100, -50))], new(345, 130, 50, 50) },
        { "an object without a layout fills its parent", 1280, 720, [new(new(0.5f, 0.5f), One), new(Zero, Zero, NoLayout: true), new(Zero, Half)], new(640, 360, 320, 180) },
        { "pivot does not move an unscaled rectangle", 1280, 720, [new(new(0.1f, 0.25f), new(0.3f, 0.35f), Pivot: new(1, 0))], new(128, 180, 256, 72) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ElementsLandWhereTheirAnchorsOffsetsAndTransformsPutThem(string name, int width, int height, Placed[] chain, ScreenRect expected)
    {
        using var ui = new UiFixture(width, height);
        var parent = ui.Canvas;
        foreach (var placed in chain)
        {
            var obj = new SceneObject("E", ui.Runtime);
            obj.SetParent(parent, keepWorldPlacement: true);
            // Without a RectLayout the element still joins the chain, which is how the
            // pass-through case puts a bare object between two laid-out ones.
            if (!placed.NoLayout)
            {
                var rect = obj.AddComponent<RectLayout>();
                rect.AnchorMin = placed.AnchorMin;
                rect.AnchorMax = placed.AnchorMax;
                // Nulls in a case are written out as explicit values: zero offsets and position, a
                // centred pivot and unit scale.
                rect.OffsetMin = placed.OffsetMin ?? Zero;
                rect.OffsetMax = placed.OffsetMax ?? Zero;
                rect.Pivot = placed.Pivot ?? Half;
            }

            var p = placed.Position ?? Zero;
            obj.Transform.LocalPosition = new Vector3(p, 0);
            var s = placed.Scale ?? One;
            obj.Transform.LocalScale = new Vector3(s, 1);
            // The next element nests under this one, so after the loop parent is the last element,
            // the one being measured.
            parent = obj;
        }

        // This query runs before the first frame, so it can't lean on a rectangle recorded by a
        // layout pass.
        Assert.True(UiLayout.TryGetScreenRect(parent, out var now), name);
        AssertClose(expected, now);

        // The frame's own pass agrees and records it.
        ui.Host.Step();
        // A chain that ended in an object without a layout would have no LastRect to compare.
        var layout = parent.GetComponent<RectLayout>();
        if (layout is not null)
        {
            AssertClose(expected, layout.LastRect);
        }
    }

    /// <summary>
    /// The window is twice the reference, so the button covers 512×144 pixels, yet Size must still
    /// read 256×72: 0.2 of 1280 and 0.1 of 720. The scale factor of 2 accounts for the difference.
    /// </summary>
    [Fact]
    public void SizeIsInCanvasUnitsWhateverTheWindow()
    {
        using var ui = new UiFixture(2560, 1440);
        var button = ui.Element("B", ui.Canvas, new(0.1f, 0.25f), new(0.3f, 0.35f));
        ui.Host.Step();
        var size = button.GetComponent<RectLayout>()!.Size;
        Assert.Equal(256, size.X, 3);
        Assert.Equal(72, size.Y, 3);
        Assert.Equal(2f, ui.Canvas.GetComponent<Canvas>()!.ScaleFactor, 5);
    }

    /// <summary>
    /// At 2560×720 the width ratio is 2 and the height ratio is 1, so match 0 follows the width and
    /// match 1 the height. At 640×360 both ratios are 0.5 and the match makes no difference.
    /// Constant pixel size stays at 1 whatever the window.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.ConstantPixelSize, 0.5f, 2560, 1440, 1f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, 0f, 2560, 720, 2f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, 1f, 2560, 720, 1f)]
    [InlineData(ScaleMode.ScaleWithScreenSize, 0.5f, 640, 360, 0.5f)]
    public void ScalerModesAndMatch(ScaleMode mode, float match, int width, int height, float expected)
    {
        var scaler = new CanvasScaler { Mode = mode, MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ScaleFactorFor(width, height), 4);
    }

    /// <summary>
    /// Both modes scale by the smaller axis ratio and differ in the canvas rectangle. For 1600×600
    /// the ratios are 1.25 and 0.8333, so the letterboxed canvas is 1280 × 0.8333 = 1066.667 wide
    /// and starts at (1600 − 1066.667) / 2 = 266.667. For 800×900 the scale is 0.625, giving a
    /// height of 450 with 225 below it.
    /// </summary>
    public static TheoryData<ScaleMode, int, int, ScreenRect> ShapeKeepingCases => new()
    {
        // Wide window: bars at the sides (letterbox) or the canvas reaching them (shorter side).
        { ScaleMode.Letterbox, 1600, 600, new(266.667f, 0, 1066.667f, 600) },
        { ScaleMode.MatchShorterSide, 1600, 600, new(0, 0, 1600, 600) },

        // Tall window: bars above and below, or the canvas reaching them.
        { ScaleMode.Letterbox, 800, 900, new(0, 225, 800, 450) },
        { ScaleMode.MatchShorterSide, 800, 900, new(0, 0, 800, 900) },

        // At the reference's own shape both are plain scaling.
        { ScaleMode.Letterbox, 2560, 1440, new(0, 0, 2560, 1440) },
    };

    [Theory]
    [MemberData(nameof(ShapeKeepingCases))]
    public void ShapeKeepingScalersFitTheReferenceInsideTheWindow(ScaleMode mode, int width, int height, ScreenRect canvasRect)
    {
        using var ui = new UiFixture(width, height);
        var scaler = ui.Canvas.GetComponent<CanvasScaler>()!;
        // The mode is changed after the fixture built the canvas, and the queries below must
        // already follow it without a frame in between.
        scaler.Mode = mode;

        // One unit is the same on both axes, so an 8-unit inset is the same number of pixels on every side.
        var child = ui.Element("Inset", ui.Canvas, Vector2.Zero, Vector2.One);
        var layout = child.GetComponent<RectLayout>()!;
        layout.OffsetMin = new Vector2(8, 8);
        layout.OffsetMax = new Vector2(-8, -8);
        var scale = MathF.Min(width / 1280f, height / 720f);
        Assert.Equal(scale, scaler.ScaleFactorFor(width, height), 4);
        AssertClose(canvasRect, scaler.CanvasRectFor(width, height));

        Assert.True(UiLayout.TryGetScreenRect(child, out var rect));
        // The 8-unit inset becomes 6.667 pixels at 1600×600 and 16 at 2560×1440; width and height
        // lose it twice, once per side.
        var inset = 8 * scale;
        AssertClose(new ScreenRect(canvasRect.X + inset, canvasRect.Y + inset, canvasRect.Width - (2 * inset), canvasRect.Height - (2 * inset)), rect);

        // The frame's own layout pass agrees with the one-off query.
        ui.Host.Step();
        AssertClose(rect, layout.LastRect);
    }

    [Fact]
    public void ObjectsOutsideAnyCanvasHaveNoScreenRect()
    {
        using var ui = new UiFixture();
        var loose = new SceneObject("Loose", ui.Runtime);
        loose.AddComponent<RectLayout>();
        // A RectLayout alone isn't enough: with no canvas above it there is nothing to measure
        // against, so the query returns false instead of a made-up rectangle.
        Assert.False(UiLayout.TryGetScreenRect(loose, out _));
    }

    private static void AssertClose(ScreenRect expected, ScreenRect actual)
    {
        // The tolerance of 0.01 pixel covers float rounding and the expected values that are
        // written to three decimals.
        Assert.True(
            Math.Abs(expected.X - actual.X) < 0.01f && Math.Abs(expected.Y - actual.Y) < 0.01f
            && Math.Abs(expected.Width - actual.Width) < 0.01f && Math.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
