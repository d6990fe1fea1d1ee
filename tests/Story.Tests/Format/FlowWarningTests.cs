/*
 * Tests the warnings for labels and lines that the story's flow cannot reach. Flow starts at the
 * first label and at those named by 'entry', then follows jumps, conditions, choices and falling
 * through. Stories go through ScenarioErrorTests.Findings, so the assertions compare complete
 * lists and an extra warning fails them too.
 */
namespace Janken.Story.Tests.Format;

public class FlowWarningTests
{
    private static string[] Findings(string text) => ScenarioErrorTests.Findings(text);

    [Fact]
    public void ALabelNothingLeadsToIsWarnedAboutWithTheWayToDeclareIt()
        => Assert.Equal(
            ["4:1: warning: label 'lonely' is never reached; jump to it or declare it with 'entry lonely'"],
            Findings("*start\n: a\nend\n*lonely\n: b"));

    [Fact]
    public void EntryLabelsAndWhatTheyReachCountAsReached()
        => Assert.Empty(Findings("entry back\n*start\n: a\nend\n*back\n: b\njump later\n*later\n: c"));

    /// <summary>
    /// A 'wait' does not end the flow, so after_wait is still reached from the line above it.
    /// </summary>
    [Fact]
    public void FallingThroughIntoTheNextLabelReachesIt()
        => Assert.Empty(Findings("*start\n: a\n*next\n: b\nwait\n*after_wait\n: c"));

    [Fact]
    public void ConditionalJumpsAndChoicesReachTheirLabels()
        => Assert.Empty(Findings("param X = 0\n*start\nif X > 0 -> big\nchoice\n  - \"a\" -> one\n  - \"b\" -> two\n*one\nend\n*two\nend\n*big\nend"));

    /// <summary>
    /// Being the target of a jump is not enough: 'beyond' has one, but it comes from 'island',
    /// which is itself unreached.
    /// </summary>
    [Fact]
    public void ALabelReachedOnlyFromAnUnreachedLabelIsUnreachedToo()
        => Assert.Equal(
            [
                "3:1: warning: label 'island' is never reached; jump to it or declare it with 'entry island'",
                "5:1: warning: label 'beyond' is never reached; jump to it or declare it with 'entry beyond'",
            ],
            Findings("*start\nend\n*island\njump beyond\n*beyond\nend"));

    [Fact]
    public void TheFirstLineAfterAJumpAChoiceOrAnEndIsWarnedAboutOnce()
        => Assert.Equal(
            ["3:3: warning: this line is never reached", "9:1: warning: this line is never reached"],
            Findings("*start\njump next\n  : 死んだ行\n: もう一行\n*next\nchoice\n  - \"a\" -> start\n  - \"b\" -> next\nend"));

    [Fact]
    public void FlowIsNotWarnedAboutWhileTheFileHasErrors()
        => Assert.Equal(["2:6: error: unknown label 'x'"], Findings("*start\njump x\n*lonely\nend"));
}
