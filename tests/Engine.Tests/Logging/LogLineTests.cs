namespace Janken.Engine.Tests.Logging;

/// <summary>A log line carries names and lines from files: what a terminal would act on is shown instead.</summary>
public sealed class LogLineTests
{
    [Theory]
    [InlineData("no active object named \"\u001b[2JRed\"", "no active object named \"\u241b[2JRed\"")]
    [InlineData("title \u001b]0;pwned\u0007 set", "title \u241b]0;pwned\u2407 set")]
    [InlineData("a\rforged line", "a\u240dforged line")]
    [InlineData("c1 \u009b and bidi \u202eevil\u2066", "c1 \uFFFD and bidi \uFFFDevil\uFFFD")]
    [InlineData("Exception in X: boom\n   at Y()\tZ", "Exception in X: boom\n   at Y()\tZ")]
    [InlineData("ミナ: こんにちは 😀", "ミナ: こんにちは 😀")]
    public void ControlCharactersInAMessageAreShownNotSent(string message, string shown)
    {
        var line = Log.FormatLine(new LogEntry(LogLevel.Warning, message, 3, 1.5));

        Assert.Equal($"1.500 Warning {shown}", line);
    }
}
