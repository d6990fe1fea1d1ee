/*
 * Checks the story's on-screen UI: the message window, choice buttons, history, error-free input
 * handling and the layout between them. Most tests call handlers such as Press or OnPointerDown
 * directly, or send keys and wheel turns through the fixture, and so bypass pointer hit testing.
 * Player state changes at once, while labels and canvases are often refreshed by a frame, which is
 * why a Step tends to stand between an action and its check. Visit and AdvanceToChoice bring a
 * story to its first page and to its choice; Rect turns an element into screen coordinates for the
 * layout tests.
 */
using Janken.Engine;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using Janken.Story.Format;

namespace Janken.Story.Tests.UI;

public class StoryUiManagerTests
{
    /// <summary>
    /// Registers StartGame before starting, since a call without its binding makes the load fail,
    /// and leaves the typing speed at the fixture's setting. After the one step the first page is
    /// still typing.
    /// </summary>
    private static StoryFixture Visit()
    {
        var story = new StoryFixture();
        story.Bind("StartGame");
        story.Start(Stories.Visit);
        story.Step();
        return story;
    }

    private static Janken.Story.UI.StoryUiManager Ui(StoryFixture story) => story.Engine.UiManager!;

    /// <summary>
    /// Fails the test when the element has no screen rectangle, so a hidden element cannot pass a
    /// layout check with an empty one. Y grows upwards: Y is the bottom edge and YMax the top edge.
    /// </summary>
    private static ScreenRect Rect(SceneObject element)
    {
        Assert.True(UiLayout.TryGetScreenRect(element, out var rect), $"{element.Name} is not on screen");
        return rect;
    }

    /// <summary>
    /// Leaves the two pages before the choice with two advances each. The choice has only just
    /// appeared on return, so its input delay is still running; callers that mean to pick an option
    /// must let it pass first.
    /// </summary>
    private static void AdvanceToChoice(StoryFixture story)
    {
        for (var i = 0; i < 4; i++)
        {
            story.Player.Advance();
        }

        story.Step();
        Assert.Equal(ScenarioState.Choosing, story.Player.State);
    }

    [Fact]
    public void TheMessageWindowShowsTheSpeakerAndTheTypedText()
    {
        using var story = new StoryFixture();
        story.Player.CharactersPerSecond = 60;
        // The window component exists before any story is loaded, but its box must stay inactive
        // until there is a page to show.
        var window = Ui(story).MessageWindow!;
        story.Step();
        Assert.False(window.Window.ActiveSelf);

        story.Start("character host \"ミナ\"\n*start\nhost: こんにちは\n: ナレーション\nend");
        story.Step(3);

        Assert.True(window.Window.ActiveInHierarchy);
        // Three frames at 60 characters per second reveal three characters.
        Assert.Equal(("ミナ", 3, true), (window.SpeakerName.Text, window.Message.VisibleCharacters, window.NamePlate.ActiveSelf));
        // One advance completes the line and one moves to the narration, where a single frame
        // shows one character and the name plate goes away because there is no speaker.
        story.Player.Advance();
        story.Player.Advance();
        story.Step();
        Assert.Equal(("ナレーション", 1, false), (window.Message.Text, window.Message.VisibleCharacters, window.NamePlate.ActiveSelf));
    }

