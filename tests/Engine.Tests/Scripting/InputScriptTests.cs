/*
 * Tests the parser that turns the text of an input script into a list of timed actions.
 * Well-formed text goes through Parse and the fields of each action are compared. Malformed text
 * must make Parse throw an InputScriptException, or TryParse return false, with one message per
 * bad line that starts with the file name and line number. The cases also pin down the accepted
 * ranges, the order of times and the kinds of line end.
 */
using System.Numerics;
using Janken.Engine.Scripting;

namespace Janken.Engine.Tests.Scripting;

public class InputScriptTests
{
    /// <summary>
    /// One script covers twelve actions, and a[n] is the nth action counted from zero, with
    /// comments and blank lines left out. Adding a line in the middle shifts the indexes of those
    /// after it.
    /// </summary>
    [Fact]
    public void EveryActionReadsIntoItsFields()
    {
        var script = InputScript.Parse(
            """
            # a comment, then a blank line

            at 0 hover PaperButton
            at 1.5 click RockButton   # trailing comment
            at 1.5 click "Canvas/MainPanel/Rock Button"
            at 2.5 key W hold 0.5
            at 2.5 key space
            at 2.6 key 7
            at 3 touch-drag 100,200 300,200.5 0.4
            at 3.2 touch 640,360
            at 3.5 wheel -1
            at 4 screenshot shot.png
            at 5 action SceneSetup "Setup Scene"
            at 9 quit
            """,
            "demo.txt");

        var a = script.Actions;
        Assert.Equal(12, a.Count);
        Assert.Equal((ScriptActionKind.Hover, "PaperButton", 3), (a[0].Kind, a[0].Target, a[0].Line));
        // Text keeps the line as written, but without the trailing comment and the spaces before
        // it.
        Assert.Equal((1.5, ScriptActionKind.Click, "RockButton", "at 1.5 click RockButton"), (a[1].Time, a[1].Kind, a[1].Target, a[1].Text));
        // Quotes let a name contain a space and are not part of the target.
        Assert.Equal("Canvas/MainPanel/Rock Button", a[2].Target);
        Assert.Equal((Key.W, 0.5f), (a[3].Key, a[3].Duration));
        // Key names ignore case, and a key without a hold gets a duration of 0.
        Assert.Equal((Key.Space, 0f), (a[4].Key, a[4].Duration));
        // A single digit names a digit key, while a longer number such as 12 is refused in the
        // cases below.
        Assert.Equal(Key.Digit7, a[5].Key);
        Assert.Equal((new Vector2(100, 200), new Vector2(300, 200.5f), 0.4f), (a[6].From, a[6].To, a[6].Duration));
        Assert.Equal((ScriptActionKind.Touch, new Vector2(640, 360)), (a[7].Kind, a[7].From));
        Assert.Equal(-1f, a[8].Amount);
        Assert.Equal((ScriptActionKind.Screenshot, "shot.png"), (a[9].Kind, a[9].Target));
        Assert.Equal(("SceneSetup", "Setup Scene"), (a[10].Target, a[10].Argument));
        Assert.Equal((9.0, ScriptActionKind.Quit), (a[11].Time, a[11].Kind));
    }

