/*
 * Turns pointer callbacks into strings such as "Target:enter", kept in arrival order, so a test
 * can compare a whole history at once.
 */
using Janken.Engine.UI;

namespace Janken.Engine.Tests.UI;

/// <summary>Writes "Object:event" into a shared list for every pointer event it gets.</summary>
internal sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Settable so that several recorders can share one list, which also fixes the order of events
    /// between objects.
    /// </summary>
    public List<string> Events { get; set; } = new();

    public void OnPointerEnter(PointerEventData data) => Events.Add($"{Name}:enter");

    public void OnPointerExit(PointerEventData data) => Events.Add($"{Name}:exit");

    public void OnPointerDown(PointerEventData data) => Events.Add($"{Name}:down");

    public void OnPointerUp(PointerEventData data) => Events.Add($"{Name}:up");

    public void OnPointerClick(PointerEventData data) => Events.Add($"{Name}:click");
}