    [Fact]
    public void TypingKeepsTheWholePageOnTheLabelAndOnlyRaisesItsVisibleCount()
    {
        using var story = new StoryFixture();
        story.Player.CharactersPerSecond = 30;
        var message = Ui(story).MessageWindow!.Message;
        story.Start("*start\n: 風が心地よい\n  午後だった。\n: 次のページ\nend");

        // Every frame while typing: the same string object, and a count that never goes back.
        var counts = new List<int>();
        string? text = null;
        // The body runs once more than the frames that end in typing: its last step completes the
        // line, so the last count is the completed one.
        while (story.Player.State == ScenarioState.Typing)
        {
            story.Step();
            // Keeps the string from the first frame. Assert.Same then compares references, so
            // rebuilding an equal string each frame would fail.
            text ??= message.Text;
            Assert.Same(text, message.Text);
            counts.Add(message.VisibleCharacters);
        }

        Assert.Equal("風が心地よい\n午後だった。", text);
        // A visible count of -1 means that the whole text shows.
        Assert.Equal(-1, counts[^1]);
        var typing = counts[..^1];
        Assert.True(typing.Count > 5, $"typed out in {counts.Count} frames");
        // Sorting changes nothing only if the counts never fall; equal neighbours are allowed.
        Assert.Equal(typing.OrderBy(c => c), typing);
        Assert.InRange(typing[0], 0, 1);
        // While typing, the count stays below the full length. This page has 13 characters
        // including the line break, so the last typing count is at most 12, and completion is
        // shown by -1 instead of 13.
        Assert.InRange(typing[^1], 1, text!.Length - 1);

        // A new page: its whole text at once, typed from the start again; a completed line shows all.
        story.Player.Advance();
        story.Step();
        Assert.Equal(("次のページ", true), (message.Text, message.VisibleCharacters is >= 0 and <= 1));
        story.Player.CompleteLine();
        story.Step();
        Assert.Equal(("次のページ", -1), (message.Text, message.VisibleCharacters));
    }

    [Fact]
    public void TheWindowIsATranslucentDarkBoxAtTheBottomWithLargeWhiteText()
    {
        using var story = new StoryFixture();
        var window = Ui(story).MessageWindow!;
        var box = window.Window.FindChild("MessageBox")!.GetComponent<Image>()!;
        var rect = window.Window.GetComponent<RectLayout>()!;

        Assert.InRange(box.Color.A, 0.5f, 0.95f);
        Assert.True(box.Color.R < 0.3f && box.Color.G < 0.3f && box.Color.B < 0.3f);
        // Both vertical anchors at 0 tie the box to the bottom edge of the screen.
        Assert.Equal((0f, 0f), (rect.AnchorMin.Y, rect.AnchorMax.Y));
        Assert.Equal((28, Color.White), (window.Message.FontSize, window.Message.Color));
        Assert.Equal(["履歴", "スキップ", "オート"], new[] { window.HistoryButton, window.SkipButton, window.AutoButton }.Select(b => b.Object.FindChild("Text")!.GetComponent<Label>()!.Text));
    }

    [Fact]
    public void APressOnTheScreenCompletesTheLineThenAdvances()
    {
        using var story = Visit();
        var screen = Ui(story).MessageWindow!.ScreenArea;

        // Calls the handler directly: the first press completes the line that is typing, the
        // second turns the page.
        screen.OnPointerDown(new PointerEventData());
        Assert.Equal(ScenarioState.WaitingForAdvance, story.Player.State);
        screen.OnPointerDown(new PointerEventData());

        Assert.Equal("風が心地よい午後だった。", story.Engine.CurrentPage!.Text);
    }

    [Fact]
    public void TheChoiceCanvasShowsOneButtonPerOptionOnlyWhileTheChoiceIsOpen()
    {
        using var story = Visit();
        var choices = Ui(story).Choices!;
        Assert.False(choices.Canvas.Object.ActiveSelf);

        AdvanceToChoice(story);

        Assert.True(choices.Canvas.Object.ActiveInHierarchy);
        // Six buttons exist from the start and are switched on as needed, so a choice of two
        // leaves the last four inactive.
        Assert.Equal([true, true, false, false, false, false], choices.Options.Select(b => b.Object.ActiveSelf));
        Assert.Equal(["じゃんけんをする", "やめておく"], choices.Options.Take(2).Select(b => b.Object.FindChild("Text")!.GetComponent<Label>()!.Text));

        // Lets the input delay pass; a press before that would be ignored.
        story.Step(30);
        choices.Options[1].Press();
        // There is no step in between: picking an option must close the canvas at once, not on the
        // next frame.
        Assert.False(choices.Canvas.Object.ActiveSelf);
        Assert.Equal("bye", story.Player.CurrentLabel);
    }

