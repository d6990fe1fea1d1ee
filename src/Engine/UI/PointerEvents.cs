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

    /// <summary>The object of the graphic under the pointer (enter and exit went to it and its parents).</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that received the pointer-down (or, without a down handler, would get the click), until the pointer goes up.</summary>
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
