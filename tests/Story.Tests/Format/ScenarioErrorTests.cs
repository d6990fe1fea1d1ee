/*
 * Pins the wording and position of the errors the scenario parser reports. Most cases are rows of
 * BadLines, which are appended to the declarations in Decl, parsed through Findings and compared
 * as a complete list. The remaining tests cover what one row cannot show: an empty file, several
 * errors at once, calls without binding names and the upper limit of a choice. Findings is also
 * used by other test classes in this namespace, so a change to its format affects their
 * expectations too.
 */
using Janken.Story.Format;

namespace Janken.Story.Tests.Format;

public class ScenarioErrorTests
{
    private const string Decl = "character host \"ミナ\"\nparam Score = 0\nparam Name = \"ゆう\"\n";

    /// <summary>Every diagnostic of the file as "line:column: severity: message".</summary>
    internal static string[] Findings(string text, IReadOnlyCollection<string>? bindings = null)
        => ScenarioParser.Check(text, "s", bindings).Diagnostics
            .Select(d => $"{d.Line}:{d.Column}: {(d.IsError ? "error" : "warning")}: {d.Message}")
            .ToArray();

    /// <summary>
    /// Pairs a body with its single expected finding; an empty string means that none is expected.
    /// Positions count characters from 1: in ': 点数は{Scor}点' the brace is at column 6, so the
    /// unknown name is reported at column 7. Something missing at the end of a line is reported
    /// just past it, as for 'jump' at column 5. Number rows sit at the edge of a 32-bit integer:
    /// -2147483648 is accepted, while -2147483649 and 2147483648 are out of range.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        // Labels
        { "*start\n*start", "5:2: error: label 'start' is already defined at line 4" },
        { "*", "4:2: error: expected a label name after '*'" },
        { "* start", "4:2: error: expected a label name after '*'" },
        { "*start extra", "4:8: error: unexpected 'extra'" },
        { "*" + new string('a', 65), "4:2: error: name is longer than 64 characters" },

        // Pages
        { "*start\nhots: やあ", "5:1: error: unknown character 'hots'; did you mean 'host'?" },
        { "*start\nnobody: やあ", "5:1: error: unknown character 'nobody'" },
        { "*start\nhost:", "5:6: error: the page has no text" },
        { "*start\n:   ", "5:2: error: the page has no text" },
        { "*start\n: 点数は{Scor}点", "5:7: error: unknown parameter 'Scor'; did you mean 'Score'?" },
        { "*start\n: 点数は{Score点", "5:6: error: unclosed '{' in text; write '{{' for a literal brace" },
        { "*start\n: a}b", "5:4: error: lone '}' in text; write '}}' for a literal brace" },
        { "*start\n: a{}b", "5:4: error: expected a parameter name inside '{}'" },
        { "*start\n: a{1}b", "5:4: error: expected a parameter name inside '{}'" },

        // Commands
        { "*start\njupm start", "5:1: error: unknown command 'jupm'; did you mean 'jump'?" },
        { "*start\nfrobnicate", "5:1: error: unknown command 'frobnicate'" },
        { "*start\n@@@", "5:1: error: expected a label, a page or a command" },
        { "*start\njump", "5:5: error: expected a label name after 'jump'" },
        { "*start\njump strat", "5:6: error: unknown label 'strat'; did you mean 'start'?" },
        { "*start\njump nowhere", "5:6: error: unknown label 'nowhere'" },
        { "*start\njump start now", "5:12: error: unexpected 'now'" },
        { "*start\nwait 3", "5:6: error: unexpected '3'" },
        { "*start\nend # 終わり", "" },
        { "*start\ncall", "5:5: error: expected a binding name after 'call'" },
        { "*start\ncall StartGam", "5:6: error: unknown binding 'StartGam'; did you mean 'StartGame'?" },
        { "*start\ncall Quit", "5:6: error: unknown binding 'Quit'" },

        // Conditions and assignments
        { "*start\nif", "5:3: error: expected a parameter name after 'if'" },
        { "*start\nif Scor >= 3 -> start", "5:4: error: unknown parameter 'Scor'; did you mean 'Score'?" },
        { "*start\nif Score = 3 -> start", "5:10: error: expected a comparison (==, !=, <, <=, >, >=)" },
        { "*start\nif Score >= -> start", "5:13: error: expected an integer or a quoted string" },
        { "*start\nif Score >= 3 start", "5:15: error: expected '->' and a label" },
        { "*start\nif Score >= 3 ->", "5:17: error: expected a label name after '->'" },
        { "*start\nif Score >= \"3\" -> start", "5:13: error: parameter 'Score' is an integer; compare it with an integer" },
        { "*start\nif Name == 3 -> start", "5:12: error: parameter 'Name' is a string; compare it with a quoted string" },
        { "*start\nif Name < \"b\" -> start", "5:9: error: strings can only be compared with == or !=" },
        { "*start\nif Score >= 2147483648 -> start", "5:13: error: integer is out of range" },
        { "*start\nset Score 3", "5:11: error: expected '=' after the parameter name" },
        { "*start\nset Score = \"3\"", "5:13: error: parameter 'Score' is an integer; set it to an integer" },
        { "*start\nset Name = 3", "5:12: error: parameter 'Name' is a string; set it to a quoted string" },

