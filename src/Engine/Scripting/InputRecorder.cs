using System.Globalization;
using System.Numerics;
using Janken.Engine.Hosting;

namespace Janken.Engine.Scripting;

/// <summary>
/// Writes what the player did as an input script: each frame's changes to the input the game sees (keys,
/// buttons, the pointer, the wheel, fingers, the window's focus) and the debug actions scripts ran, with the
/// unscaled time of the frame. Played back with <c>--script</c> and the same seed on the same host, the
/// same frames see the same input.
/// </summary>
/// <remarks>
/// Times are written to the microsecond; a script runs an action in the first frame that starts at or after
/// its time, within a microsecond, so every line lands in the frame it was recorded in. Points and wheel
/// amounts are written so they read back to the same float. Writing happens only in frames whose input changed.
/// </remarks>
public sealed class InputRecorder
{
    private const int KeyCount = (int)Key.Count;
    private const int ButtonCount = 3;

    private readonly TextWriter output;
    private readonly bool[] keys = new bool[KeyCount];
    private readonly bool[] buttons = new bool[ButtonCount];

    // Presses the host took for itself (its inspector, its time keys): the game never saw them, so neither does the script.
    private readonly bool[] swallowedKeys = new bool[KeyCount];
    private readonly bool[] swallowedButtons = new bool[ButtonCount];
    private readonly Dictionary<int, Vector2> fingers = new();
    private readonly List<int> lifted = new();
    private Vector2 mouse;
    private bool mousePresent = true;
    private bool focused = true;
    private double? startTime;
    private double now;
    private bool stopped;
    private bool finished;
    private Runtime? runtime;

    /// <param name="output">Where the script goes; the recorder flushes it but leaves it open.</param>
    /// <param name="header">Comment lines for the top of the script (without the '#').</param>
    public InputRecorder(TextWriter output, IEnumerable<string>? header = null)
    {
        this.output = output;
        foreach (var line in header ?? [])
        {
            output.WriteLine("# " + line);
        }
    }

    /// <summary>Lines written so far (the last one included).</summary>
    public int Lines { get; private set; }

    public void Attach(HostLoop loop)
    {
        runtime = loop.Runtime;
        loop.InputReady += Capture;
        loop.ScriptActionRan += OnScriptAction;
    }

    public void Detach(HostLoop loop)
    {
        loop.InputReady -= Capture;
        loop.ScriptActionRan -= OnScriptAction;
    }

    /// <summary>Writes this frame's input changes. Called once a frame, once its input is complete.</summary>
    public void Capture(Runtime runtime)
    {
        if (!Advance(runtime))
        {
            return;
        }

        var input = runtime.Input;
        if (input.Focused != focused)
        {
            focused = input.Focused;
            Write(focused ? "focus back" : "focus lost");
            if (!focused)
            {
                // Losing focus let go of everything; the line above says so on playback.
                Array.Clear(keys);
                Array.Clear(buttons);
                Array.Clear(swallowedKeys);
                Array.Clear(swallowedButtons);
                fingers.Clear();
            }
        }

        for (var k = 1; k < KeyCount; k++)
        {
            var held = input.IsHeld((Key)k);
            if (Swallowed(swallowedKeys, k, held, keys[k], input.WasPressed((Key)k)))
            {
                continue;
            }

            if (held != keys[k])
            {
                keys[k] = held;
                Write($"key {(Key)k} {(held ? "down" : "up")}");
            }
        }

        if (input.MousePosition != mouse)
        {
            mouse = input.MousePosition;
            Write($"mouse {Point(mouse)}");
        }

        if (input.MousePresent != mousePresent)
        {
            mousePresent = input.MousePresent;
            Write(mousePresent ? "mouse in" : "mouse out");
        }

        for (var b = 0; b < ButtonCount; b++)
        {
            var held = input.IsHeld((MouseButton)b);
            if (Swallowed(swallowedButtons, b, held, buttons[b], input.WasPressed((MouseButton)b)))
            {
                continue;
            }

            if (held != buttons[b])
            {
                buttons[b] = held;
                Write($"button {((MouseButton)b).ToString().ToLowerInvariant()} {(held ? "down" : "up")}");
            }
        }

        if (input.MouseWheel != 0)
        {
            Write($"wheel {Number(input.MouseWheel)}");
        }

        CaptureFingers(input);
    }