    [Fact]
    public void ADoubleClickOnAnOptionPicksOnce()
    {
        using var story = Visit();
        AdvanceToChoice(story);
        story.Step(30);
        var choices = Ui(story).Choices!;

        choices.Options[0].Press();
        // Tries a second pick both within the same frame and after the next one, since the choice
        // has to be closed to input in both cases.
        choices.Options[1].Press();
        story.Step();
        choices.Options[1].Press();

        Assert.Equal("play", story.Player.CurrentLabel);
        // The history is read by index, and exactly one entry may be a choice; a second pick would
        // have added another.
        Assert.Single(Enumerable.Range(0, story.Player.History.Count), i => story.Player.History[i].IsChoice);
    }

    [Fact]
    public void OptionClicksRightAfterTheChoiceAppearsAreIgnored()
    {
        using var story = Visit();
        AdvanceToChoice(story);
        var choices = Ui(story).Choices!;

        // No time has passed since the choice opened, so this press must be dropped without
        // closing it.
        choices.Options[0].Press();
        Assert.Equal(ScenarioState.Choosing, story.Player.State);

        // Waits for the delay the manager itself reports, so the test keeps working when that
        // setting is changed.
        story.Host.StepSeconds(Ui(story).ChoiceInputDelaySeconds);
        choices.Options[0].Press();
        Assert.Equal("play", story.Player.CurrentLabel);
    }

    [Fact]
    public void SpaceDoesNothingAtAChoiceAndANumberKeyPicks()
    {
        using var story = Visit();
        AdvanceToChoice(story);
        story.Step(30);

        story.Press(Key.Space);
        Assert.Equal(ScenarioState.Choosing, story.Player.State);
        // Digit keys count from 1, so Digit2 picks the option at index 1.
        story.Press(Key.Digit2);
        Assert.Equal("bye", story.Player.CurrentLabel);
    }

    [Fact]
    public void TheWheelOpensTheHistoryWithSpeakersAndScrollsItBackAndCloses()
    {
        using var story = Visit();
        // Completes the first page and opens the second, which gives the history two entries.
        story.Player.Advance();
        story.Player.Advance();
        story.Step();
        var history = Ui(story).History!;

        story.Wheel(1);

        Assert.True(history.Canvas.Object.ActiveInHierarchy);
        Assert.Equal(2, history.ShownRows);
        // Rows fill from the end of the label list: the newest page is in the last label, and
        // unused labels at the front stay inactive. Narration has an empty name.
        Assert.Equal(["ミナ", ""], history.NameLabels.TakeLast(2).Select(l => l.Text));
        Assert.Equal(["こんにちは、あなた！\nじゃんけんで遊ばない？", "風が心地よい午後だった。"], history.TextLabels.TakeLast(2).Select(l => l.Text));
        Assert.All(history.TextLabels.SkipLast(2), l => Assert.False(l.Object.ActiveInHierarchy));
        Assert.False(Ui(story).MessageWindow!.Window.ActiveInHierarchy, "the message window shows under the history");
        // The key closes the history and must not reach the story as well, so the page stays the
        // same.
        story.Press(Key.Space);
        Assert.False(history.IsOpen);
        Assert.Equal("風が心地よい午後だった。", story.Engine.CurrentPage!.Text);

        story.Wheel(1);
        // Turning the wheel down when the newest row is already showing closes the history instead
        // of scrolling.
        story.Wheel(-1);
        Assert.False(history.IsOpen);
    }

