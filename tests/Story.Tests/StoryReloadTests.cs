/*
 * Replaces a running story's text and checks where it goes on, which parameter values survive and
 * what the error panel shows. Most tests use ReadTo to bring a fixture to a known label and page
 * with a score of 5, then call Reload and step a frame before looking at the result. Reload gives
 * back the place where the story continues, or null when the new text is refused. The last test
 * goes through a reloader component instead, with a real file, the reload keys and change notices.
 */
using Janken.Engine;


namespace Janken.Story.Tests;

/// <summary>A changed story swaps in where the story is, keeping its parameters; a broken one is refused and shown.</summary>
public sealed class StoryReloadTests
{
    /// <summary>
    /// A place is a label and a stop counted from 0 within it. Here start has stops 0 to 2, middle
    /// has two pages and then the choice as stop 2, and finish has one page. Nothing jumps out of
    /// start, so reading on from its last page leads into middle.
    /// </summary>
    private const string Story = """
        character host "ミナ"
        param Score = 0
        param Name = "あなた"

        *start
        host: ようこそ。
        : 二ページ目、{Score}点。
        host: 三ページ目。

        *middle
        : 真ん中の一。
        : 真ん中の二。
        choice
          - "はい" -> start
          - "いいえ" -> finish

        *finish
        : おしまい。
        end
        """;

    /// <summary>A change to the story, where it reads from, and where it must go on with what on screen.</summary>
    public static TheoryData<string, string, int, string?, string, int, string> Cases => new()
    {
        // name, where the story is (label, pages read on into it), the changed text (null: the same),
        // then where it goes on: label, stop, page text
        { "no change", "start", 1, null, "start", 1, "二ページ目、5点。" },
        { "a text change on the current page", "start", 1, Story.Replace("二ページ目", "2ページ目", StringComparison.Ordinal), "start", 1, "2ページ目、5点。" },
        { "a page inserted before it", "start", 2, Story.Replace("host: ようこそ。", "host: ようこそ。\n: 挿入。", StringComparison.Ordinal), "start", 2, "二ページ目、5点。" },
        { "the current page removed, none left at its index", "middle", 1, Story.Replace(": 真ん中の一。\n: 真ん中の二。\nchoice\n  - \"はい\" -> start\n  - \"いいえ\" -> finish\n", ": 真ん中だけ。\nend\n", StringComparison.Ordinal), "middle", 0, "真ん中だけ。" },
        { "the current label removed", "middle", 1, Story.Replace("*middle\n", string.Empty, StringComparison.Ordinal), "start", 0, "ようこそ。" },
        // Refused: the page stays as it was shown, from before the score changed.
        { "a new error", "start", 1, Story.Replace("host: 三ページ目。", "jump nowhere", StringComparison.Ordinal), "start", 1, "二ページ目、0点。" },
    };

