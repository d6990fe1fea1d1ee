namespace Janken.Engine.UI;

/// <summary>
/// Draws a stroke of <see cref="Color"/> around the glyphs of the text element on the same object, under
/// their fill, so light text stays readable on a light backdrop. <see cref="Width"/> is in canvas units
/// (scaled with the canvas like the font size); 0 or a disabled outline draws none. Colour emoji are not stroked.
/// </summary>
/// <remarks>Read when the frame's draw commands are built; a change rasterises the text once more.</remarks>
public sealed class TextOutline : Behaviour
{
    /// <summary>The stroke's colour; its alpha is baked into the text's pixels.</summary>
    public Color Color { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>How far the stroke reaches beyond the glyph edge, in canvas units.</summary>
    public float Width { get; set; } = 2f;

    /// <summary>
    /// Stroke only while the text's colour is light (luminance above one half): a line that changes colour keeps
    /// its dark states plain, which a dark stroke would only make heavier.
    /// </summary>
    public bool OnlyOnLightText { get; set; }

    /// <summary>Whether a text of <paramref name="textColor"/> gets the stroke.</summary>
    public bool Strokes(Color textColor)
        => !OnlyOnLightText || (0.2126f * textColor.R) + (0.7152f * textColor.G) + (0.0722f * textColor.B) > 0.5f;
}
