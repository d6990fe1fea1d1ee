namespace Janken.Engine.UI;

/// <summary>
/// A text element: text with "\n" line breaks, wrapped inside its rectangle, in the given font,
/// size (canvas units) and colour. Alignment defaults to upper left.
/// </summary>
public sealed class Label : Graphic
{
    private string text = string.Empty;
    private Font? font = UI.Font.Default;
    private int fontSize = 14;
    private TextAlignment alignment = TextAlignment.UpperLeft;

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

    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
}
