/*
 * Checks the rules that look at where a story can go rather than how it is written: loops without
 * a stop, what a game binding demands, and label names that are easily confused. Most tests go
 * through Errors, which turns the parser's errors into "line:column: message" strings; the
 * look-alike tests read the diagnostics directly, since those are warnings.
 */
using Janken.Story.Format;

namespace Janken.Story.Tests.Format;

/// <summary>Stories that would hang showing nothing, or strand the player after the game, are refused with a located error.</summary>
public sealed class StoryFlowCheckTests
{
    /// <summary>
    /// Calling StartGame demands the label return_from_game and an integer parameter
    /// RockPaperScissors.
    /// </summary>
    private static readonly BindingRequirement[] Game = [new("StartGame", ["return_from_game"], ["RockPaperScissors"])];

    private static string[] Errors(string text, IReadOnlyList<BindingRequirement>? requirements = null)
    {
        var result = ScenarioParser.Check(text, "s", null, requirements);
        var errors = result.Diagnostics.Where(d => d.IsError).Select(d => $"{d.Line}:{d.Column}: {d.Message}").ToArray();
        // Holds for each story passed in: a scenario is returned exactly when there are no errors,
        // so warnings alone do not withhold it.
        Assert.Equal(errors.Length == 0, result.Scenario is not null);
        return errors;
    }

    private const string Loops = "loops back to";

    public static TheoryData<string, string> PagelessLoops => new()
    {
        { "*start\njump start", "2:1: the story loops back to 'start' without a page, choice or wait in between; it would run forever showing nothing" },
        { "param X = 0\n*start\nif X == 0 -> start\n: a", "3:1: the story loops back to 'start'" },
        { "param X = 0\n*start\n: a\n*again\nset X = 1\njump again", "6:1: the story loops back to 'again'" },
        { "*start\n: a\n*ping\njump pong\n*pong\njump ping", "6:1: the story loops back to 'ping'" },
        { "*start\n: a\n*up\n*down\ncall StartGame\njump up", "6:1: the story loops back to 'up'" },
        { "param X = 0\n*start\n: a\n*top\nif X == 1 -> out\n  jump top\n*out\nend", "6:3: the story loops back to 'top'" },
    };

    [Theory]
    [MemberData(nameof(PagelessLoops))]
    public void ALoopWithoutAPageChoiceOrWaitIsAnError(string text, string error)
    {
        var found = Errors(text);

        // A loop made of several jumps must be reported once, not once per jump.
        Assert.Single(found);
        Assert.StartsWith(error, found[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("*start\n: a\njump start")]
    [InlineData("*start\nchoice\n  - \"a\" -> start\n  - \"b\" -> start")]
    [InlineData("*start\ncall StartGame\nwait\njump start")]
    [InlineData("param X = 0\n*start\nif X == 1 -> done\nset X = 1\n: a\njump start\n*done\nend")]
    [InlineData("*start\njump next\n*next\njump last\n*last\nend")]
    public void LoopsThatStopForThePlayerAndPlainJumpsPass(string text)
    {
        Assert.Empty(Errors(text));
    }

    /// <summary>
    /// Each row breaks one demand and meets the other, so exactly one error is expected. It points
    /// at the binding name, column 6 after "call ". In the last row the quotes around 0 make the
    /// parameter text, which cannot be added to.
    /// </summary>
    [Theory]
    [InlineData("param RockPaperScissors = 0\n*start\ncall StartGame\nwait", "3:6: 'StartGame' comes back to the label 'return_from_game', which the story does not have; add '*return_from_game' (and 'entry return_from_game')")]
    [InlineData("entry return_from_game\n*start\ncall StartGame\nwait\n*return_from_game\n: おかえり", "3:6: 'StartGame' adds to the integer parameter 'RockPaperScissors', which the story does not declare; add 'param RockPaperScissors = 0'")]
    [InlineData("param RockPaperScissors = \"0\"\nentry return_from_game\n*start\ncall StartGame\nwait\n*return_from_game\n: おかえり", "4:6: 'StartGame' adds to the integer parameter 'RockPaperScissors', but the story declares it as text (line 1)")]
    public void AStoryThatStartsTheGameNeedsItsReturnLabelAndParameter(string text, string error)
    {
        Assert.Equal([error], Errors(text, Game));
    }

    /// <summary>
    /// The first story lacks both the label and the parameter but passes, because the demands apply
    /// only once the binding is called.
    /// </summary>
    [Theory]
    [InlineData("*start\n: ゲームはしない\nend")]
    [InlineData(Stories.Visit)]
    public void AStoryThatHasWhatTheGameNeedsOrNeverStartsItPasses(string text)
    {
        Assert.Empty(Errors(text, Game));
    }

    /// <summary>
    /// The rows mix in a letter from another script or full-width letters. Column 2 is the name
    /// after the asterisk, and the later label gets the warning.
    /// </summary>
    [Theory]
    [InlineData("*start\n: a\nend\n*ѕtart\n: b\nend", "4:2: label 'ѕtart' looks like 'start' (line 1) but is another name")]
    [InlineData("*play\n: a\njump ｐｌａｙ\n*ｐｌａｙ\n: b\nend", "4:2: label 'ｐｌａｙ' looks like 'play' (line 1) but is another name")]
    [InlineData("*Οff\n: a\njump off\n*Off\n: b\njump Οff\n*off\nend", "4:2: label 'Off' looks like 'Οff' (line 1) but is another name")]
    public void LabelsThatDifferOnlyByLookAlikeCharactersAreWarned(string text, string warning)
    {
        var result = ScenarioParser.Check(text, "s");

        Assert.NotNull(result.Scenario);
        // Looks for the warning among others, since a label that nothing reaches, as in the first
        // row, may be reported too.
        Assert.Contains(result.Diagnostics, d => !d.IsError && $"{d.Line}:{d.Column}: {d.Message}".StartsWith(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void LabelsThatOnlyDifferInCaseOrKanaAreNotLookAlikes()
    {
        // Each label is reached by a jump, so no warning about an unreached label can blur the
        // empty result.
        var result = ScenarioParser.Check("*start\n: a\njump Start\n*Start\n: b\njump はじめ\n*はじめ\n: c\njump ハジメ\n*ハジメ\nend", "s");

        Assert.Empty(result.Diagnostics);
    }

    [Fact]
    public void WithoutRequirementsOnlyTheLoopsAreChecked()
    {
        // The same call would fail with the Game requirements, as the story has neither the label
        // nor the parameter.
        Assert.Empty(Errors("*start\ncall StartGame\nwait"));
        Assert.Contains(Errors("*start\ncall StartGame\njump start"), e => e.Contains(Loops, StringComparison.Ordinal));
    }
}
