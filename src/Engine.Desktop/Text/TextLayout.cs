/*
 * Turns a string into positioned glyphs and the lines that index them. Layout takes the line
 * metrics from the primary face, cuts the text at newlines and passes each paragraph to
 * LayoutParagraph, which fills the shared cluster list and has the shaper append to Glyphs.
 * MeasureClusters then sums glyph advances into cluster widths, and BreakLines uses those widths
 * to choose the breaks and add to Lines through EmitLine. These steps depend on that order.
 * Cluster starts, glyph clusters and line character ranges are all offsets into the whole string,
 * while X positions restart at zero in each paragraph.
 */
using System.Globalization;
using Janken.Engine.UI;

namespace Janken.Engine.Desktop.Text;

/// <summary>One laid-out line: a range of <see cref="TextLayout.Glyphs"/>, its width without trailing spaces.</summary>
internal struct LayoutLine
{
    public int GlyphStart;
    /// <summary>
    /// Exclusive, so an empty line has GlyphStart equal to GlyphEnd.
    /// </summary>
    public int GlyphEnd;
    public float Width;

    /// <summary>Pen position of the line's first glyph within its paragraph.</summary>
    public float OriginX;

    /// <summary>The line's characters in the laid-out string (trailing spaces included).</summary>
    public int CharStart;
    public int CharEnd;
}

/// <summary>
/// Lays text out in lines: "\n" starts a paragraph, each paragraph is split into grapheme clusters,
/// each cluster gets a face, runs of one face are shaped, and lines are broken greedily inside the
/// wrap width: after spaces, and between any two characters of Japanese (or other CJK) text except
/// before closing marks and small kana or after opening brackets. A word longer than the width is split.
/// </summary>
internal sealed class TextLayout
{
    private readonly FontLibrary fonts;
    private readonly TextShaper shaper;
    /// <summary>
    /// Holds the current paragraph only; it is refilled for each one, so widths must be measured
    /// and lines broken before the next paragraph starts.
    /// </summary>
    private readonly List<Cluster> clusters = new();

    public TextLayout(FontLibrary fonts, TextShaper shaper)
    {
        this.fonts = fonts;
        this.shaper = shaper;
    }

    public List<ShapedGlyph> Glyphs { get; } = new();

    public List<LayoutLine> Lines { get; } = new();

    /// <summary>Widest line, in pixels.</summary>
    public float Width { get; private set; }

    public float LineHeight { get; private set; }

    /// <summary>Distance from a line's top to its baseline.</summary>
    public float Ascent { get; private set; }

    /// <summary>
    /// Blank lines count too: empty text still yields one line and so one LineHeight.
    /// </summary>
    public float Height => Lines.Count * LineHeight;

    public void Layout(string text, string? fontName, float pixelSize, bool wrap, float maxWidth)
    {
        // The lists are reused, so a new call discards the previous layout's glyphs and lines.
        Glyphs.Clear();
        Lines.Clear();
        Width = 0;

        var family = fonts.Family(fontName);
        using (var font = new SkiaSharp.SKFont(family.Primary.Typeface, pixelSize))
        {
            font.GetFontMetrics(out var metrics);
            // Skia gives the ascent as a negative number, upwards from the baseline, hence the
            // sign change. Only the primary face is measured, so fallback glyphs do not change the
            // line spacing.
            Ascent = -metrics.Ascent;
            LineHeight = -metrics.Ascent + metrics.Descent + metrics.Leading;
        }

        // With an infinite limit no width test succeeds, so only newlines end lines.
        var limit = wrap && maxWidth > 0 ? maxWidth : float.PositiveInfinity;
        var start = 0;
        while (true)
        {
            var newline = text.IndexOf('\n', start);
            var end = newline < 0 ? text.Length : newline;
            // Drops the carriage return of a "\r\n" pair so that it is not shaped as a character.
            var paragraphEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            LayoutParagraph(text, start, paragraphEnd, family, pixelSize, limit);
            if (newline < 0)
            {
                break;
            }

            // After a final newline this equals text.Length, where IndexOf is still valid and
            // returns -1, so "a\n" gives two lines, the second empty.
            start = newline + 1;
        }

        for (var i = 0; i < Lines.Count; i++)
        {
            Width = Math.Max(Width, Lines[i].Width);
        }
    }

    /// <summary>How far a line of this width sits from the block's left edge for the alignment.</summary>
    public static float HorizontalFraction(TextAlignment alignment) => alignment switch
    {
        TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => 0.5f,
        TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => 1f,
        _ => 0f,
    };

    /// <summary>How far down the free height the block sits: 0 upper, 0.5 middle, 1 lower.</summary>
    public static float VerticalFraction(TextAlignment alignment) => alignment switch
    {
        TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => 0.5f,
        TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => 1f,
        _ => 0f,
    };