    [Fact]
    public void TheMessageTextHoldsTheLongestPageAndEachHistoryRowIsSizedToItsPage()
    {
        // Lines are about 1.45 font sizes apart in the fonts the game draws with.
        const float LineSpacing = 1.45f;
        using var story = new StoryFixture();
        // The fullest page the format accepts, built from full-width characters that take one cell
        // each.
        var longest = new string('漢', MessageCapacity.CellsPerLine * MessageCapacity.Lines);
        story.Start($"*start\n: 一行。\n: {longest}\n: 二行の\n  ページ。\nend");
        // Three pages need at most six advances, so eight run past the last page and leave all of
        // them in the history.
        for (var i = 0; i < 8; i++)
        {
            story.Player.Advance();
        }

        var ui = Ui(story);
        ui.OpenHistory();
        story.Step();

        var message = Rect(ui.MessageWindow!.Message.Object);
        var fontSize = ui.MessageWindow.Message.FontSize;
        // One cell is as wide as the font size, so a full line needs CellsPerLine times that
        // width.
        Assert.True(message.Width >= MessageCapacity.CellsPerLine * fontSize, $"message text is {message.Width} wide");
        Assert.True(message.Height >= MessageCapacity.Lines * fontSize * LineSpacing, $"message text is {message.Height} high");

        var history = ui.History!;
        Assert.Equal(3, history.ShownRows);
        var rows = history.TextLabels.TakeLast(3).ToArray();
        Assert.Equal(["一行。", longest, "二行の\nページ。"], rows.Select(r => r.Text));
        var heights = new List<float>();
        for (var r = 0; r < rows.Length; r++)
        {
            var row = Rect(rows[r].Object);
            var lines = MessageCapacity.LinesNeeded(rows[r].Text);
            heights.Add(row.Height);
            Assert.True(row.Width >= MessageCapacity.CellsPerLine * rows[r].FontSize, $"row {r + 1} is {row.Width} wide");
            Assert.True(row.Height >= lines * rows[r].FontSize * LineSpacing, $"row {r + 1} is {row.Height} high for {lines} lines");
            if (r > 0)
            {
                // The row must lie below the one before it; the small tolerance absorbs rounding
                // in the layout.
                Assert.True(row.YMax <= Rect(rows[r - 1].Object).Y + 0.01f, $"row {r + 1} overlaps the row above");
            }
        }

        // The pages take one line, the most lines and two lines, in that order, so the middle row
        // must be the tallest and the first the shortest.
        Assert.True(heights[0] < heights[2] && heights[2] < heights[1], $"rows are not sized to their pages: {string.Join(", ", heights)}");
        var hint = Rect(history.Canvas.Object.FindChild("Hint")!);
        // The hint lies below the rows and the title above them, so the last and first rows are
        // the ones that could collide.
        Assert.True(Rect(rows[^1].Object).Y >= hint.YMax, "the last row runs into the hint");
        var title = Rect(history.Canvas.Object.FindChild("Title")!);
        Assert.True(Rect(rows[0].Object).YMax <= title.Y, "the first row runs into the title");
        Assert.False(history.ScrollMarker.ActiveInHierarchy, "a history that fits shows a scroll marker");
    }

    [Fact]
    public void TheHistoryScrollsOnePageAtATimeWithinItsBoundsAndItsMarkerFollows()
    {
        using var story = new StoryFixture();
        var lines = string.Concat(Enumerable.Range(1, 20).Select(i => $": 行{i}\n"));
        story.Start("*start\n" + lines + "end");
        // Twenty pages at two advances each.
        for (var i = 0; i < 40; i++)
        {
            story.Player.Advance();
        }

        Ui(story).OpenHistory();
        story.Step();
        var history = Ui(story).History!;
        var texts = history.TextLabels;
        var shown = history.ShownRows;
        // A local function, so that each call reads the labels as they are after the latest
        // scroll: the oldest row on show, then the newest.
        string[] Ends() => [texts[^shown].Text, texts[^1].Text];
        float MarkerBottom() => Rect(history.ScrollMarker).Y;
        // With n rows on show, the view ending at 20 starts at 21 - n; with five rows that would
        // be 16 to 20.
        Assert.Equal([$"行{21 - shown}", "行20"], Ends());
        var atNewest = MarkerBottom();

        for (var i = 0; i < 5; i++)
        {
            story.Wheel(1);
        }

        // One wheel notch moves one page, so five notches end the view at 15 and start it at 16 -
        // n.
        Assert.Equal([$"行{16 - shown}", "行15"], Ends());
        var scrolledBack = MarkerBottom();
        Assert.True(scrolledBack > atNewest, "the scroll marker did not move up with the history");
        story.Wheel(-1);
        Assert.Equal([$"行{17 - shown}", "行16"], Ends());

        // Thirty notches are more than the pages left, so the view has to stop with page 1 in its
        // top row.
        for (var i = 0; i < 30; i++)
        {
            story.Wheel(1);
        }

        Assert.Equal("行1", texts[^shown].Text);
        // A larger bottom edge means that the marker stands higher, nearer the oldest pages.
        Assert.True(MarkerBottom() > scrolledBack);
        story.Press(Key.Escape);
        Assert.False(Ui(story).IsHistoryOpen);
    }

