namespace Janken.Engine.UI;

/// <summary>
/// A text element: text with "\n" line breaks, wrapped inside its rectangle, in the given font,
/// size (canvas units) and colour. Alignment defaults to upper left.
/// </summary>
/// <remarks>
/// <see cref="VisibleCharacters"/> reveals a prefix of the text without changing it, so text that is
/// typed out keeps its final wrapping and the frame loop does not build a new string per character.
/// </remarks>
public sealed class Label : Graphic
{
    private string text = string.Empty;
    private Font? font = UI.Font.Default;
    private int fontSize = 14;
    private TextAlignment alignment = TextAlignment.UpperLeft;
    private int visibleCharacters = -1;

    public Label() => Color = new Color(0.196f, 0.196f, 0.196f, 1f);

    public string Text
    {
        get => text;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(text, value, StringComparison.Ordinal))
            {
                text = value;
                Version++;
            }
        }
    }

    public Font? Font
    {
        get => font;
        set
        {
            font = value;
            Version++;
        }
    }

    public int FontSize
    {
        get => fontSize;
        set
        {
            if (fontSize != value)
            {
                fontSize = value;
                Version++;
            }
        }
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set
        {
            if (alignment != value)
            {
                alignment = value;
                Version++;
            }
        }
    }

    /// <summary>
    /// How many UTF-16 characters of <see cref="Text"/> are drawn, counted from the start ("\n" counts as
    /// one); negative (the default) draws all. The text is still laid out whole, so lines never re-wrap
    /// as more is revealed. A count that ends inside a grapheme cluster (a surrogate pair, an emoji
    /// sequence) shows the cluster once its first character is counted. Set by whoever types text out,
    /// any time; <see cref="Graphic.Version"/> moves only when the value changes.
    /// </summary>
    public int VisibleCharacters
    {
        get => visibleCharacters;
        set
        {
            value = Math.Max(-1, value);
            if (visibleCharacters != value)
            {
                visibleCharacters = value;
                Version++;
            }
        }
    }

    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
}