        // Choices
        { "*start\nchoice\n  - \"はい\" -> start", "5:1: error: a choice needs at least 2 options" },
        { "*start\n- \"はい\" -> start", "5:1: error: option outside a choice; options follow a 'choice' line" },
        { "*start\nchoice\n  - はい -> start\n  - \"a\" -> start\n  - \"b\" -> start", "6:5: error: expected the option text in quotes" },
        { "*start\nchoice\n  - \"\" -> start\n  - \"a\" -> start\n  - \"b\" -> start", "6:5: error: the option text is empty" },
        { "*start\nchoice\n  - \"はい\" start\n  - \"a\" -> start\n  - \"b\" -> start", "6:10: error: expected '->' and a label" },
        { "*start\nchoice\n  - \"はい\" -> strat\n  - \"a\" -> start", "6:13: error: unknown label 'strat'; did you mean 'start'?" },
        { "*start\nchoice now", "5:8: error: unexpected 'now'" },

        // Voice
        { "*start\nvoice", "5:6: error: expected the voice clip path in quotes" },
        { "*start\nvoice \"\"\nhost: a", "5:7: error: the voice clip path is empty" },
        { "*start\nvoice \"a.ogg\"\n: ナレーション", "5:1: error: 'voice' must be followed by a page with a speaker" },
        { "*start\nvoice \"a.ogg\"\n*next", "5:1: error: 'voice' must be followed by a page with a speaker" },
        { "*start\nvoice \"a.ogg\"", "5:1: error: 'voice' must be followed by a page with a speaker" },

        // Strings
        { "*start\nvoice \"a.ogg", "5:7: error: unterminated string" },
        { "*start\nvoice \"a\\q.ogg\"\nhost: a", "5:9: error: unknown escape '\\q'; only '\\\"' and '\\\\' are allowed" },

        // Declarations
        { "character host \"別人\"\n*start", "4:11: error: character 'host' is already declared at line 1" },
        { "param Score = 1\n*start", "4:7: error: parameter 'Score' is already declared at line 2" },
        { "character guest\n*start", "4:16: error: expected the character's display name in quotes" },
        { "character guest \"\"\n*start", "4:17: error: the display name is empty" },
        { "character\n*start", "4:10: error: expected a character name after 'character'" },
        { "param Big = -2147483649\n*start", "4:13: error: integer is out of range" },
        { "param Low = -2147483648\n*start", "" },
        { "param Flag\n*start", "4:11: error: expected '=' after the parameter name" },
        { "param Flag =\n*start", "4:13: error: expected an integer or a quoted string" },
        { "entry retrun\n*start\n*return", "4:7: error: unknown label 'retrun'; did you mean 'return'?" },
        { "*start\nparam Late = 0", "5:1: error: declarations must come before the first label" },
        { "host: まだラベルがない\n*start", "4:1: error: statement before the first label; start the story with a label such as '*start'" },
    };

    /// <summary>
    /// A row must contain one fault and nothing else that is reported. That is why the choices with
    /// a malformed option have three options: two good ones remain, so the rule of at least two is
    /// not broken as well. An option with an unknown label still counts, so that row manages with
    /// two.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLines))]
    public void EachFaultIsReportedAtItsLineAndColumn(string body, string expected)
    {
        // 'StartGame' is the one known binding, so 'StartGam' gets a hint and 'Quit' does not.
        var findings = Findings(Decl + body, ["StartGame"]);

        // Comparing the whole list also fails a row whose fault sets off a second finding.
        Assert.Equal(expected.Length == 0 ? [] : [expected], findings);
    }

    [Fact]
    public void AnEmptyFileNeedsALabel()
        => Assert.Equal(["1:1: error: the story has no label; start it with a label such as '*start'"], Findings(""));

    [Fact]
    public void EveryErrorOfAFileIsReportedAtOnceInLineOrder()
    {
        var findings = Findings(Decl + "*start\njump nowhere\nfoo\nhots: a\n*start\nif Score > x -> start");

        Assert.Equal(
            [
                "5:6: error: unknown label 'nowhere'",
                "6:1: error: unknown command 'foo'",
                "7:1: error: unknown character 'hots'; did you mean 'host'?",
                "8:2: error: label 'start' is already defined at line 4",
                "9:12: error: expected an integer or a quoted string",
            ],
            findings);
    }

    /// <summary>
    /// Findings passes null when no binding list is given, and then any name after 'call' is
    /// accepted. An empty list is not tested here.
    /// </summary>
    [Fact]
    public void CallsAreNotCheckedWithoutBindingNames()
        => Assert.Empty(Findings("*start\ncall Anything\nend"));

    /// <summary>
    /// Three statements stand before the label, but one report is enough because they share the
    /// same cause.
    /// </summary>
    [Fact]
    public void OnlyStatementsBeforeTheFirstLabelAreReportedOnce()
        => Assert.Single(Findings(Decl + "host: a\nhost: b\nend\n*start"));

    [Fact]
    public void AChoiceTakesAtMostSixOptions()
    {
        var options = string.Concat(Enumerable.Range(1, 7).Select(i => $"  - \"{i}\" -> start\n"));

        Assert.Equal(["12:3: error: a choice can have at most 6 options"], Findings(Decl + "*start\nchoice\n" + options));
    }
}
