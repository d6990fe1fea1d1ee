/*
 * Exercises the text renderer with installed fonts: which face a cluster gets, how blocks align,
 * and how partly typed and outlined text is drawn. Tests build a TextRequest, usually through
 * Request, then measure it or rasterise it and judge the buffer with Pixels or the row helpers at
 * the end of the class. The shared PixelBuffer is overwritten by the next Rasterize, so a result
 * needed for comparison is counted or copied first. Tests that depend on a Japanese or emoji font
 * skip themselves where it is missing.
 */
using Janken.Desktop.Tests.Support;
using Janken.Engine;
using Janken.Engine.Desktop.Text;
using Janken.Engine.UI;

namespace Janken.Desktop.Tests.Text;

public sealed class TextRendererTests : IDisposable
{
    private static readonly Color Ink = new(0.1f, 0.1f, 0.1f);

    private readonly TextRenderer renderer = new(new InstalledFonts());
    private readonly PixelBuffer pixels = new();

    public void Dispose() => renderer.Dispose();

    [SkippableTheory]
    [InlineData("あ")]
    [InlineData("カ")]
    [InlineData("直")]
    [InlineData("骨")]
    public void JapaneseUsesAJapaneseFace(string text)
    {
        Skip.IfNot(renderer.HasJapanese, "no Japanese font installed (fonts-noto-cjk)");

        // Han characters such as 直 and 骨 are drawn differently in Chinese faces.
        Assert.Matches("JP|Japan", renderer.FaceFor(null, text));
    }

    [SkippableTheory]
    [InlineData("✌️", true)]
    [InlineData("✊", true)]
    [InlineData("😀", true)]
    [InlineData("1️⃣", true)]
    [InlineData("✌︎", false)]
    [InlineData("✌", false)]
    [InlineData("A", false)]
    public void EmojiPresentationPicksTheColourFace(string cluster, bool colour)
    {
        var emojiFace = SkiaSharp.SKFontManager.Default.MatchFamily("Noto Color Emoji");
        // MatchFamily may answer with another family or with nothing, so the returned name
        // decides, not the mere presence of a result.
        Skip.If(emojiFace?.FamilyName != "Noto Color Emoji", "no colour emoji font installed (fonts-noto-color-emoji)");

        // A variation selector decides first: ✌ with FE0F gets the colour face, with FE0E it does
        // not. Without one the character's Unicode default applies, which is emoji for ✊ and 😀 but
        // text for ✌.
        Assert.Equal(colour, renderer.FaceFor(null, cluster) == "Noto Color Emoji");
    }

    [SkippableFact]
    public void ColourEmojiKeepsItsColours()
    {
        Skip.If(SkiaSharp.SKFontManager.Default.MatchFamily("Noto Color Emoji")?.FamilyName != "Noto Color Emoji", "no colour emoji font installed");

        renderer.Rasterize(Request("✌️", 48), pixels);
        var colourful = Pixels.Colourful(pixels);

        renderer.Rasterize(Request("あ", 48), pixels);
        Assert.True(colourful > 200, $"only {colourful} coloured pixels in the emoji");
        // The kana's ink is grey with a spread of 0, so an emoji pixel left over in the reused
        // buffer would show here.
        Assert.Equal(0, Pixels.Colourful(pixels));
    }

    [SkippableFact]
    public void ColourEmojiAreNotOutlined()
    {
        Skip.If(SkiaSharp.SKFontManager.Default.MatchFamily("Noto Color Emoji")?.FamilyName != "Noto Color Emoji", "no colour emoji font installed");

        renderer.Rasterize(Request("✌️", 48), pixels);
        var plain = Pixels.Ink(pixels);
        renderer.Rasterize(Request("✌️", 48) with { OutlineColor = Color.Black, OutlineWidth = 3f }, pixels);

        // The counts are compared, not the buffers, so a different margin around the emoji would
        // not matter.
        Assert.Equal(plain, Pixels.Ink(pixels));
    }

    [SkippableFact]
    public void DifferentJapaneseTextsHaveDifferentShapes()
    {
        Skip.IfNot(renderer.HasJapanese, "no Japanese font installed (fonts-noto-cjk)");

        renderer.Rasterize(Request("じゃんけん", 40), pixels);
        var first = Pixels.Copy(pixels);
        renderer.Rasterize(Request("あいこでしょ", 40), pixels);

        Assert.True(Pixels.Ink(first) > 300, "the text left almost no ink");
        Assert.True(Pixels.InkDifference(first, pixels) > 0.3, "the two texts look alike, as empty boxes would");
    }

