/*
 * Checks how a loaded story's parameters are read, written, reset and guarded against misuse. The
 * tests load a small story through a fixture engine and then use the engine's parameter table
 * directly; the story is never played, because loading alone declares the parameters. The misuse
 * theory takes its calls from a shared data set and runs each against a freshly loaded table.
 */
using Janken.Engine;

namespace Janken.Story.Tests;

public class ParameterTableTests
{
    private const string Declared = "param RockPaperScissors = 5\nparam PlayerName = \"ゆう\"\n*start\nend";

    [Fact]
    public void LoadingDeclaresTheParametersAtTheirInitialValuesAndWritesReadBack()
    {
        using var story = new StoryFixture();
        Assert.True(story.Engine.Load(Declared, "p.story"));
        var table = story.Engine.Parameters;

        Assert.Equal(5, table.GetInt("RockPaperScissors"));
        table.SetInt("RockPaperScissors", table.GetInt("RockPaperScissors") + 3);
        Assert.Equal(8, table.GetInt("RockPaperScissors"));
        Assert.Equal("ゆう", table.GetString("PlayerName"));
        // Names come back in the order of their declarations.
        Assert.Equal(["RockPaperScissors", "PlayerName"], table.Names);
    }

    [Fact]
    public void LoadingAgainResetsTheTable()
    {
        using var story = new StoryFixture();
        story.Engine.Load(Declared, "p.story");
        story.Engine.Parameters.SetInt("RockPaperScissors", 100);

        // The table is fetched from the engine again after this load, so the check doesn't rest on
        // a reference taken before it.
        story.Engine.Load(Declared, "p.story");

        Assert.Equal(5, story.Engine.Parameters.GetInt("RockPaperScissors"));
    }

    /// <summary>
    /// A near miss such as 'RockPaperScisors', one letter short, gets a suggestion, while 'Missing'
    /// resembles neither declared name and gets none.
    /// </summary>
    public static TheoryData<Action<ParameterTable>, Type, string> Misuses => new()
    {
        { t => t.GetInt("RockPaperScisors"), typeof(KeyNotFoundException), "The story has no parameter 'RockPaperScisors'; did you mean 'RockPaperScissors'?" },
        { t => t.SetInt("Missing", 1), typeof(KeyNotFoundException), "The story has no parameter 'Missing'." },
        { t => t.GetInt("PlayerName"), typeof(InvalidOperationException), "The story parameter 'PlayerName' is a string, not an integer." },
        { t => t.SetInt("PlayerName", 1), typeof(InvalidOperationException), "The story parameter 'PlayerName' is a string, not an integer." },
        { t => t.SetString("RockPaperScissors", "x"), typeof(InvalidOperationException), "The story parameter 'RockPaperScissors' is an integer, not a string." },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void UnknownNamesAndWrongTypesThrowWithAClearMessageAndChangeNothing(Action<ParameterTable> misuse, Type exception, string message)
    {
        using var story = new StoryFixture();
        story.Engine.Load(Declared, "p.story");
        var table = story.Engine.Parameters;

        // Assert.Throws accepts only this exact type, not a derived one.
        var thrown = Assert.Throws(exception, () => misuse(table));

        Assert.Equal(message, thrown.Message);
        // A count of 2 shows that the failed write to 'Missing' added no entry.
        Assert.Equal((5, "ゆう", 2), (table.GetInt("RockPaperScissors"), table.GetString("PlayerName"), table.Count));
    }

    [Fact]
    public void WithoutAStoryEveryNameIsUnknown()
    {
        using var story = new StoryFixture();

        Assert.Throws<KeyNotFoundException>(() => story.Engine.Parameters.GetInt("RockPaperScissors"));
    }
}