    /// <summary>
    /// Two options are a small choice and six use all the buttons, which is the tightest fit
    /// between the quick menu and the top of the screen.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    public void EveryChoiceStandsAboveTheMessageWindowAndItsQuickMenuAndOnScreen(int count)
    {
        using var story = new StoryFixture();
        var options = string.Concat(Enumerable.Range(1, count).Select(i => $"  - \"選択{i}\" -> done\n"));
        story.Start("*start\n: ページ。\nchoice\n" + options + "*done\n: おわり。\nend");
        // The first advance completes the page, the second opens the choice; the step lets the
        // buttons be laid out.
        story.Player.Advance();
        story.Player.Advance();
        story.Step();

        var ui = Ui(story);
        Assert.Equal(ScenarioState.Choosing, story.Player.State);
        // The menu belongs to the message window, which therefore has to stay visible while a
        // choice is open.
        var menu = Rect(ui.MessageWindow!.Window.FindChild("QuickMenu")!);
        var shown = ui.Choices!.Options.Take(count).Select(o => Rect(o.Object)).ToArray();
        for (var i = 0; i < shown.Length; i++)
        {
            Assert.True(shown[i].Y >= menu.YMax, $"option {i + 1} ({shown[i]}) reaches down into the quick menu ({menu})");
            Assert.True(shown[i].YMax <= 720f, $"option {i + 1} ({shown[i]}) is off the top of the screen");
            if (i > 0)
            {
                // Options run from top to bottom, so the next one must end at or below the bottom
                // edge of the one before it.
                Assert.True(shown[i].YMax <= shown[i - 1].Y, $"option {i + 1} overlaps the one above");
            }
        }
    }

