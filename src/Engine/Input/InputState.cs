using System.Numerics;

namespace Janken.Engine;

/// <summary>
/// This frame's keyboard, mouse and touch state, filled by a host before each step.
/// Screen coordinates are pixels with the origin at the bottom-left corner: y grows upward.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Count;
    private const int ButtonCount = 3;

    private readonly bool[] keysHeld = new bool[KeyCount];
    private readonly bool[] keysBefore = new bool[KeyCount];
    private readonly bool[] buttonsHeld = new bool[ButtonCount];
    private readonly bool[] buttonsBefore = new bool[ButtonCount];
    private readonly List<Touch> touches = new();

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Mouse position in pixels, y up.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse movement since the last frame.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame; positive is away from the user.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>False on a touch-only device or when the pointer left the window.</summary>
    public bool MousePresent { get; private set; } = true;

    /// <summary>False while the window is in the background (the player switched away).</summary>
    public bool Focused { get; private set; } = true;

    public int TouchCount => touches.Count;

    public IReadOnlyList<Touch> Touches => touches;

    public Touch GetTouch(int index) => touches[index];

    public bool IsHeld(Key key) => keysHeld[(int)key];

    public bool WasPressed(Key key) => keysHeld[(int)key] && !keysBefore[(int)key];

    public bool WasReleased(Key key) => !keysHeld[(int)key] && keysBefore[(int)key];

    public bool IsHeld(MouseButton button) => buttonsHeld[(int)button];

    public bool WasPressed(MouseButton button) => buttonsHeld[(int)button] && !buttonsBefore[(int)button];

    public bool WasReleased(MouseButton button) => !buttonsHeld[(int)button] && buttonsBefore[(int)button];

    public bool AnyKeyPressed
    {
        get
        {
            for (var i = 0; i < KeyCount; i++)
            {
                if (keysHeld[i] && !keysBefore[i])
                {
                    return true;
                }
            }

            return false;
        }
    }

    // ---- filled by hosts ----

    /// <summary>Starts a new frame of input: this frame's held state becomes last frame's.</summary>
    public void BeginFrame()
    {
        Array.Copy(keysHeld, keysBefore, KeyCount);
        Array.Copy(buttonsHeld, buttonsBefore, ButtonCount);
        MouseWheel = 0;
        MouseDelta = Vector2.Zero;

        // Ended touches are gone after one frame; the rest are stationary until moved.
        for (var i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                touches.RemoveAt(i);
            }
            else
            {
                touches[i] = t with { Phase = TouchPhase.Stationary, Delta = Vector2.Zero };
            }
        }
    }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void SetKey(Key key, bool held) => keysHeld[(int)key] = held;

    public void SetMouseButton(MouseButton button, bool held) => buttonsHeld[(int)button] = held;

    public void SetMousePosition(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void SetMousePresent(bool present) => MousePresent = present;

    public void SetFocused(bool focused) => Focused = focused;

    public void AddWheel(float amount) => MouseWheel += amount;

    /// <summary>Reports a touch's state this frame; the phase follows from what was known before.</summary>
    public void SetTouch(int id, Vector2 position, bool down)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Id != id)
            {
                continue;
            }

            if (!down)
            {
                touches[i] = t with { Phase = TouchPhase.Ended, Delta = t.Delta + (position - t.Position), Position = position };
            }
            else if (position != t.Position)
            {
                // A touch that began this frame keeps its began phase: the press must not be lost to a move.
                var phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
                touches[i] = t with { Phase = phase, Delta = t.Delta + (position - t.Position), Position = position };
            }

            return;
        }

        if (down)
        {
            touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
        }
    }

    /// <summary>The touch id the mouse's left button drives while <see cref="MouseAsTouch"/> is set.</summary>
    public const int MouseTouchId = 1000;

    /// <summary>
    /// Asked by a scene that reads touches only: hosts then report the left mouse button as a touch
    /// (<see cref="MapMouseToTouch"/>). Off by default, so a mouse is never taken for a finger unasked.
    /// </summary>
    public bool MouseAsTouch { get; set; }

    /// <summary>While <see cref="MouseAsTouch"/> is set, reports the left mouse button as touch <see cref="MouseTouchId"/>; hosts call it after reading the mouse.</summary>
    public void MapMouseToTouch()
    {
        var down = MouseAsTouch && IsHeld(MouseButton.Left);
        if (down || FindTouch(MouseTouchId) >= 0)
        {
            SetTouch(MouseTouchId, MousePosition, down);
        }
    }

    private int FindTouch(int id)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Id == id && touches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Whether touch <paramref name="id"/> is down (not ended or cancelled) this frame.</summary>
    public bool IsTouchDown(int id) => FindTouch(id) >= 0;

    /// <summary>Ends every touch that was not reported down this frame (hosts that poll all touches).</summary>
    public void EndTouchesExcept(ReadOnlySpan<int> ids)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled || ids.Contains(t.Id))
            {
                continue;
            }

            touches[i] = t with { Phase = TouchPhase.Ended };
        }
    }

    /// <summary>Cancels every touch (the window lost focus).</summary>
    public void CancelTouches()
    {
        for (var i = 0; i < touches.Count; i++)
        {
            touches[i] = touches[i] with { Phase = TouchPhase.Canceled };
        }
    }

    /// <summary>
    /// Lets go of everything held without a release (focus lost): a button pressed when the window lost focus
    /// must not count as clicked, nor a key as let go.
    /// </summary>
    public void ReleaseAll()
    {
        Array.Clear(keysHeld);
        Array.Clear(keysBefore);
        Array.Clear(buttonsHeld);
        Array.Clear(buttonsBefore);
        CancelTouches();
    }

    /// <summary>Takes this frame's press of <paramref name="button"/> away from everything later in the frame (a host's own tool was clicked).</summary>
    public void ConsumePress(MouseButton button) => buttonsBefore[(int)button] = buttonsHeld[(int)button];

    /// <summary>Takes this frame's wheel movement away from everything later in the frame.</summary>
    public void ConsumeWheel() => MouseWheel = 0;

    /// <summary>Takes this frame's press of <paramref name="key"/> away from everything later in the frame (a host's own shortcut).</summary>
    public void ConsumePress(Key key) => keysBefore[(int)key] = keysHeld[(int)key];
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger: its id, position (pixels, y up), movement since the last frame and phase.</summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);

/// <summary>The keys the runtime knows.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    PageUp, PageDown, Home, End,
    Plus, Minus,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}
