using Janken.Engine.UI;

namespace Janken.Engine.Desktop.Text;

/// <summary>
/// Everything that decides how a text looks once rasterised. <see cref="MaxWidth"/> only matters when
/// wrapping; the colour's alpha is left to the draw call, so fades never rasterise again.
/// </summary>
public readonly record struct TextRequest(
    string Text,
    string? FontName,
    float PixelSize,
    TextAlignment Alignment,
    bool Wrap,
    float MaxWidth,
    Color Color)
{
    /// <summary>The request for a text element drawn in a rectangle of the given width.</summary>
    public static TextRequest For(Label label, float canvasScale, float rectWidth, Color color)
        => new(label.Text, label.Font?.Name, label.FontSize * canvasScale, label.Alignment, label.Wrap, rectWidth, color);
}

/// <summary>The part of a request that changes the pixels, compared field by field without allocating.</summary>
internal readonly record struct TextKey(string Text, string? FontName, float PixelSize, TextAlignment Alignment, int WrapWidth, int Rgb)
{
    public static TextKey From(in TextRequest request)
    {
        var (r, g, b, _) = request.Color.ToBytes();
        var wrapWidth = request.Wrap ? Math.Max(1, (int)MathF.Floor(request.MaxWidth + 0.01f)) : 0;
        return new TextKey(request.Text, request.FontName, request.PixelSize, request.Alignment, wrapWidth, (r << 16) | (g << 8) | b);
    }

    public bool EqualsIgnoringText(in TextKey other)
        => PixelSize == other.PixelSize && WrapWidth == other.WrapWidth && Rgb == other.Rgb
           && Alignment == other.Alignment && string.Equals(FontName, other.FontName, StringComparison.Ordinal);
}