    [SkippableFact]
    public void WithoutAJapaneseFontOneWarningNamesThePackage()
    {
        var latinOnly = LatinOnlyFonts.TryCreate();
        Skip.If(latinOnly is null, "DejaVu Sans is not installed");
        var runtime = new Runtime();
        var sink = new MemoryLogSink();
        runtime.Log.AddSink(sink);
        using var poor = new TextRenderer(latinOnly, runtime.Log);

        poor.Rasterize(Request("あ", 32), pixels);
        var box = Pixels.Copy(pixels);
        poor.Rasterize(Request("ん", 32), pixels);
        poor.Rasterize(Request("じゃんけん", 32), pixels);

        // Three texts that need Japanese have been drawn by now, and they share one warning
        // instead of logging once per text or character.
        var warning = Assert.Single(sink.Messages(LogLevel.Warning));
        Assert.Contains("fonts-noto-cjk", warning, StringComparison.Ordinal);
        Assert.False(poor.HasJapanese);
        // Both characters have to fall back to the same box. Buffers of unequal size would give 1,
        // so 0 also means that the sizes match.
        Assert.Equal(0, Pixels.InkDifference(box, Pixels.Copy(Rasterize(poor, "ん"))));
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 0.5f)]
    [InlineData(TextAlignment.LowerRight, 1f)]
    public void ShortLinesAlignInsideTheBlock(TextAlignment alignment, float expected)
    {
        var metrics = renderer.Rasterize(Request("WWWWWWWWWW\nW", 30, alignment), pixels);

        // Where the short second line's ink sits between the block's left and right edges.
        var (left, right) = InkColumns(pixels, (int)(metrics.Padding + (metrics.BlockHeight * 0.55f)), (int)(metrics.Padding + metrics.BlockHeight));
        // The scan began at 55 % of the block height, below the first line. Free is the room in
        // which the short line can move: with a block 300 wide, ink 30 wide, padding 5 and ink
        // starting at 140, the position is (140 - 5) / 270 = 0.5, the centre.
        var free = metrics.BlockWidth - (right - left);
        var position = (left - metrics.Padding) / free;

        Assert.Equal(expected, position, 0.1f);
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 10, 20)]
    [InlineData(TextAlignment.UpperRight, 110, 20)]
    [InlineData(TextAlignment.MiddleCenter, 60, 45)]
    [InlineData(TextAlignment.MiddleLeft, 10, 45)]
    [InlineData(TextAlignment.LowerCenter, 60, 70)]
    [InlineData(TextAlignment.LowerRight, 110, 70)]
    public void BlocksArePlacedInTheirRectangle(TextAlignment alignment, int x, int y)
    {
        // A 100×50 block in a 200×100 rectangle at (10, 20); the bitmap has a 5 pixel margin.
        var metrics = new TextMetrics(100, 50, 5, 2);

        // Place returns the bitmap's corner while x and y name the block's, so the margin is taken
        // off. For MiddleCenter, 10 + (200 - 100) / 2 = 60 and 20 + (100 - 50) / 2 = 45 put the
        // bitmap at (55, 40).
        Assert.Equal((x - 5, y - 5), TextRenderer.Place(metrics, alignment, 10, 20, 200, 100));
    }

    [Fact]
    public void PixelSizeScalesTheText()
    {
        var small = renderer.Measure(Request("じゃんけん", 20));
        var large = renderer.Measure(Request("じゃんけん", 40));

        Assert.Equal(2 * small.BlockWidth, large.BlockWidth, 2f);
        Assert.Equal(2 * small.BlockHeight, large.BlockHeight, 2f);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n")]
    public void EmptyTextHasNoPixelsButLineBreaksHaveLines(string text)
    {
        var metrics = renderer.Rasterize(Request(text, 20), pixels);

        // A lone line break still has lines, so its metrics are not empty although no ink is
        // drawn.
        Assert.Equal(text.Length == 0, metrics.IsEmpty);
        Assert.Equal(0, Pixels.Ink(pixels));
    }

    [Fact]
    public void APartlyTypedTextKeepsTheWholeTextsLinesAndDrawsOnlyItsStart()
    {
        // "sc" alone would fit on the first line; typed out of the whole text it sits where "scissors" will be.
        const string Text = "Rock paper scissors";
        // The typed start fits this width with one pixel to spare but the whole text does not, so
        // scissors wraps to the second line.
        var width = renderer.Measure(Request("Rock paper sc", 30)).BlockWidth + 1f;
        var wrapped = Request(Text, 30) with { Wrap = true, MaxWidth = width };
        var fullMetrics = renderer.Rasterize(wrapped, pixels);
        var full = Pixels.Copy(pixels);

        var partMetrics = renderer.Rasterize(wrapped with { VisibleCharacters = "Rock paper sc".Length }, pixels);

        // The part must report the metrics of the whole, or text would shift while it is being
        // typed.
        Assert.Equal((2, fullMetrics), (fullMetrics.Lines, partMetrics));
        Assert.Equal((full.Width, full.Height), (pixels.Width, pixels.Height));
        var secondLine = fullMetrics.Padding + (int)MathF.Round(fullMetrics.BlockHeight / 2);
        Assert.True(Rows(pixels, 0, secondLine).SequenceEqual(Rows(full, 0, secondLine)), "the first line changed");
        var typedInk = InkInRows(pixels, secondLine, pixels.Height);
        // Of the word scissors just sc is drawn here, which must leave some ink but at most two
        // thirds of the word's.
        Assert.InRange(typedInk, 20, (InkInRows(full, secondLine, full.Height) * 2) / 3);
        Assert.True(Pixels.Ink(pixels) < Pixels.Ink(full));
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(31)]
    [InlineData(44)]
    public void TheWholeTextClippedToItsRevealLooksAsTheTypedStartDrawnAlone(int visible)
    {
        Skip.IfNot(renderer.HasJapanese, "no Japanese font installed (fonts-noto-cjk)");

        // Three wrapped lines, a kinsoku break and a centred last line: the clip must follow the layout.
        const string Text = "星の鍛冶場には、今夜も明かりがともっている。丘の上から港町を見下ろすと、波がきらきらと光った。";
        var request = new TextRequest(Text, null, 28f, TextAlignment.UpperCenter, true, 300f, Ink);
        // Rasterize fills this with the layout of the whole text, from which RegionFor later turns
        // a character count into a clip region.
        var reveal = new TextReveal();
        renderer.Rasterize(request, pixels, reveal);
        var whole = Pixels.Copy(pixels);
        renderer.Rasterize(request with { VisibleCharacters = visible }, pixels);
        var alone = Pixels.Copy(pixels);

        // Rows above FullBottom show in full. From there to PartBottom just the columns left of
        // PartRight show, which is the line still being typed.
        var region = reveal.RegionFor(visible, whole.Height);
        var clipped = new PixelBuffer();
        clipped.Resize(whole.Width, whole.Height);
        for (var y = 0; y < whole.Height; y++)
        {
            for (var x = 0; x < whole.Width; x++)
            {
                if (y < region.FullBottom || (y < region.PartBottom && x < region.PartRight))
                {
                    // A pixel takes 4 bytes, so (2, 1) in a buffer 300 wide starts at (300 + 2) ×
                    // 4 = 1208. Pixels outside the region stay as Resize left them, which has to
                    // be blank.
                    whole.Pixels.Slice(((y * whole.Width) + x) * 4, 4).CopyTo(clipped.Pixels.Slice(((y * whole.Width) + x) * 4, 4));
                }
            }
        }

        Assert.True(reveal.LineCount >= 3, $"the text wrapped into {reveal.LineCount} lines only");
        // Two percent allows for a few edge pixels where a glyph reaches across the clip.
        Assert.True(Pixels.InkDifference(clipped, alone) < 0.02, $"the clipped text differs from the typed start in {Pixels.InkDifference(clipped, alone):P1} of its ink");
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(19, false)]
    [InlineData(100, false)]
    [InlineData(0, true)]
    public void AVisibleCountOfNoneDrawsNothingAndOneCoveringTheTextDrawsAll(int visible, bool blank)
    {
        // The text has 19 characters, so 19 and 100 both cover it. A count of -1 means no limit,
        // and 0 hides the text while its metrics stay those of the whole.
        var request = Request("Rock paper scissors", 30);
        var fullMetrics = renderer.Rasterize(request, pixels);
        var full = Pixels.Copy(pixels);

        var metrics = renderer.Rasterize(request with { VisibleCharacters = visible }, pixels);

        Assert.Equal(fullMetrics, metrics);
        Assert.Equal(blank ? 0 : Pixels.Ink(full), Pixels.Ink(pixels));
        Assert.Equal(blank, !pixels.Pixels.SequenceEqual(full.Pixels));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(2f, true)]
    public void AnOutlineRingsYellowGlyphsWithDarkPixels(float outlineWidth, bool ringed)
    {
        // In bytes this is about 255, 235, 4 and the outline about 26, 26, 31 with a sum of 83, so
        // the limits 200, 180, 80 and 240 below keep the two apart.
        var yellow = new Color(1f, 0.92156863f, 0.015686275f);
        var dark = new Color(0.1f, 0.1f, 0.12f);
        renderer.Rasterize(new TextRequest("Draw 1-1", null, 40, TextAlignment.UpperLeft, false, 0, yellow, -1, dark, outlineWidth), pixels);

        var (yellowInk, darkInk) = (0, 0);
        for (var y = 0; y < pixels.Height; y++)
        {
            for (var x = 0; x < pixels.Width; x++)
            {
                var (r, g, b, a) = pixels[x, y];
                // Partly transparent pixels at the glyph edges are left out, because their colour
                // is no reliable sign of fill or outline.
                if (a < 200)
                {
                    continue;
                }

                if (r > 200 && g > 180 && b < 80)
                {
                    yellowInk++;
                }
                else if (r + g + b < 3 * 80)
                {
                    darkInk++;
                }
            }
        }

        Assert.True(yellowInk > 300, $"only {yellowInk} yellow pixels");
        // A ring has to be a sizeable share of the picture: with 400 yellow pixels, more than 100
        // dark ones.
        Assert.Equal(ringed, darkInk > yellowInk / 4);
        if (!ringed)
        {
            Assert.Equal(0, darkInk);
        }
    }

    [Fact]
    public void AnOutlineWidensThePaddingSoTheStrokeIsNotClipped()
    {
        var plain = renderer.Measure(Request("W", 30));
        var outlined = renderer.Measure(Request("W", 30) with { OutlineColor = Color.Black, OutlineWidth = 3f });

        // The stroke's 3 pixels go into the padding and not into the block, so outlined text
        // aligns like plain text.
        Assert.Equal(plain.BlockWidth, outlined.BlockWidth);
        Assert.Equal(plain.Padding + 3, outlined.Padding);
    }

    private static TextRequest Request(string text, float size, TextAlignment alignment = TextAlignment.UpperLeft)
        => new(text, null, size, alignment, false, 0, Ink);

    /// <summary>
    /// Returns the shared buffer itself, so the result has to be copied if it must outlast the next
    /// call.
    /// </summary>
    private PixelBuffer Rasterize(TextRenderer with, string text)
    {
        with.Rasterize(Request(text, 32), pixels);
        return pixels;
    }

    /// <summary>
    /// Right is one past the last inked column, so right minus left is the ink's width. Rows
    /// without ink give int.MaxValue and -1, so the caller has to pass rows that hold some.
    /// </summary>
    private static (float Left, float Right) InkColumns(PixelBuffer buffer, int fromRow, int toRow)
    {
        var left = int.MaxValue;
        var right = -1;
        for (var y = fromRow; y < Math.Min(toRow, buffer.Height); y++)
        {
            for (var x = 0; x < buffer.Width; x++)
            {
                if (buffer[x, y].A >= 128)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x + 1);
                }
            }
        }

        return (left, right);
    }

    /// <summary>
    /// Cuts whole rows of Stride bytes. The end is held to the buffer's height, but fromRow has to
    /// lie inside it.
    /// </summary>
    private static byte[] Rows(PixelBuffer buffer, int fromRow, int toRow)
        => buffer.Pixels[(fromRow * buffer.Stride)..(Math.Min(toRow, buffer.Height) * buffer.Stride)].ToArray();

    private static int InkInRows(PixelBuffer buffer, int fromRow, int toRow)
    {
        var count = 0;
        for (var y = fromRow; y < Math.Min(toRow, buffer.Height); y++)
        {
            for (var x = 0; x < buffer.Width; x++)
            {
                count += buffer[x, y].A >= 128 ? 1 : 0;
            }
        }

        return count;
    }
}
