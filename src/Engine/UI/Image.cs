namespace Janken.Engine.UI;

/// <summary>A region of a texture file; null texture path means a plain rectangle.</summary>
public sealed record Sprite(string TexturePath, float X = 0, float Y = 0, float Width = 0, float Height = 0)
{
    /// <summary>Width or height 0 means the whole texture.</summary>
    public bool WholeTexture => Width <= 0 || Height <= 0;
}

/// <summary>
/// Draws its sprite tinted by its colour, or without one a shape filling its rectangle: a rectangle
/// (corners rounded by <see cref="CornerRadius"/>), an ellipse or an upward triangle. Shapes are drawn
/// as vectors by the host, so they stay sharp at any window size.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;
    private Rendering.Texture? texture;
    private ImageShape shape;
    private float cornerRadius;
    private Color? gradientColor;
    private float borderWidth;
    private Color borderColor = Color.White;

    /// <summary>The button that last named this image as its target (checked again when drawing).</summary>
    internal Button? TintedBy { get; set; }

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            Version++;
        }
    }

    /// <summary>
    /// A picture made at run time, such as a camera's <see cref="Rendering.RenderTexture"/>, drawn whole
    /// instead of <see cref="Sprite"/>.
    /// </summary>
    public Rendering.Texture? Texture
    {
        get => texture;
        set
        {
            texture = value;
            Version++;
        }
    }

    public ImageShape Shape
    {
        get => shape;
        set => Set(ref shape, value);
    }

    /// <summary>Rounds a rectangle's corners, in canvas units (at most half the shorter side).</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set => Set(ref cornerRadius, value);
    }

    /// <summary>
    /// A second colour the shape fades to: at a square-cornered rectangle's bottom edge (<see cref="Graphic.Color"/>
    /// is its top), at an ellipse's rim (the colour is its centre, a glow). Null fills in one colour.
    /// </summary>
    public Color? GradientColor
    {
        get => gradientColor;
        set => Set(ref gradientColor, value);
    }

    /// <summary>A line of this width (canvas units) along a rectangle's inside edge; 0 draws none.</summary>
    public float BorderWidth
    {
        get => borderWidth;
        set => Set(ref borderWidth, value);
    }

    public Color BorderColor
    {
        get => borderColor;
        set => Set(ref borderColor, value);
    }

    /// <summary>The state tint of the button driving this image, or white when none does.</summary>
    internal Color ButtonTint()
    {
        var owner = TintedBy;
        if (owner is not null && owner.IsActiveAndEnabled && owner.TargetImage == this)
        {
            return owner.CurrentTint;
        }

        var own = GetComponent<Button>();
        if (own is not null && own.IsActiveAndEnabled && own.TargetImage is null)
        {
            return own.CurrentTint;
        }

        return Color.White;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
        }
    }
}

/// <summary>What an <see cref="Image"/> without a sprite draws in its rectangle.</summary>
public enum ImageShape
{
    Rectangle,

    /// <summary>The ellipse inscribed in the rectangle.</summary>
    Ellipse,

    /// <summary>Apex at the middle of the top edge, base along the bottom edge.</summary>
    Triangle,
}
