/*
 * Plays a whole headless visit from a timed input script, reloads the story while the game scene
 * is on top, and judges the result from the log alone. The story is a temporary copy of the
 * scenario, passed with `--story`, and the seed is fixed so that the run repeats.
 */
using Janken.App;
using Janken.App.Scenes;

namespace Janken.Game.Tests.Tools;

/// <summary>Shift+R during a visit, through the command line and an input script, as an author would.</summary>
public sealed class StoryReloadVisitTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("reload-visit-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void AReloadWhileTheGameIsOnTopWaitsThereAndTheReturnGoesOn()
    {
        var story = Path.Combine(directory, "author.story");
        File.Copy(StoryScene.ScenarioPath, story);
        var script = Path.Combine(directory, "visit.txt");
        // Ten Space presses lead to the choice, which Digit1 answers. R at 7.05 falls inside the
        // Shift hold from 7.0 to 7.2, before the first hand is clicked at 7.5, so the reload meets
        // a match not yet played. Five clicks then finish it, and ReturnButton goes back to the
        // story.
        File.WriteAllText(script, """
            at 0.5 key Space
            at 1.0 key Space
            at 1.5 key Space
            at 2.0 key Space
            at 2.5 key Space
            at 3.0 key Space
            at 3.5 key Space
            at 4.0 key Space
            at 4.5 key Space
            at 5.0 key Space
            at 5.5 key Digit1
            at 6.0 key Space
            at 6.5 key Space
            at 7.0 key LeftShift hold 0.2
            at 7.05 key R
            at 7.5 click RockButton
            at 8.0 click PaperButton
            at 8.5 click ScissorsButton
            at 9.0 click RockButton
            at 9.5 click PaperButton
            at 10.5 click ReturnButton
            at 11.5 quit
            """);
        var log = Path.Combine(directory, "run.log");

        var exit = CommandLine.Run(["--headless", "--seed", "3", "--story", story, "--script", script, "--log", log], new StringWriter(), new StringWriter());

        Assert.Equal(CommandLine.ExitOk, exit);
        var lines = File.ReadAllLines(log);
        // The story text did not change, so the reload finds the same label and stop again.
        Assert.Contains(lines, l => l.EndsWith("reloaded; the story goes on at 'play', stop 1.", StringComparison.Ordinal));

        // The game was started once (the reload did not run the label's call again), and the way back works.
        Assert.Single(lines, l => l.Contains("GameControllerのUI参照を設定しました", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("アンロード実行: JankenBasic", StringComparison.Ordinal));
        // The spaces around the word keep a longer name that contains "Error" from counting.
        Assert.DoesNotContain(lines, l => l.Contains(" Error ", StringComparison.Ordinal));
    }
}