    /// <summary>
    /// Starts at the label and reads on by the given number of pages; one press is enough for each,
    /// because a speed of 0 leaves no typing to complete. The caller disposes the returned world.
    /// </summary>
    private static StoryFixture ReadTo(string label, int pages)
    {
        var world = new StoryFixture();
        world.Player.CharactersPerSecond = 0;
        world.Start(Story, label);
        world.Step();
        for (var i = 0; i < pages; i++)
        {
            world.Press(Key.Space);
            // A frame with the key up, so that the next press is seen as a new one.
            world.Step();
        }

        // Set only after the last page is shown, so that page still reads 0点. A reload that shows
        // the page again prints 5点, which tells a redrawn page from one left alone.
        world.Engine.Parameters.SetInt("Score", 5);
        return world;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheStoryGoesOnAsCloseToWhereItWasAsTheNewFileAllows(string change, string label, int pages, string? text, string goesOnAt, int stop, string page)
    {
        using var world = ReadTo(label, pages);
        var historyBefore = world.Player.History.Count;
        // The one text that mentions nowhere jumps to a label that doesn't exist, and so must be
        // refused.
        var refused = text is not null && text.Contains("nowhere", StringComparison.Ordinal);

        // The place is kept by number, not by text. At start, stop 2, with a page inserted after
        // the first, stop 2 is now the former second page, and that is shown. If the label has
        // fewer stops its last one is used, and if the label is gone the story begins again at
        // start.
        var place = world.Engine.Reload(text ?? Story, "test.story");
        world.Step();

        // The null test binds tighter than the equality, so this compares refused with whether the
        // place is null.
        Assert.True(refused == place is null, change);
        // A refused reload gives no place, so the stop is then compared with itself and only the
        // label is really checked.
        Assert.Equal((goesOnAt, stop), (world.Player.CurrentLabel, place?.Stop ?? stop));
        Assert.Equal(page, world.Player.CurrentPage?.Text);
        // The score survives in the refused case as well as in the accepted ones.
        Assert.Equal(5, world.Engine.Parameters.GetInt("Score"));

        // The page shown again is not a second line in the history.
        Assert.Equal(historyBefore, world.Player.History.Count);
        var errors = world.Engine.UiManager!.Errors!;
        Assert.Equal(refused, errors.IsOpen);
        // A refusal is reported twice: on the panel, with the error and a note that the previous
        // story goes on, and in the log.
        if (refused)
        {
            Assert.Contains("unknown label 'nowhere'", errors.Body.Text, StringComparison.Ordinal);
            Assert.Contains("前の物語のまま続けています", errors.Body.Text, StringComparison.Ordinal);
            Assert.Contains(world.Errors, e => e.Contains("the changed story was not loaded", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AFixedFileAfterARefusedOneClosesTheErrorsAndGoesOn()
    {
        using var world = ReadTo("start", 1);
        Assert.Null(world.Engine.Reload("*start\njump nowhere\n", "test.story"));
        world.Step();
        Assert.True(world.Engine.UiManager!.Errors!.IsOpen);

        var place = world.Engine.Reload(Story.Replace("二ページ目", "直した二ページ目", StringComparison.Ordinal), "test.story");
        world.Step();

        // The refused text in between didn't cost the story its place: it goes on at the second
        // page, not at the start.
        Assert.Equal(new StoryPlace("start", 1), place);
        Assert.False(world.Engine.UiManager.Errors.IsOpen);
        Assert.Equal("直した二ページ目、5点。", world.Player.CurrentPage?.Text);
    }

    [Fact]
    public void AGoodFileAfterABrokenFirstLoadPlaysFromTheStart()
    {
        using var world = new StoryFixture();
        Assert.False(world.Engine.Load("*start\njump nowhere\n", "test.story"));
        world.Step();
        Assert.True(world.Engine.UiManager!.Errors!.IsOpen);

        // With no earlier story there is no place to keep, so Reload starts at the beginning, and
        // without a call to Play.
        var place = world.Engine.Reload(Story, "test.story");
        world.Step();

        Assert.Equal("start", place?.Label);
        Assert.Equal("ようこそ。", world.Player.CurrentPage?.Text);
        Assert.False(world.Engine.UiManager.Errors.IsOpen);
    }

    /// <summary>
    /// With the type unchanged, the current 5 wins over the declared 0. When Score becomes a
    /// string, the 5 can't be kept and the new declaration's value is taken.
    /// </summary>
    [Theory]
    [InlineData("param Score = \"文字\"", 0, "文字")]
    [InlineData("param Score = 0", 5, "5")]
    public void AParameterKeepsItsValueUnlessItsTypeChanged(string declaration, int expectedInt, string shown)
    {
        using var world = ReadTo("start", 1);

        world.Engine.Reload(Story.Replace("param Score = 0", declaration, StringComparison.Ordinal), "test.story");
        world.Step();

        Assert.Equal(shown, world.Engine.Parameters.Format("Score"));
        // Reading a string parameter as an integer throws, so the number is compared only in the
        // integer row.
        if (world.Engine.Parameters.TypeOf("Score") == Janken.Story.Format.ParameterType.Integer)
        {
            Assert.Equal(expectedInt, world.Engine.Parameters.GetInt("Score"));
        }

        Assert.Equal("あなた", world.Engine.Parameters.GetString("Name"));
    }

    [Fact]
    public void AnOpenChoiceAndAWaitAreStopsToo()
    {
        // Two presses pass both pages of middle and open its choice, which is stop 2.
        using var world = ReadTo("middle", 2);
        Assert.Equal(ScenarioState.Choosing, world.Player.State);

        var place = world.Engine.Reload(Story.Replace("\"いいえ\"", "\"やめる\"", StringComparison.Ordinal), "test.story");
        world.Step();

        Assert.Equal(new StoryPlace("middle", 2), place);
        Assert.Equal(ScenarioState.Choosing, world.Player.State);
        // The choice was opened again from the new text, not merely left on screen.
        Assert.Equal("やめる", world.Player.CurrentChoice!.Options[1].Text);
    }

    [Fact]
    public void AnEndedStoryStaysEnded()
    {
        // One press leaves the only page of finish and runs into the end. The reload must neither
        // replay the story nor bring a page back.
        using var world = ReadTo("finish", 1);
        Assert.Equal(ScenarioState.Ended, world.Player.State);

        world.Engine.Reload(Story, "test.story");
        world.Step();

        Assert.Equal(ScenarioState.Ended, world.Player.State);
        Assert.Null(world.Player.CurrentPage);
    }

    [Fact]
    public void ShiftRAndASavedFileReloadOnTheSteppingThreadOnceTheFileIsQuiet()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("reload-").FullName, "main.story");
        try
        {
            File.WriteAllText(file, Story);
            // Declared inside the try, so the world and its reloader are disposed before the
            // finally block deletes the directory.
            using var world = ReadTo("start", 1);
            var reloader = world.Engine.Object.AddComponent<StoryReloader>();
            reloader.FilePath = file;
            world.Step();

            File.WriteAllText(file, Story.Replace("二ページ目", "キー", StringComparison.Ordinal));
            world.Hold(Key.LeftShift);
            // Shift is held and R pressed in the same frame, and the file is read within it, with
            // no quiet time to wait for.
            world.Press(Key.R);
            world.Release(Key.LeftShift);
            Assert.Equal("キー、5点。", world.Player.CurrentPage?.Text);

            // R alone is not the reload key.
            File.WriteAllText(file, Story.Replace("二ページ目", "保存", StringComparison.Ordinal));
            world.Press(Key.R);
            Assert.Equal(1, reloader.Reloads);

            // A save is read once the file has been quiet for a quarter second: a second save in between restarts the wait.
            reloader.NotifyChanged();
            world.Step(10);
            reloader.NotifyChanged();
            // Fifteen frames are exactly a quarter second after the second notice, and the reload
            // comes one frame later. Had the first notice still counted, 25 frames would have
            // passed and the file would already have been read.
            world.Step(15);
            Assert.Equal(1, reloader.Reloads);
            world.Step();
            Assert.Equal(2, reloader.Reloads);
            Assert.Equal("保存、5点。", world.Player.CurrentPage?.Text);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }
}
