using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Robustness.Tests.Scenes;

/// <summary>
/// A seeded stream of player input fed into <see cref="InputState"/> before each frame: mouse moves,
/// presses and releases of the three buttons, touches that begin, drag and lift (several at once),
/// keys pressed and held, the wheel, the pointer leaving the window and the window changing size.
/// Pointers mostly aim at the buttons as they are laid out this frame, so the game gets played.
/// The same seed gives the same input, and with the runtime seeded alike, the same game.
/// </summary>
internal sealed class Monkey(int seed)
{
    private const int MaxTouches = 4;

    private static readonly Key[] Keys =
    [
        Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit6, Key.Escape, Key.Space, Key.Enter,
        Key.LeftControl, Key.RightControl, Key.Tab, Key.H, Key.A, Key.Up, Key.Down, Key.Backspace,
        Key.F1, Key.F3, Key.F5, Key.F11, Key.F12,
    ];

    private static readonly (int Width, int Height)[] ScreenSizes = [(1280, 720), (1920, 1080), (800, 600), (640, 360), (720, 1280), (1, 1)];

    private readonly Random random = new(seed);
    private readonly List<Button> buttons = new();
    private readonly Dictionary<int, Vector2> touches = new();
    private readonly List<int> liftedThisFrame = new();

    /// <summary>Input changes fed so far.</summary>
    public long Events { get; private set; }

    /// <summary>Feeds this frame's input: one to six changes.</summary>
    public void Feed(Runtime runtime)
    {
        var input = runtime.Input;
        liftedThisFrame.Clear();
        CollectButtons(runtime);
        for (var n = random.Next(1, 7); n > 0; n--)
        {
            Events++;
            var roll = random.Next(100);
            if (roll < 22)
            {
                input.SetMousePosition(Aim(input));
            }
            else if (roll < 40)
            {
                // A press lands where the pointer aims; the release comes in a later frame, anywhere.
                if (!input.IsHeld(MouseButton.Left))
                {
                    input.SetMousePosition(Aim(input));
                }

                input.SetMouseButton(MouseButton.Left, !input.IsHeld(MouseButton.Left));
            }
            else if (roll < 43)
            {
                var other = random.Next(2) == 0 ? MouseButton.Right : MouseButton.Middle;
                input.SetMouseButton(other, !input.IsHeld(other));
            }
            else if (roll < 62)
            {
                Touch(input);
            }
            else if (roll < 88)
            {
                var key = Keys[random.Next(Keys.Length)];
                input.SetKey(key, !input.IsHeld(key));
            }
            else if (roll < 95)
            {
                input.AddWheel(random.Next(2) == 0 ? -random.Next(1, 4) : random.Next(1, 4));
            }
            else if (roll < 98)
            {
                input.SetMousePresent(!input.MousePresent);
            }
            else
            {
                var (width, height) = ScreenSizes[random.Next(ScreenSizes.Length)];
                input.SetScreenSize(width, height);
            }
        }
    }

    /// <summary>Starts the next run (after the game quit) with nothing held: a new runtime has fresh input.</summary>
    public void Reset() => touches.Clear();

    private void Touch(InputState input)
    {
        var roll = random.Next(3);
        if (roll == 0 && touches.Count < MaxTouches)
        {
            var id = random.Next(MaxTouches);
            if (!touches.ContainsKey(id) && !liftedThisFrame.Contains(id))
            {
                var at = Aim(input);
                touches[id] = at;
                input.SetTouch(id, at, down: true);
            }

            return;
        }

        if (touches.Count == 0)
        {
            return;
        }

        var which = touches.Keys.ElementAt(random.Next(touches.Count));
        if (roll == 1)
        {
            // A drag: short steps mostly, sometimes a jump to another button.
            var to = random.Next(4) == 0 ? Aim(input) : touches[which] + new Vector2(random.Next(-40, 41), random.Next(-40, 41));
            touches[which] = to;
            input.SetTouch(which, to, down: true);
        }
        else
        {
            input.SetTouch(which, touches[which], down: false);
            touches.Remove(which);
            liftedThisFrame.Add(which);
        }
    }

    /// <summary>Inside a live button's laid-out rectangle seven times in ten, else anywhere on or just off the screen.</summary>
    private Vector2 Aim(InputState input)
    {
        if (buttons.Count > 0 && random.Next(10) < 7)
        {
            var button = buttons[random.Next(buttons.Count)];
            if (UiLayout.TryGetScreenRect(button.Object, out var rect))
            {
                return new Vector2(rect.X + (rect.Width * (float)random.NextDouble()), rect.Y + (rect.Height * (float)random.NextDouble()));
            }
        }

        return new Vector2(random.Next(-20, input.ScreenWidth + 20), random.Next(-20, input.ScreenHeight + 20));
    }

    private void CollectButtons(Runtime runtime)
    {
        buttons.Clear();
        foreach (var button in runtime.FindAllOfType<Button>())
        {
            buttons.Add(button);
        }
    }
}
