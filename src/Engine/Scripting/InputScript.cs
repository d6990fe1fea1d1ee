// Input scripts: timed player input for unattended runs and tests.
//
// A script is text, one action per line: "at <seconds> <action> <arguments>", with '#' comments and
// blank lines. Times are unscaled seconds since the script started playing and never go backwards.
// ScriptPlayer feeds the actions into InputState before each frame, so they reach the game exactly
// like a player's input (a click goes through the UI event system). The format is described for
// users in docs/input-scripts.md.

using System.Globalization;
using System.Numerics;

namespace Janken.Engine.Scripting;

/// <summary>A parsed input script: its actions in time order.</summary>
public sealed class InputScript
{
    /// <summary>
    /// Wording for the two messages about a missing or unknown action. What is accepted is decided
    /// by the switch in ParseLine, so a new verb for script writers has to be added in both places.
    /// </summary>
    private const string ActionList = "click, hover, key, touch, touch-drag, touch-down, touch-move, touch-up, wheel, screenshot, action or quit";

    /// <summary>Finger ids a script may use; ten fingers is all a hand pair has.</summary>
    public const int MaxTouchId = 9;

    // The device-level actions a recording writes are accepted too, but not offered to people writing scripts by hand.
    private const int MaxFinger = 63;

    /// <summary>Times, holds and drags go up to an hour: no unattended run needs longer, and every float step of it is still fine.</summary>
    public const double MaxSeconds = 3600;

    /// <summary>
    /// MaxSeconds as it reads in messages. Nothing ties the two together, so change both at once.
    /// </summary>
    private const string MaxSecondsText = "3600";

    // Far beyond any window, yet well inside what the input state's floats hold exactly enough.
    private const double MaxPixels = 100000;
    /// <summary>
    /// Compared with the absolute amount, so both 1000 and -1000 pass.
    /// </summary>
    private const double MaxWheel = 1000;

    /// <summary>
    /// Times in this list do not decrease, which TryParse ensures while filling it. ScriptPlayer
    /// depends on that: it walks the list with one index and stops at the first action that is not
    /// yet due.
    /// </summary>
    private readonly List<ScriptAction> actions;

    /// <summary>
    /// Private, so an instance comes only from TryParse, once every line has passed. The list is
    /// kept as it is, not copied, so the caller must not change it afterwards.
    /// </summary>
    private InputScript(string source, List<ScriptAction> actions)
    {
        Source = source;
        this.actions = actions;
    }

    /// <summary>Where the script came from (its file name), used in messages.</summary>
    public string Source { get; }

    public IReadOnlyList<ScriptAction> Actions => actions;

    /// <summary>
    /// Reads a script file (UTF-8; a regular file of at most <see cref="IO.InputFile.MaxSize"/>); throws
    /// <see cref="InputScriptException"/> listing every malformed line, or what <see cref="IO.InputFile.ReadBytes"/> throws.
    /// </summary>
    public static InputScript Load(string path)
    {
        var bytes = IO.InputFile.ReadBytes(path).AsSpan();
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            bytes = bytes[3..];
        }

