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
}

/// <summary>
/// One thing to draw. Text and sprite commands point at the element that owns the content, so
/// hosts can cache rasterised text per element and redo it only when <see cref="Version"/> changes.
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
    object? Source,
    int Version,
    float Scale = 1f,
    float ContentScaleX = 1f,
    float ContentScaleY = 1f,
    int VisibleCharacters = -1,
    Color OutlineColor = default,
    float OutlineWidth = 0f,
    ShapeStyle Shape = default);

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
/// What a frame shows, in drawing order (back to front), rebuilt in every frame's draw phase.
/// The headless host builds it too, so tests see what a player would.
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
