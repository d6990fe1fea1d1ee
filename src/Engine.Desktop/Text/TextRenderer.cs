using Janken.Engine.UI;
using SkiaSharp;

namespace Janken.Engine.Desktop.Text;

/// <summary>Size and placement of a rasterised text: the lines' block and the margin around it.</summary>
/// <param name="BlockWidth">Widest line, in pixels.</param>
/// <param name="BlockHeight">Line count times line height.</param>
/// <param name="Padding">Transparent margin on every side of the block in the bitmap (glyphs may overhang their line box).</param>
/// <param name="Lines">Number of lines after wrapping.</param>
public readonly record struct TextMetrics(float BlockWidth, float BlockHeight, int Padding, int Lines)
{
    public bool IsEmpty => Lines == 0;
}

/// <summary>
/// Turns text into pixels with SkiaSharp and HarfBuzzSharp: shaping, per-cluster font fallback
/// (colour emoji, Japanese faces), "\n" breaks, wrapping and the nine alignments, and texts typed out
/// part by part (<see cref="TextRequest.VisibleCharacters"/>).
/// </summary>
/// <remarks>
/// Glyphs are drawn in the request's colour (opaque); emoji keep their own colours. An outline is a
/// stroke pass over every line before the fill pass, so no stroke covers a neighbouring glyph; colour
/// emoji are left unstroked. The block's
/// lines are aligned within the block; placing the block in its rectangle is the caller's part
/// (<see cref="Place"/>). Only called when a text's content changes, so it may allocate.
/// </remarks>
public sealed class TextRenderer : IDisposable
{
    // Largest bitmap side; longer texts are clipped rather than failing the upload.
    private const int MaxSide = 8192;

    private readonly FontLibrary fonts;
    private readonly TextShaper shaper = new();
    private readonly TextLayout layout;
    private readonly List<ushort> runGlyphs = new();
    private readonly List<SKPoint> runPoints = new();

    public TextRenderer(ISystemFonts systemFonts, Log? log = null)
    {
        fonts = new FontLibrary(systemFonts, log);
        layout = new TextLayout(fonts, shaper);
    }

    /// <summary>The faces this renderer picks from; the distance-field atlas draws from the same ones.</summary>
    internal FontLibrary Fonts => fonts;

    /// <summary>False when no installed face has Japanese (the warning has been logged).</summary>
    public bool HasJapanese
    {
        get
        {
            _ = fonts.Default;
            return fonts.HasJapanese;
        }
    }

    /// <summary>Names of the faces used so far, for diagnostics.</summary>
    public IEnumerable<string> FaceNames
    {
        get
        {
            foreach (var face in fonts.Faces)
            {
                yield return face.FamilyName;
            }
        }
    }

    /// <summary>Picks the default faces now, so a missing Japanese font is reported at start-up.</summary>
    public void Prepare() => _ = fonts.Default;

    /// <summary>
    /// <see cref="Prepare"/>, then lays out a short Japanese line with an emoji, so the font files are read and
    /// the shaping code is ready before the first frame. Safe on another thread while nothing else uses this renderer.
    /// </summary>
    public void Warm()
    {
        Prepare();
        _ = Measure(new TextRequest("じゃんけん ✌️ Janken", null, 24f, TextAlignment.UpperLeft, false, 0f, Color.Black));
    }

    /// <summary>The face family name that draws <paramref name="cluster"/> in the given font.</summary>
    public string FaceFor(string? fontName, string cluster) => fonts.FaceFor(fonts.Family(fontName), cluster).FamilyName;

    /// <summary>Lays out and measures without drawing.</summary>
    public TextMetrics Measure(in TextRequest request)
    {
        if (string.IsNullOrEmpty(request.Text) || !(request.PixelSize > 0))
        {
            return default;
        }

        layout.Layout(request.Text, request.FontName, request.PixelSize, request.Wrap, request.MaxWidth);
        return new TextMetrics(layout.Width, layout.Height, PaddingFor(request), layout.Lines.Count);
    }

    /// <summary>
    /// Rasterises into <paramref name="target"/> (resized to fit); empty metrics for empty text. A partly visible
    /// text gets the whole text's metrics and bitmap size, with only its visible glyphs drawn.
    /// </summary>
    public TextMetrics Rasterize(in TextRequest request, PixelBuffer target)
    {
        var metrics = Measure(request);
        if (metrics.IsEmpty)
        {
            target.Resize(0, 0);
            return metrics;
        }

        var pad = metrics.Padding;
        var width = Math.Clamp((int)MathF.Ceiling(metrics.BlockWidth) + (2 * pad), 1, MaxSide);
        var height = Math.Clamp((int)MathF.Ceiling(metrics.BlockHeight) + (2 * pad), 1, MaxSide);
        target.Resize(width, height);

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            if (request.HasOutline)
            {
                var (or, og, ob, oa) = request.OutlineColor.ToBytes();
                using var stroke = new SKPaint
                {
                    Color = new SKColor(or, og, ob, oa),
                    IsAntialias = true,
                    Style = SKPaintStyle.Stroke,

                    // The stroke straddles the glyph edge: twice the width reaches the width outside it.
                    StrokeWidth = 2f * request.OutlineWidth,
                    StrokeJoin = SKStrokeJoin.Round,
                    StrokeCap = SKStrokeCap.Round,
                };
                DrawLines(canvas, stroke, request, pad, stroke: true);
            }

            var (r, g, b, _) = request.Color.ToBytes();
            using var paint = new SKPaint { Color = new SKColor(r, g, b, 255), IsAntialias = true };
            DrawLines(canvas, paint, request, pad, stroke: false);
        }

