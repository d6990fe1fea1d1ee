namespace Janken.Engine.UI;

/// <summary>
/// Reads the mouse (left button) and every touch (by id) as pointers for the event system on the same
/// object, and turns them into pointer events on what they hit:
/// <list type="bullet">
/// <item>enter/exit when the graphic under a pointer changes: exit to every object (the hit one and its
/// parents) that is no longer under it, nearest first, then enter to every object newly under it;</item>
/// <item>down to the nearest object at or above the hit graphic that handles it;</item>
/// <item>up, on release, to the object that got the down, wherever the pointer is then;</item>
/// <item>click, after the up, to the nearest click handler above the hit graphic, only when it is the
/// one that was under the pointer at the down (a press that slides off does not click).</item>
/// </list>
/// A touch enters and goes down when it begins, and goes up, clicks and exits when it ends; a cancelled
/// touch goes up and exits without a click. Keyboard navigation of the UI is not offered.
/// </summary>
public sealed class PointerInputModule : Behaviour
{
    /// <summary>The pointer id of the mouse; touches use their own ids.</summary>
    public const int MousePointerId = -1;

    private readonly PointerState mouse = new(MousePointerId);
    private readonly List<PointerState> touches = new();
    private readonly List<PointerState> spare = new();

    /// <summary>Runs one frame of pointer events against a laid-out frame. Called in the input phase.</summary>
    internal void Process(UiFrame frame, InputState input)
    {
        ProcessMouse(frame, input);
        ProcessTouches(frame, input);
    }

    /// <summary>Lets go of every pointer: ups without clicks, then exits. Called when input stops reaching this module.</summary>
    internal void Clear()
    {
        Let(mouse);
        for (var i = 0; i < touches.Count; i++)
        {
            Let(touches[i]);
            spare.Add(touches[i]);
        }

        touches.Clear();
    }

    protected internal override void OnDisabled() => Clear();

    private static void Let(PointerState state)
    {
        if (state.IsDown)
        {
            Release(state, null, allowClick: false);
        }

        UpdateHover(state, null);
    }

    private void ProcessMouse(UiFrame frame, InputState input)
    {
        var data = mouse.Data;
        data.Position = input.MousePosition;
        data.Delta = input.MouseDelta;
        var hit = input.MousePresent ? frame.Raycast(input.MousePosition)?.Object : null;
        UpdateHover(mouse, hit);

        if (input.WasPressed(MouseButton.Left))
        {
            if (mouse.IsDown)
            {
                Release(mouse, hit, allowClick: false);
            }

            Press(mouse, hit);
        }
        else if (mouse.IsDown && !input.IsHeld(MouseButton.Left))
        {
            Release(mouse, hit, allowClick: input.WasReleased(MouseButton.Left));
        }
    }

    private void ProcessTouches(UiFrame frame, InputState input)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            touches[i].Seen = false;
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var state = Find(touch.Id);
            var began = state is null;
            if (state is null)
            {
                state = spare.Count > 0 ? spare[^1] : new PointerState(touch.Id);
                if (spare.Count > 0)
                {
                    spare.RemoveAt(spare.Count - 1);
                }

                state.Reset(touch.Id);
                touches.Add(state);
            }

            state.Seen = true;
            state.Data.Position = touch.Position;
            state.Data.Delta = touch.Delta;
            var hit = frame.Raycast(touch.Position)?.Object;
            UpdateHover(state, hit);

            // A touch that began and ended between two frames still presses and clicks.
            if (began && touch.Phase != TouchPhase.Canceled)
            {
                Press(state, hit);
            }

            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Release(state, hit, allowClick: touch.Phase == TouchPhase.Ended);
                UpdateHover(state, null);
                state.Seen = false;
            }
        }

        // Touches that ended, or that the host stopped reporting (which counts as a cancel).
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            var state = touches[i];
            if (!state.Seen)
            {
                Let(state);
                touches.RemoveAt(i);
                spare.Add(state);
            }
        }
    }

    private PointerState? Find(int id)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Data.PointerId == id)
            {
                return touches[i];
            }
        }

        return null;
    }

    private static void UpdateHover(PointerState state, SceneObject? hit)
    {
        var entered = state.Entered;
        if (hit == state.Data.Hovered && (hit is null || (entered.Count > 0 && entered[0] == hit)))
        {
            return;
        }

        var next = state.NextEntered;
        next.Clear();
        for (var o = hit; o is not null; o = o.Parent)
        {
            next.Add(o);
        }

        state.Data.Hovered = hit;
        for (var i = 0; i < entered.Count; i++)
        {
            if (!next.Contains(entered[i]))
            {
                EventDispatch.Send(entered[i], PointerEventType.PointerExit, state.Data);
            }
        }

        for (var i = 0; i < next.Count; i++)
        {
            if (!entered.Contains(next[i]))
            {
                EventDispatch.Send(next[i], PointerEventType.PointerEnter, state.Data);
            }
        }

        entered.Clear();
        state.SwapEntered();
    }

    private static void Press(PointerState state, SceneObject? hit)
    {
        var down = EventDispatch.FindHandler(hit, PointerEventType.PointerDown);
        var click = EventDispatch.FindHandler(hit, PointerEventType.PointerClick);
        state.IsDown = true;
        state.DownTarget = down;
        state.ClickTarget = click;
        state.Data.Pressed = down ?? click;
        if (down is not null)
        {
            EventDispatch.Send(down, PointerEventType.PointerDown, state.Data);
        }
    }

    private static void Release(PointerState state, SceneObject? hit, bool allowClick)
    {
        var down = state.DownTarget;
        var click = state.ClickTarget;
        state.IsDown = false;
        state.DownTarget = null;
        state.ClickTarget = null;
        if (down is not null)
        {
            EventDispatch.Send(down, PointerEventType.PointerUp, state.Data);
        }

        if (allowClick && click is not null && EventDispatch.FindHandler(hit, PointerEventType.PointerClick) == click)
        {
            EventDispatch.Send(click, PointerEventType.PointerClick, state.Data);
        }

        state.Data.Pressed = null;
    }
}
