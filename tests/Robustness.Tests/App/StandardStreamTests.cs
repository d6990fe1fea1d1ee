/*
 * Starts the game as a child process with its streams closed (>&-) or sent to /dev/full, where a
 * write fails for lack of space. The broken streams thus belong to the child, and the tests judge
 * it by its exit status and by what still reaches standard error.
 */
namespace Janken.Robustness.Tests.App;

/// <summary>A log file or a standard stream that cannot be written costs the lines, never the run.</summary>
public sealed class StandardStreamTests
{
    // Half a second of the story's start scene, which logs as it sets up.
    private const string Run = "--headless --frames 30";

    /// <summary>
    /// A closed stream's row gives only the start of the note, without a reason; the last row
    /// breaks both outputs and looks for the log file's note.
    /// </summary>
    [Theory]
    [InlineData("--log /dev/full", "", "Log: stopped writing to the log file '/dev/full' after it failed: No space left on device")]
    [InlineData("", ">&-", "Log: standard output failed, its lines are no longer written")]
    [InlineData("", ">/dev/full", "Log: standard output failed, its lines are no longer written: No space left on device")]
    [InlineData("--log /dev/full", ">&-", "Log: stopped writing to the log file '/dev/full'")]
    public void TheGameRunsOnWithOneNoteOnTheStreamThatStillWorks(string extra, string redirections, string note)
    {
        var (exit, _, stderr) = ChildRun.Run($"{Run} {extra}", redirections);

        Assert.Equal(0, exit);
        // Exactly one: later lines that fail as well must not repeat the note.
        Assert.Equal(1, Count(stderr, note));
        // .NET ends an I/O error's message with the path, as in " : '/dev/full'"; the note must
        // not carry that tail.
        Assert.DoesNotContain(" : '", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void ALogIntoAPipeThatIsReadIsWritten()
    {
        // Standard output here is a pipe the test reads: an output that is a pipe with a reader is fine.
        var (exit, stdout, stderr) = ChildRun.Run($"{Run} --log /dev/stdout");

        Assert.True(exit == 0, $"exit {exit}: {stderr}");
        Assert.Contains(" Information ", stdout, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("2>&-")]
    [InlineData("2>/dev/full")]
    [InlineData(">&- 2>&-")]
    [InlineData(">/dev/full 2>/dev/full")]
    public void WithNoWorkingStreamTheGameStillEndsNormally(string redirections)
    {
        var (exit, _, _) = ChildRun.Run(Run, redirections);

        Assert.Equal(0, exit);
    }

    /// <summary>
    /// An unknown option gives 2 even when its message is lost. Help goes to standard output, so
    /// losing that turns 0 into 2, while a closed standard error leaves 0.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "2>/dev/full", 2)]
    [InlineData("--bogus", "2>&-", 2)]
    [InlineData("--help", ">/dev/full", 2)]
    [InlineData("--list-scenes", ">&-", 2)]
    [InlineData("--help", "2>&-", 0)]
    public void ACommandLineAnswerThatCannotBeWrittenStillEndsWithItsStatus(string arguments, string redirections, int status)
    {
        var (exit, _, stderr) = ChildRun.Run(arguments, redirections);

        Assert.Equal(status, exit);
        Assert.DoesNotContain("Unhandled", stderr, StringComparison.Ordinal);
    }

    private static int Count(string text, string part)
    {
        var n = 0;
        // Each search resumes after the last match, so overlapping ones count once; an empty part
        // would match at the same index for ever.
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }
}
