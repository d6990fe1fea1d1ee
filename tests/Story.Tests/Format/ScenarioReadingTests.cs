/*
 * Pins down how story text becomes a Scenario: declarations, labels, statements, page text and the
 * lexical rules for spaces, colons, comments, quotes and line endings. The tests pass a small
 * story to Read, which runs ScenarioParser.Check and fails on any error, and then inspect the
 * statements by index and type.
 */
using Janken.Story.Format;

namespace Janken.Story.Tests.Format;

public class ScenarioReadingTests
{
    /// <summary>
    /// Puts the rendered diagnostics into the assertion message, so a broken story shows its cause.
    /// Warnings do not fail it. The scenario can be returned as non-null because a check without
    /// errors yields one.
    /// </summary>
    private static Scenario Read(string text, IReadOnlyCollection<string>? bindings = null)
    {
        var result = ScenarioParser.Check(text, "s", bindings);
        Assert.False(result.HasErrors, string.Join("\n", result.Diagnostics.Select(d => d.Render("s"))));
        return result.Scenario!;
    }

    [Fact]
    public void TheVisitStoryReadsIntoItsDeclarationsLabelsAndStatements()
    {
        var scenario = Read(Stories.Visit, ["StartGame"]);

        Assert.Equal(["host"], scenario.Characters.Select(c => c.Label));
        Assert.Equal("ミナ", scenario.Characters[0].DisplayName);
        // The initial value carries its type: an unquoted 0 is an integer and a quoted value is
        // text.
        Assert.Equal([("RockPaperScissors", ParameterValue.Of(0)), ("PlayerName", ParameterValue.Of("あなた"))], scenario.Parameters.Select(p => (p.Name, p.Initial)));
        Assert.Equal(["return_from_game"], scenario.EntryLabels);
        Assert.Equal(["start", "play", "return_from_game", "win", "bye"], scenario.LabelNames);
        Assert.Equal("start", scenario.FirstLabel.Name);

        // Cuts the shared suffix off the type name, so PageStatement becomes "Page" and the whole
        // sequence can be compared at once.
        var kinds = scenario.Statements.Select(s => s.GetType().Name[..^"Statement".Length]);
        Assert.Equal(
            ["Page", "Page", "Choice", "Page", "Call", "Wait", "If", "Page", "Jump", "Voice", "Page", "Page", "End"],
            kinds);

        var choice = Assert.IsType<ChoiceStatement>(scenario.Statements[2]);
        Assert.Equal([new ChoiceOption("じゃんけんをする", "play"), new ChoiceOption("やめておく", "bye")], choice.Options);
        var test = Assert.IsType<IfStatement>(scenario.Statements[6]);
        Assert.Equal(("RockPaperScissors", ComparisonOperator.GreaterOrEqual, ParameterValue.Of(3), "win"), (test.Parameter, test.Operator, test.Value, test.Label));
        // Labels take no slot of their own in Statements. This one points at the statement that
        // follows it, index 6, which is the If checked above.
        Assert.Equal(6, scenario.FindLabel("return_from_game")!.StatementIndex);
    }

    [Fact]
    public void IndentedLinesContinueAPageAndBracesFillInParameters()
    {
        // The speaker line has no text of its own, so the page starts with the first indented line
        // and no leading line break. Indentation is dropped, whether spaces or a tab, and the
        // lines are joined with a line feed.
        var scenario = Read("character host \"ミナ\"\nparam N = 0\n*start\nhost:\n  一行目 {N} 点\n\t二行目 {{括弧}}\n: ナレーション");

        var page = Assert.IsType<PageStatement>(scenario.Statements[0]);
        Assert.Equal("host", page.CharacterLabel);
        // Fill asks the callback for a parameter's value, so {N} becomes 7, while doubled braces
        // come out as single literal ones and are not listed as a parameter.
        Assert.Equal("一行目 7 点\n二行目 {括弧}", page.Text.Fill(_ => "7"));
        Assert.Equal(["N"], page.Text.ParameterNames);
        var narration = Assert.IsType<PageStatement>(scenario.Statements[1]);
        Assert.Null(narration.CharacterLabel);
        Assert.Equal("ナレーション", narration.Text.Constant);
    }