    [Fact]
    public void TheHistoryButtonOpensItAndAClickClosesIt()
    {
        using var story = Visit();
        var ui = Ui(story);

        ui.MessageWindow!.HistoryButton.Press();
        Assert.True(ui.IsHistoryOpen);

        ui.History!.Canvas.Object.FindChild("Backdrop")!.GetComponent<PointerEventTrigger>()!.OnPointerDown(new PointerEventData());
        Assert.False(ui.IsHistoryOpen);
        // The line is still typing: a press that had reached the story as well would have
        // completed it.
        Assert.Equal(ScenarioState.Typing, story.Player.State);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HOrAMiddleClickHidesTheWindowUntilTheNextClick(bool withKey)
    {
        using var story = Visit();
        var ui = Ui(story);
        // The line has to be complete first. Otherwise a press leaking through would only complete
        // it, and the unchanged page text would hide the leak.
        story.TypeOut();

        if (withKey)
        {
            story.Press(Key.H);
        }
        else
        {
            story.Press(MouseButton.Middle);
        }

        Assert.False(ui.MessageWindow!.Window.ActiveSelf);
        // The press that brings the window back is used up by doing so, and the page must not
        // turn.
        ui.MessageWindow.ScreenArea.OnPointerDown(new PointerEventData());
        story.Step();

        Assert.True(ui.MessageWindow.Window.ActiveSelf);
        Assert.Equal("こんにちは、あなた！\nじゃんけんで遊ばない？", story.Engine.CurrentPage!.Text);
    }

    /// <summary>
    /// Covers both ways of holding the page, an open history and a hidden window, with both ways of
    /// advancing without the player.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void AutoAndSkipHoldThePageWhileTheHistoryIsOpenOrTheWindowHidden(bool history, bool skip)
    {
        using var story = new StoryFixture();
        story.Player.CharactersPerSecond = 20;
        story.Start("*start\n: 一二三四\n: 次のページ\nwait");
        story.Step();
        if (history)
        {
            story.Wheel(1);
        }
        else
        {
            story.Press(Key.H);
        }

        // The modes are set after the page is held, so that the input which opens the history or
        // hides the window cannot change them.
        story.Player.SkipMode = skip;
        story.Player.AutoMode = !skip;
        // Ten seconds are far more than the 0.2 seconds of typing and the 1.44 seconds of auto
        // wait, so only the hold can keep the first page there.
        story.Host.StepSeconds(10f);

        // Typing may finish; the page stays until the player closes the history or shows the window.
        Assert.True(Ui(story).HoldsAdvance);
        Assert.Equal(("一二三四", ScenarioState.WaitingForAdvance), (story.Engine.CurrentPage!.Text, story.Player.State));

        story.Press(history ? Key.Escape : Key.Space);
        Assert.False(Ui(story).HoldsAdvance);
        // Skipping turns the page in the very frame that releases it, while auto mode still has
        // its full wait ahead.
        Assert.Equal(skip ? "次のページ" : "一二三四", story.Engine.CurrentPage!.Text);
        // Auto mode waits 1.2 seconds plus 0.06 for each of the four characters, 1.44 in all; two
        // frames allow for rounding. In the skip case the same time must leave the second page in
        // place.
        story.Host.StepSeconds(1.2f + (0.06f * 4) + (2 * StoryFixture.Delta));
        Assert.Equal("次のページ", story.Engine.CurrentPage!.Text);
    }

    /// <summary>
    /// The inputs are names of Key values, or of MouseButton values after the prefix "mouse ", and
    /// are parsed below. The list includes inputs that have an effect of their own while the window
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("A")]
    [InlineData("Tab")]
    [InlineData("Digit1")]
    [InlineData("LeftControl")]
    [InlineData("Escape")]
    [InlineData("Space")]
    [InlineData("H")]
    [InlineData("Left")]
    [InlineData("mouse Right")]
    [InlineData("mouse Middle")]
    [InlineData("mouse Left")]
    public void AnyKeyOrClickShowsTheHiddenWindowAndDoesNothingElse(string input)
    {
        using var story = new StoryFixture();
        story.AddEventSystem();
        story.Start("*start\n: 一二三四\n: 次のページ\nend");
        story.TypeOut();
        story.Press(Key.H);
        story.Step();
        var ui = Ui(story);
        Assert.True(ui.IsWindowHidden);

        if (input == "mouse Left")
        {
            // The left button goes through the event system as a real click, which is why this
            // test adds one; the other inputs are only pressed.
            story.Click(new System.Numerics.Vector2(640, 400));
        }
        else if (input.StartsWith("mouse ", StringComparison.Ordinal))
        {
            story.Press(Enum.Parse<MouseButton>(input["mouse ".Length..]));
        }
        else
        {
            story.Press(Enum.Parse<Key>(input));
        }

        story.Step();
        Assert.True(ui.MessageWindow!.Window.ActiveSelf);
        // One tuple covers what the input might have done besides: turn the page, start auto or
        // skip mode, or open the history.
        Assert.Equal(
            ("一二三四", ScenarioState.WaitingForAdvance, false, false, false),
            (story.Engine.CurrentPage!.Text, story.Player.State, story.Player.AutoMode, story.Player.SkipMode, ui.IsHistoryOpen));
        // The next key works as usual, so only the one input was swallowed.
        story.Press(Key.Space);
        Assert.Equal("次のページ", story.Engine.CurrentPage!.Text);
    }

