namespace Janken.Engine.UI;

/// <summary>Something a canvas draws: it has a colour and can be hit by the pointer.</summary>
public abstract class Graphic : Behaviour
{
    private Color color = Color.White;

    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                Version++;
            }
        }
    }

    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Grows whenever what the graphic shows changes; hosts cache by it.</summary>
    public int Version { get; protected set; }

    public RectLayout? Rect => GetComponent<RectLayout>();

    /// <summary>Names this graphic in frame snapshots; a presenter caches what it drew by it.</summary>
    public Rendering.ContentHandle Handle
    {
        get
        {
            if (handle.IsNone)
            {
                handle = Rendering.ContentHandle.Next();
            }

            return handle;
        }
    }

    private Rendering.ContentHandle handle;

    /// <summary>Tells the next frame snapshot that whatever was drawn for this graphic can go.</summary>
    protected internal override void OnDestroyed()
    {
        if (!handle.IsNone)
        {
            Runtime.Frame.ReleaseContent(handle);
        }
    }
}
