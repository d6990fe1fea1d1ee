using Janken.Engine.Rendering;
using Janken.Engine.UI;

namespace Janken.Engine.Desktop.Text;

/// <summary>One glyph to draw: where (pixels, y up, the quad's lower-left corner and size) and which atlas cell.</summary>
public readonly record struct SdfQuad(float X, float Y, float Size, int CellX, int CellY);

/// <summary>
/// Places distance-field text in a rectangle: lines broken at "\n", each glyph advanced by its own width
/// (no kerning: the display is numbers and short Japanese words), lines 1.25 em apart, the block aligned
/// in the rectangle. Fills a caller's buffer, so drawing a text every frame allocates nothing.
/// </summary>
public static class SdfLayout
{
    public const float LineHeight = 1.25f;

    /// <summary>
    /// Lays <paramref name="text"/> out at <paramref name="pixelSize"/> pixels per em; writes up to
    /// <paramref name="quads"/>.Length quads and returns how many. Characters the atlas lacks take no space.
    /// </summary>
    public static int Place(SdfAtlas atlas, ReadOnlySpan<char> text, float pixelSize, in ScreenRect rect, TextAlignment alignment, Span<SdfQuad> quads)
    {
        if (text.IsEmpty || !(pixelSize > 0))
        {
            return 0;
        }

        var k = pixelSize / SdfAtlas.BaseSize;
        var lines = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
            }
        }

        var lineHeight = pixelSize * LineHeight;
        var blockHeight = lines * lineHeight;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + ((rect.Height + blockHeight) / 2f),
            _ => rect.Y + blockHeight,
        };

        var count = 0;
        var start = 0;
        for (var line = 0; line < lines; line++)
        {
            var end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;
            var span = text[start..end];
            var width = 0f;
            for (var i = 0; i < span.Length; i++)
            {
                if (atlas.TryGet(SdfAtlas.Codepoint(span, ref i), out var g))
                {
                    width += g.Advance * k;
                }
            }

            var x = column switch
            {
                0 => rect.X,
                1 => rect.X + ((rect.Width - width) / 2f),
                _ => rect.XMax - width,
            };

            // The em box's top sits at the line's top; the baseline 0.8 em below it, as in the atlas cells.
            var baseline = top - (line * lineHeight) - ((lineHeight - pixelSize) / 2f) - (pixelSize * 0.8f);
            for (var i = 0; i < span.Length && count < quads.Length; i++)
            {
                if (!atlas.TryGet(SdfAtlas.Codepoint(span, ref i), out var g))
                {
                    continue;
                }

                var size = SdfAtlas.Cell * k;
                var left = x - (SdfAtlas.PenX * k);
                var bottom = baseline - ((SdfAtlas.Cell - SdfAtlas.Baseline) * k);
                quads[count++] = new SdfQuad(left, bottom, size, g.CellX, g.CellY);
                x += g.Advance * k;
            }

            start = end + 1;
        }

        return count;
    }
}
