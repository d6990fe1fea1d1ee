using Janken.Engine.UI;

namespace Janken.Engine.Desktop.Text;

/// <summary>
/// Everything that decides how a text looks once rasterised. <see cref="MaxWidth"/> only matters when
/// wrapping; the colour's alpha is left to the draw call, so fades never rasterise again.
/// <see cref="VisibleCharacters"/> draws only the first that many UTF-16 characters of the text laid out
/// whole (negative: all), so a text being typed out keeps its final lines and bitmap size.
/// <see cref="OutlineWidth"/> pixels of <see cref="OutlineColor"/> are stroked around the glyphs under
/// their fill (0: none); the outline colour's alpha is baked in.
/// </summary>
public readonly record struct TextRequest(
    string Text,
    string? FontName,
    float PixelSize,
    TextAlignment Alignment,
    bool Wrap,
    float MaxWidth,
    Color Color,
    int VisibleCharacters = -1,
    Color OutlineColor = default,
    float OutlineWidth = 0f)
{
    /// <summary>Whether a stroke is drawn around the glyphs.</summary>
    public bool HasOutline => OutlineWidth > 0f && OutlineColor.A > 0f;

    /// <summary>Whether only part of the text is drawn.</summary>
    public bool IsPartlyVisible => VisibleCharacters >= 0 && VisibleCharacters < (Text?.Length ?? 0);

    /// <summary>The request for a text element drawn in a rectangle of the given width, with an optional outline in pixels.</summary>
    public static TextRequest For(Label label, float canvasScale, float rectWidth, Color color, Color outlineColor = default, float outlineWidth = 0f)
        => new(label.Text, label.Font?.Name, label.FontSize * canvasScale, label.Alignment, label.Wrap, rectWidth, color, label.VisibleCharacters, outlineColor, outlineWidth);

    /// <summary>The request for a text command laid out in a box of the given width.</summary>
    public static TextRequest For(in Engine.Rendering.DrawCommand command, float boxWidth)
        => new(command.Text ?? string.Empty, command.FontName, command.FontSize * command.Scale, command.Alignment, command.Wrap, boxWidth, command.Color, command.VisibleCharacters, command.OutlineColor, command.OutlineWidth);
}

/// <summary>The part of a request that changes the pixels, compared field by field without allocating.</summary>
/// <remarks>
/// A count that covers the whole text is kept as "all", so a finished typed-out text matches the plain one;
/// an outline that draws nothing is kept as none.
/// </remarks>
internal readonly record struct TextKey(string Text, string? FontName, float PixelSize, TextAlignment Alignment, int WrapWidth, int Rgb, int Visible, uint OutlineRgba, float OutlineWidth)
{
    public static TextKey From(in TextRequest request)
    {
        var (r, g, b, _) = request.Color.ToBytes();
        var wrapWidth = request.Wrap ? Math.Max(1, (int)MathF.Floor(request.MaxWidth + 0.01f)) : 0;
        var visible = request.IsPartlyVisible ? request.VisibleCharacters : -1;
        var outlineRgba = 0u;
        var outlineWidth = 0f;
        if (request.HasOutline)
        {
            var (or, og, ob, oa) = request.OutlineColor.ToBytes();
            outlineRgba = ((uint)or << 24) | ((uint)og << 16) | ((uint)ob << 8) | oa;
            outlineWidth = request.OutlineWidth;
        }

        return new TextKey(request.Text, request.FontName, request.PixelSize, request.Alignment, wrapWidth, (r << 16) | (g << 8) | b, visible, outlineRgba, outlineWidth);
    }

    public bool EqualsIgnoringText(in TextKey other)
        => PixelSize == other.PixelSize && WrapWidth == other.WrapWidth && Rgb == other.Rgb && Visible == other.Visible
           && OutlineRgba == other.OutlineRgba && OutlineWidth == other.OutlineWidth
           && Alignment == other.Alignment && string.Equals(FontName, other.FontName, StringComparison.Ordinal);
}
