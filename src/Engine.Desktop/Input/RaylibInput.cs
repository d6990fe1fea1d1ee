using System.Numerics;
using Raylib_cs;

namespace Janken.Engine.Desktop.Input;

/// <summary>
/// Copies Raylib's keyboard, mouse and touch state into the runtime's <see cref="InputState"/> each
/// frame: positions become render pixels with y up, the same space the UI is laid out in.
/// </summary>
internal sealed class RaylibInput
{
    private const int MaxTouches = 10;

    private readonly bool[] held = new bool[(int)Key.Count];
    private readonly int[] touchIds = new int[MaxTouches];
    private bool wasFocused = true;

    /// <summary>Called once per frame after <see cref="InputState.BeginFrame"/>.</summary>
    public void Feed(InputState input, int renderWidth, int renderHeight)
    {
        input.SetScreenSize(renderWidth, renderHeight);

        var focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            if (wasFocused)
            {
                input.ReleaseAll();
            }

            wasFocused = false;
            return;
        }

        wasFocused = true;
        Array.Clear(held);
        var pairs = KeyMap.Pairs;
        for (var i = 0; i < pairs.Length; i++)
        {
            if (Raylib.IsKeyDown(pairs[i].Raylib))
            {
                held[(int)pairs[i].Key] = true;
            }
        }

        for (var k = 1; k < held.Length; k++)
        {
            input.SetKey((Key)k, held[k]);
        }

        // Raylib reports the mouse in window coordinates; the UI lives in render pixels (HiDPI may differ).
        var scaleX = renderWidth / (float)Math.Max(1, Raylib.GetScreenWidth());
        var scaleY = renderHeight / (float)Math.Max(1, Raylib.GetScreenHeight());
        var mouse = Raylib.GetMousePosition();
        input.SetMousePosition(new Vector2(mouse.X * scaleX, renderHeight - (mouse.Y * scaleY)));
        input.SetMousePresent(Raylib.IsCursorOnScreen());
        input.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.AddWheel(wheel);
        }

        var count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        for (var i = 0; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            touchIds[i] = id;
            input.SetTouch(id, new Vector2(p.X * scaleX, renderHeight - (p.Y * scaleY)), down: true);
        }

        input.EndTouchesExcept(touchIds.AsSpan(0, count));
    }
}