    /// <summary>
    /// Each case gives a line and the start of its message. The limits seen here are 3600 seconds
    /// for times, holds and drags, -1000 to 1000 for the wheel and 0 to 63 for a touch id. A hold
    /// must be above 0, while a drag may last 0. Values such as 1e300 are valid doubles but too
    /// large for a float. Key names like 12 or A,B matter because .NET's enum parsing accepts
    /// numbers and comma-separated lists.
    /// </summary>
    [Theory]
    [InlineData("click RockButton", "expected \"at <seconds> <action> ...\", got \"click\"")]
    [InlineData("at", "missing time after \"at\"")]
    [InlineData("at soon click RockButton", "\"soon\" is not a time in seconds")]
    [InlineData("at -1 quit", "time -1 is negative")]
    [InlineData("at 1", "missing action after the time")]
    [InlineData("at 1 klick RockButton", "unknown action \"klick\"")]
    [InlineData("at 1 click", "click needs one object name")]
    [InlineData("at 1 hover Rock Button", "hover needs one object name")]
    [InlineData("at 1 click \"Rock", "unterminated quote")]
    [InlineData("at 1 key", "key needs a key name")]
    [InlineData("at 1 key Banana", "unknown key \"Banana\"")]
    [InlineData("at 1 key 12", "unknown key \"12\"")]
    [InlineData("at 1 key W for 2", "expected \"hold <seconds>\" after the key, got \"for\"")]
    [InlineData("at 1 key W hold 0", "\"0\" is not a hold time in seconds above 0")]
    [InlineData("at 1 touch 100", "\"100\" is not a point x,y in pixels")]
    [InlineData("at 1 touch-drag 1,2 3,4", "touch-drag needs <x,y> <x,y> <seconds>")]
    [InlineData("at 1 touch-drag 1,2 3;4 1", "\"3;4\" is not a point x,y in pixels")]
    [InlineData("at 1 touch-drag 1,2 3,4 -1", "\"-1\" is not a duration in seconds")]
    [InlineData("at 1 wheel up", "wheel needs one number")]
    [InlineData("at 1 screenshot", "screenshot needs one file path")]
    [InlineData("at 1 action SceneSetup", "action needs a component type and an action name")]
    [InlineData("at 1 quit now", "quit takes no arguments")]
    [InlineData("at 0 key F12,Digit0", "unknown key \"F12,Digit0\"")]
    [InlineData("at 0 key A,B", "unknown key \"A,B\"")]
    [InlineData("at 0 key A+B", "unknown key \"A+B\"")]
    [InlineData("at 0 key None", "unknown key \"None\"")]
    [InlineData("at 0 key Count", "unknown key \"Count\"")]
    [InlineData("at 1e300 quit", "time 1e300 is past 3600 seconds, the longest a script runs")]
    [InlineData("at 3600.5 quit", "time 3600.5 is past 3600 seconds")]
    [InlineData("at 1 key Space hold 1e300", "\"1e300\" is not a hold time in seconds above 0 and up to 3600")]
    [InlineData("at 1 touch-drag 1,2 3,4 1e9", "\"1e9\" is not a duration in seconds from 0 to 3600")]
    [InlineData("at 1 touch 1e300,5", "\"1e300,5\" is not a point x,y in pixels")]
    [InlineData("at 1 wheel 1e300", "wheel needs one number from -1000 to 1000")]
    [InlineData("at 1 key W sideways", "expected \"down\", \"up\" or \"hold <seconds>\" after the key, got \"sideways\"")]
    [InlineData("at 1 button left", "button needs left, right or middle, then down or up")]
    [InlineData("at 1 button back down", "button needs left, right or middle, then down or up")]
    [InlineData("at 1 mouse", "mouse needs one point x,y in pixels, or in or out")]
    [InlineData("at 1 mouse 1e300,0", "mouse needs one point x,y in pixels, or in or out")]
    [InlineData("at 1 finger 0 1,2", "finger needs a touch id from 0 to 63, a point x,y and down, move or up")]
    [InlineData("at 1 finger -1 1,2 down", "finger needs a touch id from 0 to 63")]
    [InlineData("at 1 finger 64 1,2 down", "finger needs a touch id from 0 to 63")]
    [InlineData("at 1 finger 1 1;2 down", "\"1;2\" is not a point x,y in pixels")]
    [InlineData("at 1 finger 1 1,2 lift", "expected down, move or up after the point, got \"lift\"")]
    [InlineData("at 1 focus", "focus needs lost or back")]
    [InlineData("at 1 end now", "end takes no arguments")]
    public void MalformedLinesAreReportedWithFileAndLine(string line, string problem)
    {
        // The header puts the tested line second, hence the 2 in the expected prefix.
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse($"# header\n{line}\n", "bad.txt"));
        var error = Assert.Single(ex.Errors);
        // Only the start is compared, so a case may leave out the rest of a long message.
        Assert.StartsWith($"bad.txt:2: {problem}", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void EveryBadLineIsReportedIncludingTimeGoingBackwards()
    {
        var ok = InputScript.TryParse("at 2 quit\nat 1 quit\nat 3 nope\r\nat 3 quit", "s.txt", out var script, out var errors);
        Assert.False(ok);
        Assert.Null(script);
        Assert.Equal(
            [
                "s.txt:2: time 1 is earlier than the line before (2); lines must be in time order",
                "s.txt:3: unknown action \"nope\" (expected click, hover, key, touch, touch-drag, touch-down, touch-move, touch-up, wheel, screenshot, action or quit)",
            ],
            errors);
    }

    [Theory]
    [InlineData("at 1 key Space\rat 2 key W hold 3600\rat 3600 quit")]
    [InlineData("at 1 key Space\r\nat 2 key W hold 3600\nat 3600 quit\r")]
    public void EveryKindOfLineEndEndsALine(string text)
    {
        var a = InputScript.Parse(text).Actions;

        // 3600 itself is allowed both as a time and as a hold. Each is checked by itself: the hold
        // from second 2 would last until 3602, yet the script is accepted.
        Assert.Equal([(1.0, ScriptActionKind.Key, 1), (2.0, ScriptActionKind.Key, 2), (3600.0, ScriptActionKind.Quit, 3)], a.Select(x => (x.Time, x.Kind, x.Line)));
    }

    /// <summary>
    /// Only a time smaller than the one before is an error. Text with nothing but blank lines and
    /// comments gives an empty list rather than a failure.
    /// </summary>
    [Fact]
    public void EqualTimesAndAnEmptyScriptAreFine()
    {
        Assert.Equal(2, InputScript.Parse("at 1 quit\nat 1 quit").Actions.Count);
        Assert.Empty(InputScript.Parse("\n# nothing\n").Actions);
    }
}
