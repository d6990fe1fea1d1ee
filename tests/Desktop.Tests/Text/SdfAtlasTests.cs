/*
 * Checks the distance field glyph atlas built from the installed fonts, and the layout that places
 * its glyphs as quads. xUnit builds a new instance per test, so characters added by one test do
 * not reach another's atlas. Field values are read through At in atlas coordinates, that is a
 * glyph's cell origin plus an offset inside the cell.
 */
using Janken.Engine.Desktop.Text;
using Janken.Engine.Rendering;
using Janken.Engine.UI;

namespace Janken.Desktop.Tests.Text;

public sealed class SdfAtlasTests : IDisposable
{
    private readonly SdfAtlas atlas = SdfAtlas.FromSystemFonts(new InstalledFonts());

    public void Dispose() => atlas.Dispose();

    [Fact]
    public void TheFieldIsHalfOnTheEdgeHighInsideAndLowOutside()
    {
        // A capital I: a vertical bar. Across its middle row the field rises to the centre and falls away.
        Assert.True(atlas.TryGet('I', out var g));
        var row = g.CellY + SdfAtlas.Baseline - (SdfAtlas.BaseSize / 3);
        var values = Enumerable.Range(0, SdfAtlas.Cell).Select(x => atlas.At(g.CellX + x, row)).ToArray();
        var peak = Array.IndexOf(values, values.Max());
        Assert.True(values[peak] > 140, $"the stroke's centre reads {values[peak]}");
        Assert.True(values[0] < 40 && values[^1] < 40, $"the cell's sides are not far outside: {string.Join(",", values)}");
        for (var x = 1; x <= peak; x++)
        {
            Assert.True(values[x] >= values[x - 1], $"the field falls at {x} on the way in");
        }

        // Each step of the field near the edge is one pixel's worth: 255 / (2 × spread) ≈ 16.
        var edge = Array.FindIndex(values, v => v >= 128);
        // The checks above ensure that the edge lies past index 0, as the first value is under 40
        // and the peak over 140.
        Assert.InRange(values[edge] - values[edge - 1], 8, 24);
    }

    [SkippableFact]
    public void KanaAndFullWidthFormsAreThereFromTheStartAndNewCharactersAreAddedOnce()
    {
        Skip.IfNot(new TextRenderer(new InstalledFonts()).HasJapanese, "no Japanese font installed (fonts-noto-cjk)");
        foreach (var c in "ズーム～あ")
        {
            Assert.True(atlas.TryGet(c, out var glyph), $"{c} is missing");
            Assert.True(Inside(glyph) > 40, $"{c} has no ink");
        }

        // Different ink counts show that the two characters did not both get the same
        // missing-glyph box.
        Assert.NotEqual(Inside(Glyph('ズ')), Inside(Glyph('ム')));

        var version = atlas.Version;
        Assert.False(atlas.Ensure("X: 0.50 (-0.50～0.50)\nズーム"));
        Assert.Equal(version, atlas.Version);
        // Ensure tells whether it added anything. The version rises once per adding call, so two
        // new characters raise it by 1 and repeating them leaves it alone.
        Assert.True(atlas.Ensure("回転"));
        Assert.False(atlas.Ensure("回転"));
        Assert.Equal(version + 1, atlas.Version);
    }

    [Fact]
    public void LayoutAlignsTheBlockAndAdvancesByGlyphWidths()
    {
        Span<SdfQuad> quads = stackalloc SdfQuad[8];
        var rect = new ScreenRect(100, 100, 400, 200);
        var count = SdfLayout.Place(atlas, "II\nI", 40f, rect, TextAlignment.UpperLeft, quads);
        Assert.Equal(3, count);
        Assert.True(atlas.TryGet('I', out var g));
        Assert.Equal(g.Advance, quads[1].X - quads[0].X, 3);
        // The first line has the larger Y, so Y grows upwards here and a new line goes down by 40
        // × LineHeight.
        Assert.Equal(40f * SdfLayout.LineHeight, quads[0].Y - quads[2].Y, 3);
        Assert.Equal(100f - SdfAtlas.PenX, quads[0].X, 3);

        var centred = SdfLayout.Place(atlas, "I", 40f, rect, TextAlignment.MiddleCenter, quads);
        Assert.Equal(1, centred);
        // The rectangle's centre is 100 + 400 / 2 = 300. Adding PenX turns the quad's left edge
        // back into the pen position, and half the advance leads to the glyph's middle.
        Assert.Equal(300f, quads[0].X + SdfAtlas.PenX + (g.Advance / 2f), 2);
    }

    private SdfGlyph Glyph(char c) => atlas.TryGet(c, out var g) ? g : throw new InvalidOperationException();

    private int Inside(SdfGlyph g)
    {
        var n = 0;
        for (var y = 0; y < SdfAtlas.Cell; y++)
        {
            for (var x = 0; x < SdfAtlas.Cell; x++)
            {
                n += atlas.At(g.CellX + x, g.CellY + y) > 128 ? 1 : 0;
            }
        }

        return n;
    }
}
