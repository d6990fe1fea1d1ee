/*
 * Pins the printed form of a finding: the header, the quoted source line and the caret under the
 * reported column. Some tests take diagnostics from ScenarioParser.Check, while others build a
 * Diagnostic or call DiagnosticText directly to isolate one rule. Columns start at 1 and count
 * characters, whereas the caret line depends on how wide those characters are shown.
 */
using Janken.Story.Format;

namespace Janken.Story.Tests.Format;

public class DiagnosticRenderingTests
{
    [Fact]
    public void ADiagnosticRendersAsHeaderSourceLineAndCaret()
    {
        var d = ScenarioParser.Check("*start\njump strat", "story/main.story").Diagnostics.Single();

        Assert.Equal(
            "story/main.story:2:6: error: unknown label 'strat'; did you mean 'start'?\njump strat\n     ^",
            d.Render("story/main.story"));
    }

    [Theory]
    [InlineData("unknown label 'strat'; did you mean 'start'?", "unknown label 'strat'", "did you mean 'start'?")]
    [InlineData("parameter 'n' is an integer; set it to an integer", "parameter 'n' is an integer", "set it to an integer")]
    [InlineData("unknown label 'a; b'", "unknown label 'a; b'", null)]
    [InlineData("unknown command 'x; y'; did you mean 'end'?", "unknown command 'x; y'", "did you mean 'end'?")]
    [InlineData("the page has no text", "the page has no text", null)]
    // A quote left open (an apostrophe in a story word) could misplace the split: none is made.
    [InlineData("unknown label 'it's'; did you mean 'its'?", "unknown label 'it's'; did you mean 'its'?", null)]
    public void TheSuggestionIsTheHintAfterTheLastSemicolonOutsideQuotes(string message, string finding, string? suggestion)
    {
        var d = new Diagnostic(DiagnosticSeverity.Error, 1, 1, message, "");

        Assert.Equal((finding, suggestion), (d.Finding, d.Suggestion));
    }

    /// <summary>
    /// The padding copies tabs and uses U+3000 under wide characters. For "ミナ: {x}" at column 6,
    /// the five characters before 'x' give two U+3000 and three spaces. Column 5 of "ab" lies past
    /// the end and is padded with spaces.
    /// </summary>
    [Theory]
    [InlineData("jump x", 6, "     ^")]
    [InlineData("\tjump x", 7, "\t     ^")]
    [InlineData("　jump　x", 7, "\u3000    \u3000^")]
    [InlineData("ミナ: {x}", 6, "\u3000\u3000   ^")]
    [InlineData("😀: {x}", 5, "\u3000   ^")]
    [InlineData("ab", 5, "    ^")]
    public void TheCaretLinesUpUnderTheColumnWithWideCharactersAndTabs(string line, int column, string caret)
        => Assert.Equal(caret, DiagnosticText.CaretLine(line, column));

    /// <summary>
    /// A surrogate pair counts once: in "😀x" the 'x' has index 2 but column 2.
    /// </summary>
    [Theory]
    [InlineData("abc", 2, 3)]
    [InlineData("ミナ:x", 3, 4)]
    [InlineData("😀x", 2, 2)]
    public void ColumnsCountCharactersNotUtf16Units(string line, int index, int column)
        => Assert.Equal(column, DiagnosticText.ColumnOf(line, index));

    [Fact]
    public void AWideCharacterLineIsReportedAtTheCharacterColumn()
    {
        var result = ScenarioParser.Check("character ミナ \"ミナ\"\n*start\nミナ: {点数}", "s");

        var d = result.Diagnostics.Single();
        Assert.Equal((3, 6), (d.Line, d.Column));
        // Slicing off the header and its newline leaves just the source line and the caret line.
        Assert.Equal("ミナ: {点数}\n\u3000\u3000   ^", d.Render("s")[(d.Header("s").Length + 1)..]);
    }

    [Fact]
    public void AWholeFileFindingHasNoLineOrCaret()
        => Assert.Equal("a.story: error: cannot read", new Diagnostic(DiagnosticSeverity.Error, 0, 0, "cannot read", "").Render("a.story"));
}
