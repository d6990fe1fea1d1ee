namespace Janken.Engine.UI;

/// <summary>
/// Delivers pointer events to components. An object "handles" an event when one of its active and
/// enabled components implements the handler; every such component on it gets the call, in component
/// order. A handler that throws is logged with its component and object, and delivery goes on.
/// </summary>
internal static class EventDispatch
{
    private static readonly string[] Names = ["pointer enter", "pointer exit", "pointer down", "pointer up", "pointer click"];

    public static string NameOf(PointerEventType type) => Names[(int)type];

    public static bool Handles(SceneObject obj, PointerEventType type)
    {
        if (!obj.ActiveInHierarchy)
        {
            return false;
        }

        var components = obj.components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled && Implements(c, type))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The object itself or the nearest parent that handles the event, or null.</summary>
    public static SceneObject? FindHandler(SceneObject? start, PointerEventType type)
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (Handles(o, type))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Sends the event to the nearest handler at or above <paramref name="start"/>; returns that object.</summary>
    public static SceneObject? Bubble(SceneObject? start, PointerEventType type, PointerEventData data)
    {
        var target = FindHandler(start, type);
        if (target is not null)
        {
            Send(target, type, data);
        }

        return target;
    }

    /// <summary>Calls every active and enabled handler of the event on this one object.</summary>
    public static void Send(SceneObject obj, PointerEventType type, PointerEventData data)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled || !Implements(c, type))
            {
                continue;
            }

            try
            {
                Invoke(c, type, data);
            }
            catch (Exception ex)
            {
                c.Runtime.LogException(c, NameOf(type), ex);
            }
        }
    }

    private static bool Implements(Component c, PointerEventType type) => type switch
    {
        PointerEventType.PointerEnter => c is IPointerEnterHandler,
        PointerEventType.PointerExit => c is IPointerExitHandler,
        PointerEventType.PointerDown => c is IPointerDownHandler,
        PointerEventType.PointerUp => c is IPointerUpHandler,
        PointerEventType.PointerClick => c is IPointerClickHandler,
        _ => false,
    };

    private static void Invoke(Component c, PointerEventType type, PointerEventData data)
    {
        switch (type)
        {
            case PointerEventType.PointerEnter: ((IPointerEnterHandler)c).OnPointerEnter(data); break;
            case PointerEventType.PointerExit: ((IPointerExitHandler)c).OnPointerExit(data); break;
            case PointerEventType.PointerDown: ((IPointerDownHandler)c).OnPointerDown(data); break;
            case PointerEventType.PointerUp: ((IPointerUpHandler)c).OnPointerUp(data); break;
            case PointerEventType.PointerClick: ((IPointerClickHandler)c).OnPointerClick(data); break;
        }
    }
}
