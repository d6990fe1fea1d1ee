/*
 * Checks when the cache of text textures rasterises a label again, reuses a texture or lets one
 * go. Draw asks the cache for the label's texture with a TextRequest built from the label and the
 * fields for scale, width, tint and outline. Tests change the label or those fields, draw again,
 * and read the cache's rasterisation count and the store's counts of created, updated, released
 * and live textures. Frame numbers are passed by hand, since the cache measures disuse in them.
 */
using Janken.Desktop.Tests.Support;
using Janken.Engine;
using Janken.Engine.Desktop.Text;
using Janken.Engine.UI;

namespace Janken.Desktop.Tests.Text;

public sealed class TextTextureCacheTests : IDisposable
{
    private readonly Runtime runtime = new();
    private readonly TextRenderer renderer = new(new InstalledFonts());
    private readonly CountingTextureStore store = new();
    private readonly TextTextureCache cache;
    private readonly Label label;
    private float scale = 1f;
    private float width = 300f;
    /// <summary>
    /// Has to follow the label's colour: the request takes its tint from this field, so a change to
    /// label.Color is copied here.
    /// </summary>
    private Color tint;
    private Color outlineColor;
    private float outlineWidth;

    public TextTextureCacheTests()
    {
        cache = new TextTextureCache(renderer, store) { KeepUnusedFrames = 100 };
        label = new SceneObject("Result").AddComponent<Label>();
        label.Text = "あなたの勝ち！";
        label.FontSize = 24;
        tint = label.Color;
    }

    public enum Change
    {
        Nothing,
        Alpha,
        Text,
        SameText,
        Rgb,
        FontSize,
        Alignment,
        CanvasScale,
        WidthWhileWrapping,
        WidthWithoutWrapping,
        WrapSwitch,
        VisibleCount,
        VisibleCountCoveringTheText,
        OutlineAdded,
        OutlineOfNoWidth,
        OutlineColour,
        OutlineWidth,
    }

    public void Dispose()
    {
        cache.Dispose();
        renderer.Dispose();
        runtime.Dispose();
    }

    [Theory]
    [InlineData(Change.Nothing, false)]
    [InlineData(Change.Alpha, false)]
    [InlineData(Change.SameText, false)]
    [InlineData(Change.WidthWithoutWrapping, false)]
    [InlineData(Change.VisibleCountCoveringTheText, false)]
    [InlineData(Change.Text, true)]
    [InlineData(Change.Rgb, true)]
    [InlineData(Change.FontSize, true)]
    [InlineData(Change.Alignment, true)]
    [InlineData(Change.CanvasScale, true)]
    [InlineData(Change.WidthWhileWrapping, true)]
    [InlineData(Change.WrapSwitch, true)]
    [InlineData(Change.VisibleCount, false)]
    [InlineData(Change.OutlineAdded, true)]
    [InlineData(Change.OutlineOfNoWidth, false)]
    [InlineData(Change.OutlineColour, true)]
    [InlineData(Change.OutlineWidth, true)]
    public void RasterisesAgainOnlyWhenThePixelsWouldChange(Change change, bool rasterisesAgain)
    {
        Draw(frame: 1);
        // Turning wrap off rasterises by itself, so it is done and drawn before the count is
        // taken.
        if (change == Change.WidthWithoutWrapping)
        {
            label.Wrap = false;
            Draw(frame: 2);
        }

        // These two cases change an outline that is already there, so one is added and drawn
        // first.
        if (change is Change.OutlineColour or Change.OutlineWidth)
        {
            (outlineColor, outlineWidth) = (Color.Black, 2f);
            Draw(frame: 2);
        }

        var before = cache.Rasterizations;
        Apply(change);
        // Seven frames are drawn after the one change, so a cache that rasterised on each of them
        // would add 7 instead of 1.
        for (var frame = 3; frame < 10; frame++)
        {
            Draw(frame);
        }

        Assert.Equal(rasterisesAgain ? before + 1 : before, cache.Rasterizations);
        Assert.Equal(1, store.Live);
    }