    /// <summary>Whether a press the host took is still held (then it is left out, its release too).</summary>
    private static bool Swallowed(bool[] swallowed, int index, bool held, bool recorded, bool pressed)
    {
        if (swallowed[index])
        {
            swallowed[index] = held;
            return true;
        }

        if (held && !recorded && !pressed)
        {
            swallowed[index] = true;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Ends the script where the recording stopped: "quit" when the game was quitting, else "end", so
    /// playback lasts exactly as long. Flushes the output. Later calls do nothing.
    /// </summary>
    public void Finish(Runtime runtime)
    {
        if (finished)
        {
            return;
        }

        finished = true;
        if (startTime is not null)
        {
            Write(runtime.QuitRequested && !stopped ? "quit" : "end");
        }

        output.Flush();
    }

    // A debug action runs while scripts feed the frame, before this frame's capture: it is this frame's too.
    private void OnScriptAction(ScriptAction action)
    {
        if (runtime is not null && Advance(runtime))
        {
            Write($"action {Quote(action.Target)} {Quote(action.Argument)}");
        }
    }

    /// <summary>Takes the frame's time; false once the recording has stopped.</summary>
    private bool Advance(Runtime runtime)
    {
        startTime ??= runtime.Time.UnscaledTimePrecise;
        if (stopped)
        {
            return false;
        }

        now = runtime.Time.UnscaledTimePrecise - startTime.Value;
        if (now > InputScript.MaxSeconds)
        {
            // A script cannot wait longer; what came before still plays back.
            stopped = true;
            now = InputScript.MaxSeconds;
            runtime.Log.Warning($"[InputRecorder] recording stopped after {InputScript.MaxSeconds} seconds, the longest a script runs.");
            return false;
        }

        return true;
    }

    private void CaptureFingers(InputState input)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var down = touch.Phase is not TouchPhase.Ended and not TouchPhase.Canceled;
            var known = fingers.TryGetValue(touch.Id, out var at);
            if (down && !known)
            {
                fingers[touch.Id] = touch.Position;
                Write($"finger {touch.Id} {Point(touch.Position)} down");
            }
            else if (down && at != touch.Position)
            {
                fingers[touch.Id] = touch.Position;
                Write($"finger {touch.Id} {Point(touch.Position)} move");
            }
            else if (!down && known)
            {
                fingers.Remove(touch.Id);
                Write($"finger {touch.Id} {Point(touch.Position)} up");
            }
        }

        if (fingers.Count == 0)
        {
            return;
        }

        // A finger the host dropped without an end is lifted where it was last seen.
        lifted.Clear();
        foreach (var (id, _) in fingers)
        {
            if (!HasTouch(input, id))
            {
                lifted.Add(id);
            }
        }

        foreach (var id in lifted)
        {
            Write($"finger {id} {Point(fingers[id])} up");
            fingers.Remove(id);
        }
    }

    private static bool HasTouch(InputState input, int id)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).Id == id)
            {
                return true;
            }
        }

        return false;
    }

    private void Write(string action)
    {
        output.Write("at ");
        output.Write(now.ToString("0.######", CultureInfo.InvariantCulture));
        output.Write(' ');
        output.WriteLine(action);
        Lines++;
    }

    private static string Point(Vector2 p) => $"{Number(p.X)},{Number(p.Y)}";

    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    // Script words may not hold a double quote; names with one cannot be found by a script either.
    private static string Quote(string word) => "\"" + word.Replace("\"", string.Empty, StringComparison.Ordinal) + "\"";
}
