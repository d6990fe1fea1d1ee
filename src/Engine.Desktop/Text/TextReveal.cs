namespace Janken.Engine.Desktop.Text;

/// <summary>
/// Where each typed-out start of a rasterised text ends in its bitmap, so a text being typed is
/// rasterised once, whole, and drawn clipped: the lines already complete, then the line being typed
/// up to the first glyph not yet shown. Finding the clip is a binary search over the glyphs, so a
/// frame costs the same whatever the text's length. Filled when the text is rasterised; reads allocate nothing.
/// </summary>
/// <remarks>Lines are horizontal bands of the bitmap (the first from its top edge, the last to its bottom edge, so
/// overhangs into the padding show); glyphs are in reading order, left to right.</remarks>
public sealed class TextReveal
{
    private int[] clusters = new int[64];
    private float[] cuts = new float[64];
    private int[] lineOfGlyph = new int[64];
    private float[] bandTop = new float[4];
    private float[] bandBottom = new float[4];

    /// <summary>Glyphs laid out.</summary>
    public int GlyphCount { get; private set; }

    public int LineCount { get; private set; }

    /// <summary>The bitmap's width, in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>
    /// The part of the bitmap that shows the first <paramref name="visible"/> characters: rows above
    /// <see cref="RevealRegion.FullBottom"/> whole, then the band from there to <see cref="RevealRegion.PartBottom"/>
    /// up to <see cref="RevealRegion.PartRight"/>. Negative or past the last glyph: the whole bitmap.
    /// </summary>
    public RevealRegion RegionFor(int visible, int bitmapHeight)
    {
        if (visible < 0 || GlyphCount == 0)
        {
            return new RevealRegion(bitmapHeight, bitmapHeight, 0);
        }

        // The first glyph not yet shown.
        int lo = 0, hi = GlyphCount;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (clusters[mid] < visible)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        if (lo == GlyphCount)
        {
            return new RevealRegion(bitmapHeight, bitmapHeight, 0);
        }

        var line = lineOfGlyph[lo];
        var top = bandTop[line];
        return new RevealRegion(top, bandBottom[line], cuts[lo]);
    }

    internal void Clear(int width)
    {
        GlyphCount = 0;
        LineCount = 0;
        Width = width;
    }

    internal void AddLine(float top, float bottom)
    {
        if (LineCount == bandTop.Length)
        {
            Array.Resize(ref bandTop, LineCount * 2);
            Array.Resize(ref bandBottom, LineCount * 2);
        }

        bandTop[LineCount] = top;
        bandBottom[LineCount] = bottom;
        LineCount++;
    }

    /// <summary>A glyph of the last line added: its first character and the x its pen starts at.</summary>
    internal void AddGlyph(int cluster, float x)
    {
        if (GlyphCount == clusters.Length)
        {
            Array.Resize(ref clusters, GlyphCount * 2);
            Array.Resize(ref cuts, GlyphCount * 2);
            Array.Resize(ref lineOfGlyph, GlyphCount * 2);
        }

        // Clusters only grow along the text; a glyph that shares its cluster with the previous one keeps its cut.
        if (GlyphCount > 0 && cluster < clusters[GlyphCount - 1])
        {
            cluster = clusters[GlyphCount - 1];
        }

        clusters[GlyphCount] = cluster;
        cuts[GlyphCount] = x;
        lineOfGlyph[GlyphCount] = LineCount - 1;
        GlyphCount++;
    }
}

/// <summary>What of a text bitmap to draw, in bitmap pixels from its top-left corner.</summary>
/// <param name="FullBottom">Rows above this are drawn whole.</param>
/// <param name="PartBottom">The band from <paramref name="FullBottom"/> to here is drawn up to <paramref name="PartRight"/>.</param>
/// <param name="PartRight">Right edge of the partly shown band.</param>
public readonly record struct RevealRegion(float FullBottom, float PartBottom, float PartRight);
