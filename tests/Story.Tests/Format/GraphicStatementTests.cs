/*
 * Tests the graphic part of the story language: layer declarations and the show, hide and effect
 * statements. Bad lines are run through Findings and matched against a formatted message, while
 * good lines are compared with the statement objects the parser builds. Most stories start with
 * the shared declarations in Decl, which shifts their line numbers. The last test adds
 * VoiceFileCheck.Apply, which runs on a parse result and asks a callback whether a picture file
 * exists.
 */
using Janken.Engine;
using Janken.Story.Format;

namespace Janken.Story.Tests.Format;

public class GraphicStatementTests
{
    private const string Decl = "character mina \"ミナ\"\nlayer bg = 0\nlayer character = 10\n";

    private static readonly string[] Templates = ["mina3d"];

    /// <summary>
    /// Passing Templates switches on the check of template names; the two nulls leave the other
    /// optional arguments unset.
    /// </summary>
    private static string[] Findings(string body)
        => ScenarioParser.Check(Decl + body, "s", null, null, Templates).Diagnostics
            .Select(d => $"{d.Line}:{d.Column}: {(d.IsError ? "error" : "warning")}: {d.Message}")
            .ToArray();

    /// <summary>
    /// Pairs a body with the finding it must cause. A wrong word is reported where it starts, and a
    /// missing one just past what was read: 'show mina character custom' has 26 characters, so the
    /// absent template name is at column 27. A "did you mean" hint appears only where a known name
    /// is close, as with 'mian' and 'mina'; 'goro' has none.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "*start\nshow mina stage custom mina3d", "5:11: error: unknown layer 'stage'" },
        { "*start\nshow mina charactr custom mina3d", "5:11: error: unknown layer 'charactr'; did you mean 'character'?" },
        { "*start\nshow mina character custom mina4d", "5:28: error: unknown object template 'mina4d'; did you mean 'mina3d'?" },
        { "*start\nshow mina character custom", "5:27: error: expected a template name after 'custom'" },
        { "*start\nshow mina character pictur \"a.png\"", "5:21: error: unknown graphic kind 'pictur'; did you mean 'picture'?" },
        { "*start\nshow mina character picture a.png", "5:29: error: expected the picture file in quotes" },
        { "*start\nshow mina character picture \"\"", "5:29: error: the picture file is empty" },
        { "*start\nshow mina character picture \"a.png\" middle", "5:37: error: unknown place 'middle'; write 'left', 'center' or 'right'" },
        { "*start\nshow mina bg background \"a.png\" left", "5:33: error: unexpected 'left'" },
        { "*start\nshow mina", "5:10: error: expected a layer name after the object name" },
        { "*start\nhide goro", "5:6: error: unknown graphic object 'goro': no 'show' line shows it" },
        { "*start\nshow mina character custom mina3d\nhide mian", "6:6: error: unknown graphic object 'mian'; did you mean 'mina'?" },
        { "*start\nshow mina character custom mina3d\neffect mina \"grey\"", "6:13: error: 'grey' is not a colour; write \"#rrggbb\" or \"#rrggbbaa\" in hexadecimal" },
        { "*start\nshow mina character custom mina3d\neffect mina \"#80808\"", "6:13: error: '#80808' is not a colour; write \"#rrggbb\" or \"#rrggbbaa\" in hexadecimal" },
        { "*start\neffect layer stage \"#808080\"", "5:14: error: unknown layer 'stage'" },
        { "*start\neffect goro \"#808080\"", "5:8: error: unknown graphic object 'goro': no 'show' line shows it" },
        { "layer bg = 1\n*start", "4:7: error: layer 'bg' is already declared at line 2" },
        { "layer top\n*start", "4:10: error: expected '=' and the layer's order after the layer name" },
        { "layer top = high\n*start", "4:13: error: expected the layer's order, an integer" },
        { "*start\nlayer top = 3", "5:1: error: declarations must come before the first label" },
    };

    /// <summary>
    /// Contains lets a row pass when the same body causes further findings as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLines))]
    public void BadGraphicLinesAreReportedAtTheirLineAndColumn(string body, string expected)
        => Assert.Contains(expected, Findings(body));

    [Fact]
    public void TheStatementsReadIntoWhatThePlayerRuns()
    {
        var result = ScenarioParser.Check(
            Decl + "*start\nshow mina character custom mina3d left\nshow sky bg background \"story/sky.png\"\nshow mina character picture \"p.png\"\n"
                 + "effect mina \"#80808080\"\neffect layer bg \"#ffc080\"\nhide mina\n: a",
            "s",
            null,
            null,
            Templates);

        Assert.Empty(result.Diagnostics);
        var scenario = result.Scenario!;
        Assert.Equal([new LayerDeclaration("bg", 0, 2), new LayerDeclaration("character", 10, 3)], scenario.Layers);
        Assert.Equal(
            new ScenarioStatement[]
            {
                new ShowStatement(5, "mina", "character", GraphicKind.Custom, "mina3d", GraphicPlace.Left),
                new ShowStatement(6, "sky", "bg", GraphicKind.Background, "story/sky.png", GraphicPlace.Center),
                new ShowStatement(7, "mina", "character", GraphicKind.Picture, "p.png", GraphicPlace.Center),
                new EffectStatement(8, "mina", false, new Color(128 / 255f, 128 / 255f, 128 / 255f, 128 / 255f)),
                new EffectStatement(9, "bg", true, new Color(1f, 192 / 255f, 128 / 255f, 1f)),
                new HideStatement(10, "mina"),
            },
            scenario.Statements.Take(6));
    }

    [Fact]
    public void WithoutTemplateNamesAnyTemplatePassesAndAnObjectNamedLayerStillTakesAnEffect()
    {
        // No template list is given, so 'anything' is accepted. In the effect line a colour
        // directly follows 'layer', so the word is read as the object's name and not as the
        // keyword that would introduce a layer name.
        var result = ScenarioParser.Check(Decl + "*start\nshow layer character custom anything\neffect layer \"#808080\"\n: a", "s");

        Assert.Empty(result.Diagnostics);
        Assert.Equal(new EffectStatement(6, "layer", false, new Color(128 / 255f, 128 / 255f, 128 / 255f)), result.Scenario!.Statements[1]);
    }

    [Fact]
    public void TheGameCheckWarnsAboutMissingPictureFilesButNotAboutTemplates()
    {
        var text = Decl + "*start\nshow sky bg background \"story/none.png\"\nshow mina character custom mina3d\nshow goro character picture \"story/goro.png\"\n: a";
        var result = VoiceFileCheck.Apply(ScenarioParser.Check(text, "s", null, null, Templates), text, path => path == "story/goro.png");

        var warning = Assert.Single(result.Diagnostics);
        Assert.Equal((5, 24, "picture file 'story/none.png' does not exist in the content folder"), (warning.Line, warning.Column, warning.Message));
        // A missing picture is a warning, so the story can still be played.
        Assert.NotNull(result.Scenario);
    }
}
