/*
 * Holds one fixed table linking Raylib keys to runtime keys and serves it in both directions.
 * Build makes the pairs once, when the type is initialized; input polling walks Pairs to see which
 * keys are down, while FromRaylib looks up a queued press in a dictionary made from the same
 * pairs. A key added in Build therefore reaches both paths.
 */
using Raylib_cs;

namespace Janken.Engine.Desktop.Input;

/// <summary>Which Raylib keys stand for each runtime <see cref="Key"/> (several may: Enter and keypad Enter).</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above ByRaylib: static initializers run in textual order, and BuildReverse would
    /// otherwise find this array still null.
    /// </summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Pairs = Build();

    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = BuildReverse();

    /// <summary>The runtime key a Raylib key stands for, or null for keys the game does not know.</summary>
    public static Key? FromRaylib(KeyboardKey key) => ByRaylib.TryGetValue(key, out var k) ? k : null;

    private static Dictionary<KeyboardKey, Key> BuildReverse()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        foreach (var (key, raylib) in Pairs)
        {
            // A Raylib key gives a single answer: were it listed twice, the first pair would win
            // and nothing would throw.
            map.TryAdd(raylib, key);
        }

        return map;
    }

    private static (Key, KeyboardKey)[] Build()
    {
        var pairs = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++)
        {
            // Needs A to Z to be consecutive in both enums; i = 2 pairs C with C.
            pairs.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            // Top row and keypad give the same runtime key: i = 3 pairs Digit3 with both Three and
            // Kp3.
            pairs.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
            pairs.Add((Key.Digit0 + i, KeyboardKey.Kp0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            pairs.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        pairs.AddRange(
        [
            (Key.Space, KeyboardKey.Space),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Enter, KeyboardKey.KpEnter),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.PageUp, KeyboardKey.PageUp),
            (Key.PageDown, KeyboardKey.PageDown),
            (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End),

            // "+" shares its key with "=" on most layouts.
            (Key.Plus, KeyboardKey.Equal),
            (Key.Plus, KeyboardKey.KpAdd),
            (Key.Minus, KeyboardKey.Minus),
            (Key.Minus, KeyboardKey.KpSubtract),
        ]);
        return pairs.ToArray();
    }
}