        // Bytes that are not valid UTF-8 do not throw here; they decode to U+FFFD and end up in
        // the words of their line. The path becomes the prefix of each error message.
        return Parse(System.Text.Encoding.UTF8.GetString(bytes), path);
    }

    /// <summary>Parses script text; throws <see cref="InputScriptException"/> listing every malformed line.</summary>
    public static InputScript Parse(string text, string source = "script")
        => TryParse(text, source, out var script, out var errors) ? script : throw new InputScriptException(errors);

    /// <summary>Parses script text; on failure <paramref name="errors"/> holds one "source:line: problem" per malformed line.</summary>
    public static bool TryParse(
        string text,
        string source,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out InputScript? script,
        out IReadOnlyList<string> errors)
    {
        var list = new List<ScriptAction>();
        var problems = new List<string>();
        // One buffer serves all lines. Tokenize clears it, and actions keep only the strings taken
        // from it, so reuse cannot change an earlier action.
        var tokens = new List<string>();
        // Time of the last accepted line. Starting at 0 is enough, as ParseLine already refuses
        // negative times.
        var lastTime = 0.0;
        // Windows, Unix and old Mac line ends all end a line, as they do in stories.
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNumber = i + 1;
            var line = lines[i];
            var problem = Tokenize(line, tokens, out var content);
            // Blank lines and lines with only a comment give no words and no problem. A line
            // holding just "" does give a word, an empty one, so it goes on to ParseLine and is
            // refused there.
            if (problem is null && tokens.Count == 0)
            {
                continue;
            }

            ScriptAction action = default;
            // ParseLine runs only if Tokenize found no problem, so it gets at least one word and
            // the first message for a line is the one kept.
            problem ??= ParseLine(tokens, lineNumber, content, out action);
            // Equal times are allowed and keep their line order. After a line at 2, another at 2
            // passes and one at 1.5 is refused.
            if (problem is null && action.Time < lastTime)
            {
                problem = $"time {Format(action.Time)} is earlier than the line before ({Format(lastTime)}); lines must be in time order";
            }

            if (problem is not null)
            {
                // The loop goes on after a bad line so that all problems are reported together.
                // lastTime is left alone: with lines at 2, at 50 (unknown verb) and at 3, the
                // third is compared with 2 and passes, so a mistyped line does not spoil those
                // after it.
                problems.Add($"{source}:{lineNumber}: {problem}");
                continue;
            }

            lastTime = action.Time;
            list.Add(action);
        }

        errors = problems;
        // A single problem discards the whole script, so no half-read script gets played. Text
        // without any actions is valid and gives an empty list.
        script = problems.Count == 0 ? new InputScript(source, list) : null;
        return script is not null;
    }

    /// <summary>
    /// Returns null on success or the message without its "source:line" prefix, which TryParse
    /// adds. The words are t[0] "at", t[1] the time, t[2] the verb and t[3] onwards the arguments;
    /// t must not be empty. The action is only meaningful when null is returned.
    /// </summary>
    private static string? ParseLine(List<string> t, int line, string content, out ScriptAction action)
    {
        // A default struct skips the property initialisers, so Target and Argument are null here,
        // not empty. Callers must not use it after a failure.
        action = default;
        if (!string.Equals(t[0], "at", StringComparison.Ordinal))
        {
            return $"expected \"at <seconds> <action> ...\", got \"{t[0]}\"";
        }

        if (t.Count < 2)
        {
            return "missing time after \"at\"";
        }

        if (!TryNumber(t[1], out var time))
        {
            return $"\"{t[1]}\" is not a time in seconds";
        }

        if (time < 0)
        {
            return $"time {t[1]} is negative";
        }

        if (time > MaxSeconds)
        {
            return $"time {t[1]} is past {MaxSecondsText} seconds, the longest a script runs";
        }

        if (t.Count < 3)
        {
            return $"missing action after the time (one of {ActionList})";
        }

        var verb = t[2];
        // Each case checks this count before it reads t[3] and beyond; that check is what keeps
        // the indexing in range.
        var argCount = t.Count - 3;
        // The common part that each case copies using "with". Its kind is the enum's default,
        // Click, so a case that forgot to set Kind would turn into a click.
        var a = new ScriptAction(time, default, line, content);
        switch (verb)
        {
            case "click":
            case "hover":
                if (argCount != 1)
                {
                    return $"{verb} needs one object name (quote names with spaces)";
                }

                action = a with { Kind = verb == "click" ? ScriptActionKind.Click : ScriptActionKind.Hover, Target = t[3] };
                return null;

            case "key":
                {
                    // The count picks the form: "key Space" is 1, "key Space down" is 2 and "key
                    // Space hold 0.5" is 3.
                    if (argCount != 1 && argCount != 2 && argCount != 3)
                    {
                        return "key needs a key name, optionally followed by \"hold <seconds>\"";
                    }

                    if (!TryKey(t[3], out var key))
                    {
                        return $"unknown key \"{t[3]}\"";
                    }

                    if (argCount == 2)
                    {
                        if (t[4] is not "down" and not "up")
                        {
                            return $"expected \"down\", \"up\" or \"hold <seconds>\" after the key, got \"{t[4]}\"";
                        }

                        // This press is not timed: ScriptPlayer sets the key state and leaves it,
                        // so a later line has to let the key go.
                        action = a with { Kind = ScriptActionKind.KeyState, Key = key, Down = t[4] == "down" };
                        return null;
                    }

                    // Zero stands for a press of one frame. That is why an explicit hold must be
                    // above 0.
                    var hold = 0.0;
                    if (argCount == 3)
                    {
                        if (t[4] != "hold")
                        {
                            return $"expected \"hold <seconds>\" after the key, got \"{t[4]}\"";
                        }

                        if (!TryNumber(t[5], out hold) || hold <= 0 || hold > MaxSeconds)
                        {
                            return $"\"{t[5]}\" is not a hold time in seconds above 0 and up to {MaxSecondsText}";
                        }
                    }

                    action = a with { Kind = ScriptActionKind.Key, Key = key, Duration = (float)hold };
                    return null;
                }

            case "touch":
                {
                    if (argCount != 1)
                    {
                        return "touch needs one point x,y in pixels";
                    }

                    if (!TryPoint(t[3], out var at))
                    {
                        return NotAPoint(t[3]);
                    }

                    action = a with { Kind = ScriptActionKind.Touch, From = at };
                    return null;
                }

            case "touch-drag":
                {
                    if (argCount != 3)
                    {
                        return "touch-drag needs <x,y> <x,y> <seconds>";
                    }

                    if (!TryPoint(t[3], out var from))
                    {
                        return NotAPoint(t[3]);
                    }

                    if (!TryPoint(t[4], out var to))
                    {
                        return NotAPoint(t[4]);
                    }

                    // Zero is allowed, unlike for a key hold. The player then puts the touch down
                    // in one frame, jumps to the end point in the next and lifts it in the one
                    // after.
                    if (!TryNumber(t[5], out var duration) || duration < 0 || duration > MaxSeconds)
                    {
                        return $"\"{t[5]}\" is not a duration in seconds from 0 to {MaxSecondsText}";
                    }

                    action = a with { Kind = ScriptActionKind.TouchDrag, From = from, To = to, Duration = (float)duration };
                    return null;
                }

            case "touch-down":
            case "touch-move":
            case "touch-up":
                {
                    // The number of arguments also tells which ones exist: 1 is the finger, 2 adds
                    // the point and 3 adds the seconds. The checks below use it to decide what to
                    // parse.
                    var want = verb switch { "touch-down" => 2, "touch-move" => 3, _ => 1 };
                    if (argCount != want)
                    {
                        return verb switch
                        {
                            "touch-down" => "touch-down needs <finger> <x,y>",
                            "touch-move" => "touch-move needs <finger> <x,y> <seconds>",
                            _ => "touch-up needs <finger>",
                        };
                    }

                    // NumberStyles.None takes digits only, so "-1" fails to parse and just the
                    // upper limit needs a test. The limit matters because ScriptPlayer uses this
                    // number as an index into an array of MaxTouchId + 1 fingers.
                    if (!int.TryParse(t[3], NumberStyles.None, CultureInfo.InvariantCulture, out var finger) || finger > MaxTouchId)
                    {
                        return $"\"{t[3]}\" is not a finger number from 0 to {MaxTouchId}";
                    }

                    var point = Vector2.Zero;
                    if (want >= 2 && !TryPoint(t[4], out point))
                    {
                        return NotAPoint(t[4]);
                    }

                    var seconds = 0.0;
                    if (want == 3 && (!TryNumber(t[5], out seconds) || seconds < 0 || seconds > MaxSeconds))
                    {
                        return $"\"{t[5]}\" is not a duration in seconds from 0 to {MaxSecondsText}";
                    }

                    var kind = verb switch { "touch-down" => ScriptActionKind.TouchDown, "touch-move" => ScriptActionKind.TouchMove, _ => ScriptActionKind.TouchUp };
                    // The one point fills both fields because the player reads From for touch-down
                    // and To for touch-move, which starts wherever the finger is. For touch-up the
                    // point stays zero and is not read; the finger lifts at its current position.
                    action = a with { Kind = kind, TouchId = finger, From = point, To = point, Duration = (float)seconds };
                    return null;
                }

            case "wheel":
                {
                    if (argCount != 1 || !TryNumber(t[3], out var amount) || Math.Abs(amount) > MaxWheel)
                    {
                        return $"wheel needs one number from -{MaxWheel} to {MaxWheel} (positive is away from the user)";
                    }

                    action = a with { Kind = ScriptActionKind.Wheel, Amount = (float)amount };
                    return null;
                }

            case "screenshot":
                if (argCount != 1)
                {
                    return "screenshot needs one file path";
                }

                // The path is not checked while parsing; it is passed on as text when the action
                // runs.
                action = a with { Kind = ScriptActionKind.Screenshot, Target = t[3] };
                return null;

            case "action":
                if (argCount != 2)
                {
                    return "action needs a component type and an action name, e.g. action SceneSetup \"Setup Scene\"";
                }

                action = a with { Kind = ScriptActionKind.Action, Target = t[3], Argument = t[4] };
                return null;

            case "quit":
            case "end":
                if (argCount != 0)
                {
                    return $"{verb} takes no arguments";
                }

                action = a with { Kind = verb == "quit" ? ScriptActionKind.Quit : ScriptActionKind.End };
                return null;

            case "button":
                {
                    // The "and" parts belong to the patterns, so this reads as: wrong count, or no
                    // known button, or neither down nor up. The count comes first so that t[3] and
                    // t[4] exist.
                    if (argCount != 2 || t[3] is not "left" and not "right" and not "middle" || t[4] is not "down" and not "up")
                    {
                        return "button needs left, right or middle, then down or up";
                    }

                    var button = t[3] switch { "left" => MouseButton.Left, "right" => MouseButton.Right, _ => MouseButton.Middle };
                    action = a with { Kind = ScriptActionKind.Button, Button = button, Down = t[4] == "down" };
                    return null;
                }

            case "mouse":
                {
                    // The pattern is "in" or "out" as a whole, and the count applies to both. It
                    // is tested before the point, since neither word would parse as one.
                    if (argCount == 1 && t[3] is "in" or "out")
                    {
                        action = a with { Kind = ScriptActionKind.MousePresence, Down = t[3] == "in" };
                        return null;
                    }

                    if (argCount != 1 || !TryPoint(t[3], out var at))
                    {
                        return "mouse needs one point x,y in pixels, or in or out";
                    }

                    action = a with { Kind = ScriptActionKind.MouseMove, From = at };
                    return null;
                }

            case "finger":
                {
                    // The limit is higher than for touch-down because the player passes this id
                    // straight to the input state and does not index its own fingers with it.
                    if (argCount != 3 || !int.TryParse(t[3], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id > MaxFinger)
                    {
                        return $"finger needs a touch id from 0 to {MaxFinger}, a point x,y and down, move or up";
                    }

                    if (!TryPoint(t[4], out var at))
                    {
                        return NotAPoint(t[4]);
                    }

                    // Nullable, so that an unknown word can be told apart from a real phase. A
                    // point is required for "up" as well.
                    TouchPhase? phase = t[5] switch { "down" => TouchPhase.Began, "move" => TouchPhase.Moved, "up" => TouchPhase.Ended, _ => null };
                    if (phase is null)
                    {
                        return $"expected down, move or up after the point, got \"{t[5]}\"";
                    }

                    action = a with { Kind = ScriptActionKind.Finger, Finger = id, From = at, Phase = phase.Value };
                    return null;
                }

            case "focus":
                if (argCount != 1 || t[3] is not "lost" and not "back")
                {
                    return "focus needs lost or back";
                }

                action = a with { Kind = ScriptActionKind.Focus, Down = t[3] == "back" };
                return null;

            // Verbs are matched by exact case, so "Click" ends up here.
            default:
                return $"unknown action \"{verb}\" (expected {ActionList})";
        }
    }

    /// <summary>Splits a line into words; "double quotes" group words, '#' outside quotes starts a comment.</summary>
    private static string? Tokenize(string line, List<string> tokens, out string content)
    {
        tokens.Clear();
        // The whole trimmed line, unless a comment is found below and cuts it shorter.
        // ScriptPlayer logs this text when the action runs.
        content = line.Trim();
        var i = 0;
        while (i < line.Length)
        {
            var c = line[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }

            // This is reached within a word too, as the word loop below stops at '#': "Rock#1"
            // gives the word "Rock" and the rest is a comment. Names containing '#' need quotes.
            if (c == '#')
            {
                content = line[..i].Trim();
                break;
            }

            if (c == '"')
            {
                // There is no escape for a quote inside quotes; the next one ends the word. An
                // empty pair gives an empty word, which still counts as an argument.
                var end = line.IndexOf('"', i + 1);
                if (end < 0)
                {
                    return "unterminated quote";
                }

                tokens.Add(line[(i + 1)..end]);
                i = end + 1;
                continue;
            }

            var start = i;
            // The first character has already been found to be none of these, so the loop advances
            // at least once and the word is not empty. A quote also ends a word: Rock"Button"
            // gives two.
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '"' && line[i] != '#')
            {
                i++;
            }

            tokens.Add(line[start..i]);
        }

        return null;
    }

    /// <summary>
    /// The invariant culture makes "1.5" read the same on every machine, and "1,5" is refused. NaN
    /// has to be stopped here, because each comparison with it is false and it would slip through
    /// range checks such as time &gt; MaxSeconds.
    /// </summary>
    private static bool TryNumber(string s, out double value)
        => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static bool TryPoint(string s, out Vector2 point)
    {
        point = default;
        // Splits at the first comma: "120,45.5" gives 120 and 45.5, while "1,2,3" fails because
        // "2,3" is not a number. Unquoted, "120, 45" is two words and already fails the argument
        // count.
        var comma = s.IndexOf(',');
        if (comma < 0 || !TryNumber(s[..comma], out var x) || !TryNumber(s[(comma + 1)..], out var y)
            || Math.Abs(x) > MaxPixels || Math.Abs(y) > MaxPixels)
        {
            return false;
        }

        point = new Vector2((float)x, (float)y);
        return true;
    }

    private static string NotAPoint(string s) => $"\"{s}\" is not a point x,y in pixels";

    private static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            // Lets scripts write "7" for Digit7. It relies on the ten digit keys having
            // consecutive values in the enum.
            key = Key.Digit0 + (name[0] - '0');
            return true;
        }

        // One name only: the enum parser would also take "A,B" (or numbers) and combine them into another key.
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]))
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }

        // Case does not matter, so "space" and "Space" are the same key. None and Count are names
        // in the enum too, but are refused as keys.
        return Enum.TryParse(name, ignoreCase: true, out key)
            && Enum.IsDefined(key)
            && key is not Key.None and not Key.Count;
    }

    /// <summary>
    /// At most three decimals, with a dot in every culture: 2 gives "2" and 1.23456 gives "1.235".
    /// </summary>
    private static string Format(double seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);
}
