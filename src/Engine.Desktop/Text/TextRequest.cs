using Janken.Engine.UI;

namespace Janken.Engine.Desktop.Text;

/// <summary>
/// Everything that decides how a text looks once rasterised. <see cref="MaxWidth"/> only matters when
/// wrapping; the colour's alpha is left to the draw call, so fades never rasterise again.
/// <see cref="VisibleCharacters"/> draws only the first that many UTF-16 characters of the text laid out
/// whole (negative: all), so a text being typed out keeps its final lines and bitmap size.
/// </summary>
public readonly record struct TextRequest(
    string Text,
    string? FontName,
    float PixelSize,
    TextAlignment Alignment,
    bool Wrap,
    float MaxWidth,
    Color Color,
    int VisibleCharacters = -1)
{
    /// <summary>Whether only part of the text is drawn.</summary>
    public bool IsPartlyVisible => VisibleCharacters >= 0 && VisibleCharacters < (Text?.Length ?? 0);

    /// <summary>The request for a text element drawn in a rectangle of the given width.</summary>
    public static TextRequest For(Label label, float canvasScale, float rectWidth, Color color)
        => new(label.Text, label.Font?.Name, label.FontSize * canvasScale, label.Alignment, label.Wrap, rectWidth, color, label.VisibleCharacters);
}

/// <summary>The part of a request that changes the pixels, compared field by field without allocating.</summary>
/// <remarks>
/// A count that covers the whole text is kept as "all", so a finished typed-out text matches the plain one.
/// </remarks>
internal readonly record struct TextKey(string Text, string? FontName, float PixelSize, TextAlignment Alignment, int WrapWidth, int Rgb, int Visible)
{
    public static TextKey From(in TextRequest request)
    {
        var (r, g, b, _) = request.Color.ToBytes();
        var wrapWidth = request.Wrap ? Math.Max(1, (int)MathF.Floor(request.MaxWidth + 0.01f)) : 0;
        var visible = request.IsPartlyVisible ? request.VisibleCharacters : -1;
        return new TextKey(request.Text, request.FontName, request.PixelSize, request.Alignment, wrapWidth, (r << 16) | (g << 8) | b, visible);
    }

    public bool EqualsIgnoringText(in TextKey other)
        => PixelSize == other.PixelSize && WrapWidth == other.WrapWidth && Rgb == other.Rgb && Visible == other.Visible
           && Alignment == other.Alignment && string.Equals(FontName, other.FontName, StringComparison.Ordinal);
}
