namespace Janken.Engine.UI;

/// <summary>
/// An ordered list of entries, each a pointer event type with its callbacks. Anyone may empty the list.
/// Callbacks run in list order; one that throws is logged and the rest still run.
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
                try
                {
                    entry.Callbacks[j](data);
                }
                catch (Exception ex)
                {
                    Runtime.LogException(this, EventDispatch.NameOf(type), ex);
                }
            }
        }
    }
}