        // Raylib blends straight alpha, so hand it unpremultiplied pixels.
        unsafe
        {
            fixed (byte* pixels = target.Array)
            {
                using var pixmap = bitmap.PeekPixels();
                pixmap.ReadPixels(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)pixels, width * 4, 0, 0);
            }
        }

        return metrics;
    }

    /// <summary>
    /// Rasterises the whole text, as <see cref="Rasterize"/> with every character visible, and fills
    /// <paramref name="reveal"/> with where each typed-out start of it ends in the bitmap.
    /// </summary>
    public TextMetrics Rasterize(in TextRequest request, PixelBuffer target, TextReveal reveal)
    {
        var metrics = Rasterize(request with { VisibleCharacters = -1 }, target);
        reveal.Clear(target.Width);
        if (metrics.IsEmpty)
        {
            return metrics;
        }

        var pad = metrics.Padding;
        var fraction = TextLayout.HorizontalFraction(request.Alignment);
        for (var l = 0; l < layout.Lines.Count; l++)
        {
            var line = layout.Lines[l];
            var top = l == 0 ? 0f : MathF.Round(pad + (l * layout.LineHeight));
            var bottom = l == layout.Lines.Count - 1 ? target.Height : MathF.Round(pad + ((l + 1) * layout.LineHeight));
            reveal.AddLine(top, bottom);

            // The same pen positions as the drawing pass.
            var originX = MathF.Round(pad + ((layout.Width - line.Width) * fraction)) - line.OriginX;
            for (var g = line.GlyphStart; g < line.GlyphEnd; g++)
            {
                var glyph = layout.Glyphs[g];
                reveal.AddGlyph(glyph.Cluster, MathF.Round(originX + glyph.X));
            }
        }

        return metrics;
    }

    /// <summary>
    /// Top-left corner (y down from the top of the screen) of the bitmap of a block of the given size
    /// aligned inside a rectangle whose top-left corner is (left, top), in whole pixels.
    /// </summary>
    public static (int X, int Y) Place(in TextMetrics metrics, UI.TextAlignment alignment, float left, float top, float width, float height)
    {
        var (x, y) = PlaceExact(metrics, alignment, left, top, width, height);
        return ((int)MathF.Round(x), (int)MathF.Round(y));
    }

    /// <summary>As <see cref="Place"/>, without rounding (for text drawn scaled).</summary>
    public static (float X, float Y) PlaceExact(in TextMetrics metrics, UI.TextAlignment alignment, float left, float top, float width, float height)
        => (left + ((width - metrics.BlockWidth) * TextLayout.HorizontalFraction(alignment)) - metrics.Padding,
            top + ((height - metrics.BlockHeight) * TextLayout.VerticalFraction(alignment)) - metrics.Padding);

    public void Dispose()
    {
        shaper.Dispose();
        fonts.Dispose();
    }

    private static int PaddingFor(in TextRequest request)
        => (int)MathF.Ceiling(request.PixelSize * 0.25f) + 1 + (request.HasOutline ? (int)MathF.Ceiling(request.OutlineWidth) : 0);

    private void DrawLines(SKCanvas canvas, SKPaint paint, in TextRequest request, int pad, bool stroke)
    {
        var fraction = TextLayout.HorizontalFraction(request.Alignment);

        // A partly visible text keeps the whole text's layout and leaves out the glyphs past the count.
        var visibleEnd = request.IsPartlyVisible ? request.VisibleCharacters : int.MaxValue;
        var skFonts = new SKFont?[fonts.Faces.Count];
        try
        {
            for (var l = 0; l < layout.Lines.Count && layout.Lines[l].CharStart < visibleEnd; l++)
            {
                var line = layout.Lines[l];
                var originX = MathF.Round(pad + ((layout.Width - line.Width) * fraction)) - line.OriginX;
                var baseline = MathF.Round(pad + (l * layout.LineHeight) + layout.Ascent);
                for (var g = line.GlyphStart; g < line.GlyphEnd;)
                {
                    var face = layout.Glyphs[g].Face;
                    var skip = stroke && fonts.Faces[face].IsColour;
                    runGlyphs.Clear();
                    runPoints.Clear();
                    for (; g < line.GlyphEnd && layout.Glyphs[g].Face == face; g++)
                    {
                        var glyph = layout.Glyphs[g];
                        if (skip || glyph.Cluster >= visibleEnd)
                        {
                            continue;
                        }

                        runGlyphs.Add(glyph.Glyph);
                        runPoints.Add(new SKPoint(originX + glyph.X, baseline - glyph.OffsetY));
                    }

                    if (runGlyphs.Count == 0)
                    {
                        continue;
                    }

                    var font = skFonts[face] ??= NewFont(fonts.Faces[face].Typeface, request.PixelSize);
                    using var builder = new SKTextBlobBuilder();
                    builder.AddPositionedRun(
                        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(runGlyphs),
                        font,
                        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(runPoints));
                    using var blob = builder.Build();
                    if (blob is not null)
                    {
                        canvas.DrawText(blob, 0, 0, paint);
                    }
                }
            }
        }
        finally
        {
            foreach (var font in skFonts)
            {
                font?.Dispose();
            }
        }
    }

    private static SKFont NewFont(SKTypeface typeface, float size) => new(typeface, size)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.Slight,
    };
}
