namespace Janken.Engine.UI;

/// <summary>A region of a texture file; null texture path means a plain rectangle.</summary>
public sealed record Sprite(string TexturePath, float X = 0, float Y = 0, float Width = 0, float Height = 0)
{
    /// <summary>Width or height 0 means the whole texture.</summary>
    public bool WholeTexture => Width <= 0 || Height <= 0;
}

/// <summary>Draws its sprite tinted by its colour, or a plain coloured rectangle without one.</summary>
public sealed class Image : Graphic
{
    private Sprite? sprite;
    private Rendering.Texture? texture;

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
}
