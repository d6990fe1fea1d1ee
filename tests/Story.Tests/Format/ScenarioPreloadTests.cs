/*
 * Checks the one-shot handover between ScenarioPreload.Start, which reads a story ahead of its
 * load, and TryTake, which gives the result to that load. The theory starts a preload, changes one
 * input and tries to take it; the fact goes through the story engine to show that a stale preload
 * does not hide new text. Story files live in a temporary folder that Dispose deletes.
 */
using Janken.Story.Format;

namespace Janken.Story.Tests.Format;

public class ScenarioPreloadTests : IDisposable
{
    private static readonly IReadOnlyList<BindingRequirement> Requirements = [new BindingRequirement("Go", ["back"], [])];
    private static readonly string[] Bindings = ["Go", "Quit"];
    private readonly string folder = Directory.CreateTempSubdirectory("janken-preload-").FullName;

    public enum Change
    {
        None,
        FileRewritten,
        OtherBindings,
        OtherRequirements,
        OtherPath,
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(Change.None, true)]
    [InlineData(Change.FileRewritten, false)]
    [InlineData(Change.OtherBindings, false)]
    [InlineData(Change.OtherRequirements, false)]
    [InlineData(Change.OtherPath, false)]
    public void APreloadServesOnlyTheSameFileUnchangedWithTheSameBindings(Change change, bool served)
    {
        var path = Write("a.story", "*start\nend\n*back\nend\n");
        ScenarioPreload.Start(path, Bindings, Requirements, []);

        var loadPath = path;
        IReadOnlyCollection<string> bindings = Bindings;
        var requirements = Requirements;
        switch (change)
        {
            case Change.FileRewritten:
                ScenarioPreload.TryTake(path, Bindings, Requirements, [], out _); // waits until the first read is done
                // The take above used up the first result, so a second Start is needed to leave a
                // preload that the rewrite can make stale.
                ScenarioPreload.Start(path, Bindings, Requirements, []);
                Write("a.story", "*start\nfoo\n");
                // Moves the write time a minute ahead, so the change shows even if both writes get
                // the same timestamp.
                File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
                break;
            case Change.OtherBindings:
                bindings = ["Go", "Stop"];
                break;
            case Change.OtherRequirements:
                // Equal contents in a new list must still miss, so a caller has to keep the list
                // it gave to Start.
                requirements = [new BindingRequirement("Go", ["back"], [])];
                break;
            case Change.OtherPath:
                loadPath = Write("b.story", "*start\nend\n*back\nend\n");
                break;
        }

        Assert.Equal(served, ScenarioPreload.TryTake(loadPath, bindings, requirements, [], out var result));
        if (served)
        {
            Assert.Equal((false, path), (result!.HasErrors, result.Path));
        }

        // Used once; a load of another file leaves the preload to its own file's load.
        Assert.Equal(change == Change.OtherPath, ScenarioPreload.TryTake(path, Bindings, Requirements, [], out _));
        // Nothing is left in any case: the preload was served above, or a mismatch on the same
        // path dropped it.
        Assert.False(ScenarioPreload.TryTake(path, Bindings, Requirements, [], out _));
    }

    [Fact]
    public void AStoryLoadAfterTheFileChangedShowsTheNewText()
    {
        var path = Write("c.story", "*start\nend\n");
        ScenarioPreload.Start(path, [], [], []);
        ScenarioPreload.TryTake(path, [], [], [], out _);
        ScenarioPreload.Start(path, [], [], []);
        Write("c.story", "*start\nnonsense here\n");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));

        using var story = new StoryFixture();
        // The old text would load, so a false result proves that the rewritten text was read.
        Assert.False(story.Engine.LoadFile(path));
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }
}
