/*
 * Drives the story with simulated mouse clicks that pass through the UI event system, so hit
 * testing and the order of overlapping elements count as well as the handlers. Visit prepares a
 * story stopped on its first, still typing page; the tests then click an object or a screen point
 * and read the player's state. A stray second reaction to one click would show up as a changed
 * state or page.
 */
using System.Numerics;
using Janken.Engine;

namespace Janken.Story.Tests.UI;

/// <summary>The story driven by mouse clicks through the UI event system, as a player drives it.</summary>
public class StoryClickTests
{
    private static StoryFixture Visit()
    {
        var story = new StoryFixture();
        story.AddEventSystem();
        // The binding comes before Start because calls are checked against the registered bindings
        // while a story loads.
        story.Bind("StartGame");
        // At 20 characters per second the first line is still typing after one frame, so
        // completing it and advancing stay two separate clicks.
        story.Player.CharactersPerSecond = 20;
        story.Start(Stories.Visit);
        story.Step();
        return story;
    }

    [Fact]
    public void AClickOnTheWindowOrAnywhereElseCompletesTheLineThenAdvances()
    {
        using var story = Visit();
        var window = story.Engine.UiManager!.MessageWindow!;

        story.Click(window.Message.Object);
        Assert.Equal(ScenarioState.WaitingForAdvance, story.Player.State);

        story.Click(new Vector2(640, 600));
        Assert.Equal("風が心地よい午後だった。", story.Engine.CurrentPage!.Text);
    }

    [Fact]
    public void ClickingAnOptionPicksItAndADoubleClickDoesNotPickTheNextChoice()
    {
        using var story = Visit();
        var choices = story.Engine.UiManager!.Choices!;
        // Two pages come before the choice, and each takes two advances: one to complete the line
        // and one to leave it.
        for (var i = 0; i < 4; i++)
        {
            story.Player.Advance();
        }

        // A new choice ignores input for a short delay, so frames have to pass before the click
        // counts.
        story.Step(30);
        var option = choices.Options[1].Object;
        story.Click(option);
        Assert.Equal("bye", story.Player.CurrentLabel);

        // The second click only completes the line that the picked branch has begun to type.
        story.Click(new Vector2(640, 600));
        Assert.Equal(ScenarioState.WaitingForAdvance, story.Player.State);
    }

    [Fact]
    public void AQuickMenuClickDoesNotAlsoAdvance()
    {
        using var story = Visit();
        var window = story.Engine.UiManager!.MessageWindow!;
        // With the line already complete, a click that leaked through to the screen would turn the
        // page and fail the text check.
        story.TypeOut();

        story.Click(window.AutoButton.Object);

        Assert.True(story.Player.AutoMode);
        Assert.Equal(ScenarioState.WaitingForAdvance, story.Player.State);
        Assert.Equal("こんにちは、あなた！\nじゃんけんで遊ばない？", story.Engine.CurrentPage!.Text);
    }

    [Fact]
    public void TheHistoryOpensFromItsButtonAndAClickClosesItWithoutAdvancing()
    {
        using var story = Visit();
        var ui = story.Engine.UiManager!;
        story.TypeOut();

        story.Click(ui.MessageWindow!.HistoryButton.Object);
        Assert.True(ui.IsHistoryOpen);
        story.Click(new Vector2(640, 400));

        Assert.False(ui.IsHistoryOpen);
        Assert.Equal(ScenarioState.WaitingForAdvance, story.Player.State);
    }
}