    private void LayoutParagraph(string text, int start, int end, FontFamilyFaces family, float pixelSize, float limit)
    {
        clusters.Clear();
        var span = text.AsSpan();
        for (var i = start; i < end;)
        {
            // At least one character is consumed each time, so the loop always moves on.
            var length = Math.Max(1, StringInfo.GetNextTextElementLength(span[i..end]));
            var cluster = span.Slice(i, length);
            var cp = Characters.FirstCodepoint(cluster);
            var face = fonts.FaceFor(family, cluster);
            // Clusters drawn with a colour face count as CJK, which allows a line break on either
            // side of an emoji.
            clusters.Add(new Cluster
            {
                Start = i,
                Length = length,
                Face = face.Index,
                IsSpace = Characters.IsBreakingSpace(cp),
                IsCjk = Characters.IsCjk(cp) || face.IsColour,
                NoLineStart = Characters.IsNoLineStart(cp),
                NoLineEnd = Characters.IsNoLineEnd(cp),
            });
            i += length;
        }

        var firstGlyph = Glyphs.Count;
        for (var k = 0; k < clusters.Count;)
        {
            var face = clusters[k].Face;
            var m = k + 1;
            while (m < clusters.Count && clusters[m].Face == face)
            {
                m++;
            }

            var runStart = clusters[k].Start;
            var runEnd = clusters[m - 1].Start + clusters[m - 1].Length;
            // The whole string is passed with the run's range because MeasureClusters compares
            // each glyph's Cluster with offsets into the full text.
            shaper.Shape(fonts.Faces[face], span, runStart, runEnd - runStart, pixelSize, Glyphs);
            k = m;
        }

        MeasureClusters(firstGlyph);
        BreakLines(firstGlyph, start, limit);
    }

    private void MeasureClusters(int firstGlyph)
    {
        var pen = 0f;
        var c = 0;
        for (var g = firstGlyph; g < Glyphs.Count; g++)
        {
            var glyph = Glyphs[g];
            // The cluster index only moves forward, so glyphs must come in text order. A glyph
            // spanning several clusters gives its whole advance to the first, and the others keep
            // width zero.
            while (c + 1 < clusters.Count && clusters[c + 1].Start <= glyph.Cluster)
            {
                c++;
            }

            glyph.X = pen + glyph.OffsetX;
            pen += glyph.Advance;
            Glyphs[g] = glyph;

            var cluster = clusters[c];
            cluster.Width += glyph.Advance;
            // Clusters are structs, so the changed copy has to be stored back in the list.
            clusters[c] = cluster;
        }

        var x = 0f;
        for (var i = 0; i < clusters.Count; i++)
        {
            var cluster = clusters[i];
            cluster.X = x;
            x += cluster.Width;
            clusters[i] = cluster;
        }
    }

    private void BreakLines(int firstGlyph, int paragraphStart, float limit)
    {
        if (clusters.Count == 0)
        {
            // Without this entry a blank line in the text would take no height.
            Lines.Add(new LayoutLine { GlyphStart = firstGlyph, GlyphEnd = firstGlyph, CharStart = paragraphStart, CharEnd = paragraphStart });
            return;
        }

        var glyphCursor = firstGlyph;
        var lineStart = 0;
        var lastBreak = -1;
        var x = 0f;
        for (var i = 0; i < clusters.Count;)
        {
            // For "ab cd" with every cluster 10 wide and a limit of 35, the break is noted before
            // "c", which would reach 40. The first line takes "ab " with width 20, and the second
            // starts at "c" with OriginX 30.
            if (i > lineStart && CanBreakBetween(clusters[i - 1], clusters[i]))
            {
                lastBreak = i;
            }

            var cluster = clusters[i];
            // A space may run past the limit, since trailing spaces are not counted in the width.
            // Requiring i > lineStart leaves at least one cluster on a line, so one wider than the
            // limit cannot stall the loop.
            if (i > lineStart && !cluster.IsSpace && x + cluster.Width > limit)
            {
                // With no allowed break on the line, it is split right before the cluster that
                // overflows.
                var end = lastBreak > lineStart ? lastBreak : i;
                EmitLine(lineStart, end, ref glyphCursor);
                lineStart = end;
                lastBreak = -1;
                x = 0;
                // Goes back to the break, so clusters after it are measured again on the new line.
                i = end;
                continue;
            }

            x += cluster.Width;
            i++;
        }

        EmitLine(lineStart, clusters.Count, ref glyphCursor);
    }

    /// <summary>
    /// Expects a non-empty range, and lines in text order, because the glyph cursor continues where
    /// the previous line stopped.
    /// </summary>
    private void EmitLine(int first, int end, ref int glyphCursor)
    {
        var last = end - 1;
        while (last >= first && clusters[last].IsSpace)
        {
            last--;
        }

        // Stays zero for a line of spaces only.
        var width = last >= first ? clusters[last].X + clusters[last].Width - clusters[first].X : 0f;
        var endChar = clusters[end - 1].Start + clusters[end - 1].Length;
        var glyphStart = glyphCursor;
        while (glyphCursor < Glyphs.Count && Glyphs[glyphCursor].Cluster < endChar)
        {
            glyphCursor++;
        }

        Lines.Add(new LayoutLine
        {
            GlyphStart = glyphStart,
            GlyphEnd = glyphCursor,
            Width = width,
            OriginX = clusters[first].X,
            CharStart = clusters[first].Start,
            CharEnd = endChar,
        });
    }

    private static bool CanBreakBetween(in Cluster before, in Cluster after)
    {
        // The order of the tests matters: a run of spaces stays whole at the line's end, and a
        // break after a space is allowed even before a closing mark.
        if (after.IsSpace)
        {
            return false;
        }

        if (before.IsSpace)
        {
            return true;
        }

        if (after.NoLineStart || before.NoLineEnd)
        {
            return false;
        }

        return before.IsCjk || after.IsCjk;
    }

    private struct Cluster
    {
        public int Start;
        public int Length;
        public int Face;
        public float Width;
        public float X;
        public bool IsSpace;
        public bool IsCjk;
        public bool NoLineStart;
        public bool NoLineEnd;
    }
}
