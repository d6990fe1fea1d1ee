/*
 * Checks that control characters in a story cannot reach the terminal through a printed finding.
 * Each test puts the raw text into a small story, runs ScenarioParser.Check and inspects the
 * rendered text, the header or the message. Both the quoted source line and names repeated inside
 * a message are covered.
 */
using Janken.Story.Format;

namespace Janken.Story.Tests.Format;

/// <summary>What the check prints from a story never acts on the terminal it is printed to.</summary>
public sealed class DiagnosticPrintingTests
{
    [Theory]
    [InlineData("hots: \u001b[2J消す", "hots: \u241b[2J消す")]
    [InlineData("hots: a\u0000b\u0007c", "hots: a\u2400b\u2407c")]
    [InlineData("hots: a\u007fb\u009bc", "hots: a\u2421b\uFFFDc")]
    [InlineData("hots: \u202eevil\u2066", "hots: \uFFFDevil\uFFFD")]
    [InlineData("\thots: a", "\thots: a")]
    public void ControlCharactersOfASourceLineArePrintedAsVisibleCharactersWithTheCaretInPlace(string line, string shown)
    {
        var result = ScenarioParser.Check($"character host \"ミナ\"\n*start\n{line}", "s");

        // Splitting at newlines gives the header, the source line and the caret line, in that
        // order, so rendered[1] and rendered[2] can be compared.
        var rendered = Assert.Single(result.Diagnostics, d => d.IsError).Render("s").Split('\n');

        Assert.Equal(shown, rendered[1]);
        Assert.DoesNotContain(rendered, part => part.Any(c => c < ' ' && c != '\t'));
        // One visible character replaces one control character, so the caret stays under the 'h';
        // with a leading tab both indexes are 1.
        Assert.Equal(rendered[1].IndexOf('h', StringComparison.Ordinal), rendered[2].IndexOf('^', StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnknownCommandOfAnyLengthIsQuotedShortened()
    {
        var result = ScenarioParser.Check("*start\n" + new string('x', 80_000), "s");

        Assert.Equal("unknown command 'xxxxxxxxxxxxxxxxxxxx…'", Assert.Single(result.Diagnostics).Message);
    }

    [Fact]
    public void AControlCharacterQuotedInAMessageIsShownToo()
    {
        var result = ScenarioParser.Check("*start\njump \u001b]0;owned\u0007", "s");

        var header = Assert.Single(result.Diagnostics).Header("s");

        Assert.DoesNotContain(header, c => c < ' ');
    }
}
