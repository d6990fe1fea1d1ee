/*
 * Runs StoryCheck on story files in a temporary folder and compares its exit code and its exact
 * printed report. Check writes the text to main.story and captures the output; the tests for
 * voices and missing files call StoryCheck.Run themselves because they need another argument or no
 * file at all.
 */
using Janken.Story.Format;

namespace Janken.Story.Tests.Format;

public sealed class StoryCheckTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("story-check-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void ACleanStoryExitsZeroAndPrintsNothing()
    {
        var (code, output) = Check(Stories.Visit, ["StartGame"]);

        Assert.Equal((StoryCheck.ExitClean, ""), (code, output));
    }

    [Fact]
    public void WarningsAloneStillExitZero()
    {
        // The "end" before "lonely" stops the story from running into it and nothing jumps there,
        // which gives the single warning.
        var (code, output) = Check("*start\nend\n*lonely\nend", null);

        Assert.Equal(StoryCheck.ExitClean, code);
        Assert.EndsWith("0 errors, 1 warning\n", output, StringComparison.Ordinal);
    }

    [Fact]
    public void ErrorsExitTwoAndAreAllPrintedWithCaretsAndACount()
    {
        var (code, output) = Check("*start\ncall StartGam\njump strat", ["StartGame"]);

        Assert.Equal(StoryCheck.ExitErrors, code);
        var path = Path.Combine(directory, "main.story");
        // Positions count from 1: "call " and "jump " take five characters, so both names start at
        // column 6 and the caret stands under their first letter. The empty last line of the
        // literal supplies the final line break.
        Assert.Equal(
            $"""
            {path}:2:6: error: unknown binding 'StartGam'; did you mean 'StartGame'?
            call StartGam
                 ^
            {path}:3:6: error: unknown label 'strat'; did you mean 'start'?
            jump strat
                 ^
            2 errors, 0 warnings

            """,
            output);
    }

    [Fact]
    public void AVoiceWhoseFileIsMissingIsAWarningAtItsStatement()
    {
        var text = "character host \"ミナ\"\n*start\nvoice \"v/here.ogg\"\nhost: あ\nvoice   \"v/gone.ogg\"\nhost: い\nend";
        var path = Path.Combine(directory, "main.story");
        File.WriteAllText(path, text);
        var output = new StringWriter { NewLine = "\n" };

        var code = StoryCheck.Run(path, null, output, voiceExists: clip => clip == "v/here.ogg");

        Assert.Equal(StoryCheck.ExitClean, code);
        Assert.Equal(
            $"""
            {path}:5:9: warning: voice file 'v/gone.ogg' does not exist in the content folder
            voice   "v/gone.ogg"
                    ^
            0 errors, 1 warning

            """,
            output.ToString());
    }

    [Fact]
    public void AMissingFileIsAnError()
    {
        var output = new StringWriter { NewLine = "\n" };
        var path = Path.Combine(directory, "none.story");

        var code = StoryCheck.Run(path, null, output);

        Assert.Equal(StoryCheck.ExitErrors, code);
        // Compares only the prefix, leaving the reason after it open.
        Assert.StartsWith($"{path}: error: cannot read the file: ", output.ToString(), StringComparison.Ordinal);
    }

    private (int Code, string Output) Check(string text, IReadOnlyCollection<string>? bindings)
    {
        var path = Path.Combine(directory, "main.story");
        // Writes a byte order mark, so these tests also show that it does not shift the reported
        // columns or spoil the first line.
        File.WriteAllText(path, text, new System.Text.UTF8Encoding(true));
        // A fixed line feed keeps the expected text the same on each platform.
        var output = new StringWriter { NewLine = "\n" };
        var code = StoryCheck.Run(path, bindings, output);
        return (code, output.ToString());
    }
}