    [Fact]
    public void TheQuickMenuTogglesSkipAndAutoAndShowsWhichIsOn()
    {
        using var story = Visit();
        var window = Ui(story).MessageWindow!;

        window.AutoButton.Press();
        // The button colours are compared after a frame, when the window has had a chance to show
        // the new mode.
        story.Step();

        Assert.True(story.Player.AutoMode);
        Assert.NotEqual(window.SkipButton.TargetImage!.Color, window.AutoButton.TargetImage!.Color);
        window.AutoButton.Press();
        window.SkipButton.Press();
        Assert.Equal((false, true), (story.Player.AutoMode, story.Player.SkipMode));
    }

    [Fact]
    public void AClickStopsSkippingInsteadOfAdvancing()
    {
        using var story = Visit();
        story.Player.SkipMode = true;

        Ui(story).OnScreenPressed();

        Assert.False(story.Player.SkipMode);
    }

    [Fact]
    public void SwitchingTheUiOffWhileCtrlIsHeldStopsSkipping()
    {
        using var story = Visit();
        story.Hold(Key.LeftControl);
        story.Step();
        Assert.True(story.Player.SkipHeld);

        // Once switched off, the manager can no longer see the key being released, so it has to
        // let go of the hold as it is deactivated. There is no step before the check, so a later
        // frame cannot be what clears it.
        Ui(story).Object.SetActive(false);

        Assert.False(story.Player.SkipHeld);
    }

    [Fact]
    public void AVisitHidesTheActiveCanvasesAndManagersAndTheReturnRestoresThemAtTheReturnLabel()
    {
        using var story = Visit();
        AdvanceToChoice(story);
        story.Step(30);
        // Picks the first option, which closes the choice, so the message window is the only
        // canvas left to switch off.
        story.Press(Key.Digit1);
        story.Player.Advance();

        // What the scene loader does: pause, switch the active canvases and the managers off ...
        story.Player.Pause();
        // Taken before anything is switched off and limited to active canvases. Switching this
        // same list on again cannot open the choice, history or error canvas by mistake.
        var canvases = story.Engine.Object.GetComponentsInChildren<Canvas>(includeInactive: false);
        var managers = new Component?[] { story.Engine.GraphicManager, story.Engine.EffectManager, story.Engine.PostEffectManager, story.Engine.UiManager };
        canvases.ForEach(c => c.Object.SetActive(false));
        Array.ForEach(managers, m => m!.Object.SetActive(false));
        // Frames pass with the story paused and its UI off, as they would during the visit.
        story.Step(30);
        // Set before the jump, so the value is already in place when the return label runs.
        story.Engine.Parameters.SetInt("RockPaperScissors", 3);

        // ... and on return switch them on, resume and jump.
        canvases.ForEach(c => c.Object.SetActive(true));
        Array.ForEach(managers, m => m!.Object.SetActive(true));
        // Objects come back first, then the player resumes and then it jumps, so the returning
        // page meets an active UI.
        story.Player.Resume();
        story.Player.JumpToLabel("return_from_game");
        story.Step();

        Assert.Equal(["MessageWindowCanvas"], canvases.Select(c => c.Object.Name));
        Assert.Equal("すごい！完全勝利だね！", story.Engine.CurrentPage!.Text);
        Assert.True(Ui(story).MessageWindow!.Window.ActiveInHierarchy);
        Assert.False(Ui(story).Choices!.Canvas.Object.ActiveSelf);
        // The line after the return must also have handed its voice clip to the speaker's source.
        Assert.Equal("voice/host_win.ogg", story.Engine.Sound!.GetVoiceSource("host")!.ClipPath);
    }
}
