namespace Janken.Engine.Rendering;

/// <summary>A rectangle in screen pixels, origin bottom-left, y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(float px, float py) => px >= X && px <= XMax && py >= Y && py <= YMax;
    public System.Numerics.Vector2 Center => new(X + (Width / 2), Y + (Height / 2));
}

public enum DrawKind
{
    /// <summary>A filled rectangle in <see cref="DrawCommand.Color"/>.</summary>
    Rectangle,

    /// <summary>A region of a texture, tinted by the colour.</summary>
    Sprite,

    /// <summary>A text element's text, laid out inside the rectangle.</summary>
    Text,

    /// <summary>
    /// A distance-field text (<see cref="UI.SdfLabel"/>): <see cref="DrawCommand.Characters"/> laid out inside
    /// the rectangle, drawn from a glyph atlas with a distance-field shader; <see cref="DrawCommand.OutlineWidth"/>
    /// is a fraction of the font size and <see cref="DrawCommand.Softness"/> 0 to 1.
    /// </summary>
    SdfText,
}

/// <summary>
/// One thing to draw, as values. Text and sprite commands name their element by <see cref="Handle"/> and
/// carry its <see cref="Version"/>, so hosts can cache rasterised text per element and redo it only when
/// the version changes; what to draw (the text and its font, the sprite) travels in the command itself.
/// <see cref="Scale"/> is the canvas's units-to-pixels factor (font sizes are in canvas units).
/// <see cref="ContentScaleX"/>/<see cref="ContentScaleY"/> are the element's own scale (its local scale
/// times its parents'), already applied to <see cref="Rect"/>: a host lays text out in a box of
/// Rect.Width / ContentScaleX by Rect.Height / ContentScaleY at font size × Scale, then draws it
/// scaled by the content scale into <see cref="Rect"/>, so a text that grows grows as a picture
/// (a negative content scale mirrors; use its magnitude for the box).
/// <see cref="VisibleCharacters"/> is a text's <see cref="UI.Label.VisibleCharacters"/>: lay the whole
/// text out, draw only that many UTF-16 characters of it; negative draws all.
/// <see cref="OutlineWidth"/> (pixels at the layout size, i.e. already × <see cref="Scale"/>) and
/// <see cref="OutlineColor"/> are a text's stroke under its glyphs (<see cref="UI.TextOutline"/>); 0 width draws none.
/// <see cref="Shape"/> says how a rectangle command is drawn (its sizes already in pixels, colours already tinted).
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    ScreenRect Rect,
    Color Color,
    ContentHandle Handle,
    int Version,
    float Scale = 1f,
    float ContentScaleX = 1f,
    float ContentScaleY = 1f,
    int VisibleCharacters = -1,
    Color OutlineColor = default,
    float OutlineWidth = 0f,
    ShapeStyle Shape = default)
{
    /// <summary>A text's characters ("\n" breaks lines); empty for other kinds.</summary>
    public string Text { get; init; } = string.Empty;

    /// <summary>
    /// A distance-field text's characters. They are the label's own buffer: read them while presenting this
    /// frame (the version says whether they changed); <see cref="UI.SdfLabel.Text"/> gives a string.
    /// </summary>
    public ReadOnlyMemory<char> Characters { get; init; }

    /// <summary>A distance-field text's edge softness, 0 (crisp) to 1.</summary>
    public float Softness { get; init; }

    /// <summary>A text's font name (null: the default font).</summary>
    public string? FontName { get; init; }

    /// <summary>A text's size in canvas units (× <see cref="Scale"/> for pixels).</summary>
    public int FontSize { get; init; }

    public UI.TextAlignment Alignment { get; init; }

    /// <summary>Whether a text wraps at its box's width.</summary>
    public bool Wrap { get; init; }

    /// <summary>A sprite command's picture (an immutable value); null draws a plain rectangle.</summary>
    public UI.Sprite? Sprite { get; init; }

    /// <summary>
    /// A sprite command's picture made at run time (a camera's target, a code-made texture), drawn whole
    /// instead of <see cref="Sprite"/>; the presenter keeps its GPU copy by the texture's id.
    /// </summary>
    public Texture? Texture { get; init; }

    /// <summary>A text command for <paramref name="label"/>'s current content.</summary>
    public static DrawCommand ForText(UI.Label label, ScreenRect rect, Color color, float scale = 1f, float contentScaleX = 1f, float contentScaleY = 1f, Color outlineColor = default, float outlineWidth = 0f)
        => new(DrawKind.Text, rect, color, label.Handle, label.Version, scale, contentScaleX, contentScaleY, label.VisibleCharacters, outlineColor, outlineWidth)
        {
            Text = label.Text,
            FontName = label.Font?.Name,
            FontSize = label.FontSize,
            Alignment = label.Alignment,
            Wrap = label.Wrap,
        };

    /// <summary>A distance-field text command for <paramref name="label"/>'s current content.</summary>
    public static DrawCommand ForSdfText(UI.SdfLabel label, ScreenRect rect, Color color, float scale = 1f, float contentScaleX = 1f, float contentScaleY = 1f)
        => new(DrawKind.SdfText, rect, color, label.Handle, label.Version, scale, contentScaleX, contentScaleY, -1, label.OutlineColor.WithAlpha(label.OutlineColor.A * color.A), label.OutlineWidth)
        {
            Characters = label.Characters,
            FontSize = label.FontSize,
            Alignment = label.Alignment,
            Softness = label.Softness,
        };

    /// <summary>A rectangle (in <paramref name="shape"/>) or sprite command for <paramref name="image"/> (a sprite one when it has a sprite or a texture).</summary>
    public static DrawCommand ForImage(UI.Image image, ScreenRect rect, Color color, float scale = 1f, float contentScaleX = 1f, float contentScaleY = 1f, ShapeStyle shape = default)
        => new(image.Sprite is null && image.Texture is null ? DrawKind.Rectangle : DrawKind.Sprite, rect, color, image.Handle, image.Version, scale, contentScaleX, contentScaleY, Shape: shape)
        {
            Sprite = image.Sprite,
            Texture = image.Texture,
        };
}

/// <summary>
/// How a rectangle command fills its rectangle (<see cref="UI.Image"/>'s shape settings in pixels, tinted):
/// the default is a plain square-cornered rectangle in the command's colour.
/// </summary>
public readonly record struct ShapeStyle(
    UI.ImageShape Kind,
    float CornerRadius = 0f,
    Color? Gradient = null,
    float BorderWidth = 0f,
    Color BorderColor = default)
{
    public bool IsPlain => Kind == UI.ImageShape.Rectangle && CornerRadius <= 0f && Gradient is null && BorderWidth <= 0f;
}

/// <summary>
/// Commands in drawing order (back to front); the UI part of a <see cref="FrameSnapshot"/>.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in DrawCommand command)
    {
        if (Count == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }

        commands[Count++] = command;
    }
}
