using System.Numerics;
using Raylib_cs;

namespace Janken.Engine.Desktop.Input;

/// <summary>
/// Reports Raylib's keyboard, mouse and touch state to the runtime's <see cref="InputState"/> each
/// frame, in render pixels with y up, the space the UI is laid out in.
/// </summary>
/// <remarks>
/// Only changes are reported (a key going down or up, the mouse moving, a finger arriving, moving or
/// lifting), so input that a script holds stays held until the real device does something. A key
/// pressed and released between two frames still reaches the game: held for one frame (see
/// <see cref="PressQueue"/>). The window layer keeps no queue of mouse button presses, so on X11 they
/// are read from the server's raw events (<see cref="X11RawButtons"/>) and go through the same queue;
/// elsewhere buttons are read as states, and a click shorter than a frame's event poll can be missed.
/// </remarks>
internal sealed class RaylibInput : IDisposable
{
    private const int MaxTouches = 10;

    private readonly bool[] held = new bool[(int)Key.Count];
    private readonly bool[] reported = new bool[(int)Key.Count];
    private readonly int[] presses = new int[(int)Key.Count];
    private readonly PressQueue[] queues = new PressQueue[(int)Key.Count];
    private readonly bool[] buttons = new bool[3];
    private readonly PressQueue[] buttonQueues = new PressQueue[3];
    private X11RawButtons? raw;
    private bool rawOpened;
    private bool rawSeen;
    private readonly int[] touchIds = new int[MaxTouches];
    private readonly Vector2[] touchPositions = new Vector2[MaxTouches];
    private readonly int[] lastTouchIds = new int[MaxTouches];
    private readonly Vector2[] lastTouchPositions = new Vector2[MaxTouches];
    private int lastTouchCount;
    private Vector2? mouse;
    private bool wasFocused = true;

    /// <summary>Called once per frame after <see cref="InputState.BeginFrame"/>.</summary>
    public void Feed(InputState input, int renderWidth, int renderHeight)
    {
        input.SetScreenSize(renderWidth, renderHeight);

        if (!rawOpened)
        {
            rawOpened = true;
            raw = X11RawButtons.TryOpen();
        }

        var focused = Raylib.IsWindowFocused();
        raw?.Read(keep: focused);
        if (!focused)
        {
            if (wasFocused)
            {
                input.ReleaseAll();
                input.SetFocused(false);
                Array.Clear(reported);
                Array.Clear(queues);
                Array.Clear(buttonQueues);
                Array.Clear(buttons);
                lastTouchCount = 0;
            }

            wasFocused = false;
            return;
        }

        if (!wasFocused)
        {
            input.SetFocused(true);
        }

        wasFocused = true;
        FeedKeys(input);

        // Raylib reports the mouse in window coordinates; the UI lives in render pixels (HiDPI may differ).
        var scaleX = renderWidth / (float)Math.Max(1, Raylib.GetScreenWidth());
        var scaleY = renderHeight / (float)Math.Max(1, Raylib.GetScreenHeight());
        var pointer = Raylib.GetMousePosition();
        var position = new Vector2(pointer.X * scaleX, renderHeight - (pointer.Y * scaleY));
        if (mouse != position)
        {
            mouse = position;
            input.SetMousePosition(position);
        }

        input.SetMousePresent(Raylib.IsCursorOnScreen());
        FeedButton(input, MouseButton.Left, Raylib_cs.MouseButton.Left);
        FeedButton(input, MouseButton.Right, Raylib_cs.MouseButton.Right);
        FeedButton(input, MouseButton.Middle, Raylib_cs.MouseButton.Middle);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.AddWheel(wheel);
        }

        FeedTouches(input, scaleX, scaleY, renderHeight, pointer);
        input.MapMouseToTouch();
    }

    private void FeedKeys(InputState input)
    {
        Array.Clear(held);
        Array.Clear(presses);
        var pairs = KeyMap.Pairs;
        for (var i = 0; i < pairs.Length; i++)
        {
            if (Raylib.IsKeyDown(pairs[i].Raylib))
            {
                held[(int)pairs[i].Key] = true;
            }
        }

        // The device layer queues every press of the frame, also those already released when it is read.
        for (var raw = Raylib.GetKeyPressed(); raw != 0; raw = Raylib.GetKeyPressed())
        {
            if (KeyMap.FromRaylib((KeyboardKey)raw) is { } key)
            {
                presses[(int)key]++;
            }
        }

        for (var k = 1; k < held.Length; k++)
        {
            var show = queues[k].Next(presses[k], held[k]);
            if (show != reported[k])
            {
                reported[k] = show;
                input.SetKey((Key)k, show);
            }
        }
    }

    /// <summary>
    /// Makes every input event the X server has made so far reach the next frames in a known order: the
    /// window's keys at the end of this frame, the raw buttons at the start of the next. Without it an event
    /// still on its way through a socket (the server busy, the machine loaded) comes a frame later.
    /// </summary>
    public void SyncWithServer()
    {
        // The window layer answers its position by asking the server: a round trip on the window's own
        // connection, so the events sent to it before the answer are in its queue for the frame's poll.
        _ = Raylib.GetWindowPosition();
        raw?.Sync();
    }

    public void Dispose()
    {
        raw?.Dispose();
        raw = null;
    }

    private void FeedButton(InputState input, MouseButton button, Raylib_cs.MouseButton device)
    {
        var down = Raylib.IsMouseButtonDown(device);
        if (raw is not null)
        {
            rawSeen |= raw.Presses(button) > 0 || raw.IsDown(button);

            // A server that sends no raw events at all would lose every click: the window's states then serve.
            if (down && !rawSeen)
            {
                raw.Dispose();
                raw = null;
                Array.Clear(buttonQueues);
            }
            else
            {
                down = buttonQueues[(int)button].Next(raw.Presses(button), raw.IsDown(button));
            }
        }

        if (down != buttons[(int)button])
        {
            buttons[(int)button] = down;
            input.SetMouseButton(button, down);
        }
    }

    /// <summary>
    /// On a desktop the window layer reports the held left button as one touch at the pointer (window
    /// pixels). That is the mouse, not a finger: it reaches the game as a touch only when a scene asks
    /// (<see cref="InputState.MouseAsTouch"/>).
    /// </summary>
    internal static bool IsMouseEcho(int touchCount, bool leftButtonDown, Vector2 touch, Vector2 pointer)
        => touchCount == 1 && leftButtonDown && Vector2.DistanceSquared(touch, pointer) < 0.25f;

    private void FeedTouches(InputState input, float scaleX, float scaleY, int renderHeight, Vector2 pointer)
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);

        if (count == 1 && IsMouseEcho(count, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left), Raylib.GetTouchPosition(0), pointer))
        {
            count = 0;
        }

        for (var i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            touchIds[i] = Raylib.GetTouchPointId(i);
            touchPositions[i] = new Vector2(p.X * scaleX, renderHeight - (p.Y * scaleY));
            input.SetTouch(touchIds[i], touchPositions[i], down: true);
        }

        // Fingers that lifted since last frame end where they were last seen; other touches are left alone.
        for (var j = 0; j < lastTouchCount; j++)
        {
            if (Array.IndexOf(touchIds, lastTouchIds[j], 0, count) < 0)
            {
                input.SetTouch(lastTouchIds[j], lastTouchPositions[j], down: false);
            }
        }

        Array.Copy(touchIds, lastTouchIds, count);
        Array.Copy(touchPositions, lastTouchPositions, count);
        lastTouchCount = count;
    }
}