    [Fact]
    public void ATextOfTheSameSizeReusesItsTexture()
    {
        label.Text = "1";
        Draw(1);
        label.Text = "2";
        Draw(2);

        // The second text is written into the texture that the first one created.
        Assert.Equal((1, 1), (store.Created, store.Updated));
    }

    [Fact]
    public void DestroyedLabelsLoseTheirTexturesOnceTheNextSnapshotListsThem()
    {
        var other = new SceneObject("Score").AddComponent<Label>();
        other.Text = "3 - 2";
        Draw(1);
        // A second label is cached so that the count below can show that the destroyed one alone
        // was dropped.
        cache.TryGet(other.Handle, other.Version, Request(other), 1, out _);

        SceneObject.DestroyImmediate(label.Object);
        runtime.Step(1f / 60f);
        // The step lists the destroyed handles in the frame. The next step empties that list, as
        // the last check shows, so it has to be read in between.
        foreach (var gone in runtime.Frame.Released)
        {
            cache.Forget(gone);
        }

        Assert.Equal(1, cache.Count);
        Assert.Single(store.Released);
        runtime.Step(1f / 60f);
        Assert.True(runtime.Frame.Released.IsEmpty);
    }

    [Fact]
    public void TexturesUndrawnForLongAreReleased()
    {
        Draw(1);

        // The texture was last drawn in frame 1 and 100 unused frames are allowed, so 49 keep it
        // and 199 release it.
        cache.Sweep(50);
        Assert.Equal(1, cache.Count);
        cache.Sweep(200);
        Assert.Equal(0, cache.Count);
        Assert.Equal(0, store.Live);
    }

    [Fact]
    public void EmptyTextDrawsNothingAndFreesTheOldTexture()
    {
        Draw(1);
        label.Text = string.Empty;

        // The same call that finds no text to draw releases the earlier texture, without waiting
        // for a sweep.
        Assert.False(cache.TryGet(label.Handle, label.Version, Request(label), 2, out _));
        Assert.Equal(0, store.Live);
    }

    private TextRequest Request(Label l) => TextRequest.For(l, scale, width, tint, outlineColor, outlineWidth);

    private void Draw(long frame) => cache.TryGet(label.Handle, label.Version, Request(label), frame, out _);

    /// <summary>
    /// Makes one change to what Request reads. Nothing has no case here, so it leaves the request
    /// as it was.
    /// </summary>
    private void Apply(Change change)
    {
        switch (change)
        {
            case Change.Alpha:
                // Opacity is not part of the cached pixels, so this change must not rasterise,
                // while Rgb must.
                label.Color = label.Color.WithAlpha(0.3f);
                tint = label.Color;
                break;
            case Change.Text:
                label.Text = "あなたの負け…";
                break;
            case Change.SameText:
                // This is a new string object with equal characters, so a comparison by reference
                // would see a change where there is none.
                label.Text = new string("あなたの勝ち！".AsSpan());
                break;
            case Change.Rgb:
                label.Color = Color.Red;
                tint = label.Color;
                break;
            case Change.FontSize:
                label.FontSize = 30;
                break;
            case Change.Alignment:
                label.Alignment = TextAlignment.MiddleCenter;
                break;
            case Change.CanvasScale:
                scale = 1.5f;
                break;
            case Change.WidthWhileWrapping:
            case Change.WidthWithoutWrapping:
                width = 250f;
                break;
            case Change.WrapSwitch:
                label.Wrap = false;
                break;
            case Change.VisibleCount:
                label.VisibleCharacters = 3;
                break;
            case Change.VisibleCountCoveringTheText:
                label.VisibleCharacters = label.Text.Length;
                break;
            case Change.OutlineAdded:
                (outlineColor, outlineWidth) = (Color.Black, 2f);
                break;
            // A colour without a width draws no outline, so the pixels stay the same.
            case Change.OutlineOfNoWidth:
                (outlineColor, outlineWidth) = (Color.Black, 0f);
                break;
            case Change.OutlineColour:
                outlineColor = new Color(0.1f, 0.1f, 0.12f);
                break;
            case Change.OutlineWidth:
                outlineWidth = 3f;
                break;
        }
    }
}
