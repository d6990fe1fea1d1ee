namespace Janken.Engine.UI;

/// <summary>
/// Text drawn from a signed-distance-field glyph atlas: it stays sharp at any scale, and its outline and
/// softness come from the distance field rather than from a second rasterisation. On a canvas it is laid
/// out in its rectangle like a <see cref="Label"/>; hosts draw it with a distance-field shader.
/// </summary>
/// <remarks>
/// <see cref="SetText(ReadOnlySpan{char})"/> copies characters into the label's own buffer and moves the
/// version only when they differ, so a display rebuilt every frame (a value readout) allocates nothing.
/// </remarks>
public sealed class SdfLabel : Graphic
{
    private char[] buffer = new char[64];
    private int length;
    private string? cached = string.Empty;
    private int fontSize = 24;
    private TextAlignment alignment = TextAlignment.UpperLeft;
    private float outlineWidth;
    private Color outlineColor = Color.Black;
    private float softness;

    public SdfLabel() => Color = Color.White;

    /// <summary>The text; reading it after <see cref="SetText(ReadOnlySpan{char})"/> makes one string, then keeps it.</summary>
    public string Text
    {
        get => cached ??= new string(buffer, 0, length);
        set => SetText((value ?? string.Empty).AsSpan());
    }

    /// <summary>The characters as they are now, without making a string.</summary>
    public ReadOnlyMemory<char> Characters => buffer.AsMemory(0, length);

    /// <summary>Replaces the text with <paramref name="text"/>; nothing changes (nor allocates) when it is the same.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(buffer.AsSpan(0, length)))
        {
            return;
        }

        if (text.Length > buffer.Length)
        {
            buffer = new char[Math.Max(text.Length, buffer.Length * 2)];
        }

        text.CopyTo(buffer);
        length = text.Length;
        cached = null;
        Version++;
    }

    public int Length => length;

    /// <summary>Size in canvas units (the em height of a line), like <see cref="Label.FontSize"/>.</summary>
    public int FontSize
    {
        get => fontSize;
        set => Set(ref fontSize, Math.Max(1, value));
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set => Set(ref alignment, value);
    }

    /// <summary>Outline width as a fraction of the font size (0: none; up to 0.2 fits the field).</summary>
    public float OutlineWidth
    {
        get => outlineWidth;
        set => Set(ref outlineWidth, float.IsFinite(value) ? Math.Clamp(value, 0f, 0.2f) : 0f);
    }

    public Color OutlineColor
    {
        get => outlineColor;
        set => Set(ref outlineColor, value);
    }

    /// <summary>How soft the edge is, 0 (crisp, about one pixel at any scale) to 1 (a glow-like blur).</summary>
    public float Softness
    {
        get => softness;
        set => Set(ref softness, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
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