    [Fact]
    public void ABlankLineOrACommentEndsAPageSoTheIndentedLineAfterItIsACommand()
    {
        // Without the blank line, "  jump next" would be read as more text of the first page; the
        // comment line does the same for "  end".
        var scenario = Read("*start\n: 一\n\n  jump next\n*next\n: 二\n# メモ\n  end");

        Assert.Equal(["Page", "Jump", "Page", "End"], scenario.Statements.Select(s => s.GetType().Name[..^"Statement".Length]));
        Assert.Equal("一", ((PageStatement)scenario.Statements[0]).Text.Constant);
        Assert.Equal("二", ((PageStatement)scenario.Statements[2]).Text.Constant);
    }

    [Theory]
    [InlineData("\uFEFF*start\r\n: a\r\nend\r\n")]
    [InlineData("*start\r: a\rend")]
    [InlineData("*start\n: a\nend\n")]
    public void AByteOrderMarkAndAnyLineEndingAreAccepted(string text)
    {
        var scenario = Read(text);

        Assert.Equal(2, scenario.Statements.Count);
        Assert.Equal(3, scenario.Statements[1].Line);
    }

    [Theory]
    [InlineData("ミナ：こんにちは")]
    [InlineData("ミナ : こんにちは")]
    [InlineData("　ミナ:こんにちは")]
    public void JapaneseNamesFullWidthColonsAndIdeographicSpacesWork(string line)
    {
        // The space after "jump" is an ideographic one too, so it has to separate a command from
        // its argument as well as indent or surround a name.
        var scenario = Read($"character ミナ \"ミナ\"\n*はじまり\n{line}\njump　はじまり");

        var page = Assert.IsType<PageStatement>(scenario.Statements[0]);
        Assert.Equal(("ミナ", "こんにちは"), (page.CharacterLabel, page.Text.Constant));
        Assert.Equal("はじまり", Assert.IsType<JumpStatement>(scenario.Statements[1]).Label);
    }

    [Fact]
    public void HashInPageTextIsTextButEndsACommandLine()
    {
        var scenario = Read("*start\n: 第#1話\njump start # もう一度");

        Assert.Equal("第#1話", ((PageStatement)scenario.Statements[0]).Text.Constant);
        Assert.Equal("start", ((JumpStatement)scenario.Statements[1]).Label);
    }

    [Fact]
    public void StringsKeepEscapedQuotesAndBackslashes()
    {
        // After C# unescaping the story holds \" twice and \\ just before the closing quote. The
        // pair \\ must be read as one backslash, or the quote after it would count as escaped and
        // the string would not end.
        var scenario = Read("*start\nchoice\n  - \"「\\\"はい\\\"」\\\\\" -> start\n  - \"いいえ\" -> start");

        Assert.Equal("「\"はい\"」\\", ((ChoiceStatement)scenario.Statements[0]).Options[0].Text);
    }

    [Theory]
    [InlineData("==", ComparisonOperator.Equal)]
    [InlineData("!=", ComparisonOperator.NotEqual)]
    [InlineData("<", ComparisonOperator.Less)]
    [InlineData("<=", ComparisonOperator.LessOrEqual)]
    [InlineData(">", ComparisonOperator.Greater)]
    [InlineData(">=", ComparisonOperator.GreaterOrEqual)]
    public void EveryComparisonReads(string token, ComparisonOperator expected)
    {
        // The negative number puts a minus sign near the "->" arrow, so the reader must tell "-5"
        // from the arrow, also right after a ">" comparison.
        var scenario = Read($"param X = 0\n*start\nif X {token} -5 -> done\n*done\nend");

        var test = Assert.IsType<IfStatement>(scenario.Statements[0]);
        Assert.Equal((expected, -5), (test.Operator, test.Value.Integer));
    }
}
