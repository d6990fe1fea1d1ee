using System.Numerics;

namespace Janken.Engine.UI;

public enum PointerEventType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
}

/// <summary>What the event system knows about one pointer (the mouse, or one touch).</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse's left button, otherwise the touch id.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Position in screen pixels, y up.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    /// <summary>The object under the pointer that handled enter/exit.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that received the pointer-down, until the pointer goes up.</summary>
    public SceneObject? Pressed { get; internal set; }
}

/// <summary>Components that react to pointer events implement the ones they need.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData data);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData data);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

/// <summary>
/// An ordered list of entries, each a pointer event type with its callbacks. Anyone may empty the list.
/// </summary>
public sealed class PointerEventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public sealed class Entry
    {
        public Entry(PointerEventType type) => EventType = type;

        public PointerEventType EventType { get; }

        public List<Action<PointerEventData>> Callbacks { get; } = new();
    }

    public List<Entry> Triggers { get; } = new();

    /// <summary>Adds an entry with one callback at the end of the list.</summary>
    public Entry Add(PointerEventType type, Action<PointerEventData> callback)
    {
        var entry = new Entry(type);
        entry.Callbacks.Add(callback);
        Triggers.Add(entry);
        return entry;
    }

    public void OnPointerEnter(PointerEventData data) => Fire(PointerEventType.PointerEnter, data);

    public void OnPointerExit(PointerEventData data) => Fire(PointerEventType.PointerExit, data);

    public void OnPointerDown(PointerEventData data) => Fire(PointerEventType.PointerDown, data);

    public void OnPointerUp(PointerEventData data) => Fire(PointerEventType.PointerUp, data);

    private void Fire(PointerEventType type, PointerEventData data)
    {
        for (var i = 0; i < Triggers.Count; i++)
        {
            var entry = Triggers[i];
            if (entry.EventType != type)
            {
                continue;
            }

            for (var j = 0; j < entry.Callbacks.Count; j++)
            {
                entry.Callbacks[j](data);
            }
        }
    }
}
