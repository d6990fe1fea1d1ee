/*
 * Drives the scenario player through typing, advancing, choices, jumps, pauses, waits, skipping,
 * auto mode, voices and loop protection. A test starts a short scenario in a fixture stepped at 60
 * frames a second, then moves it on with stepped frames, key presses or direct player calls, and
 * reads back the state, page, history and log. Starting, advancing, choosing and jumping run
 * statements inside the call up to the next stop, so many checks need no frame in between. Tests
 * on the shared visit story begin with Visit, and those that need its question go on through
 * AdvanceToChoice.
 */
using Janken.Engine;

namespace Janken.Story.Tests;

public class ScenarioPlayerTests
{
    /// <summary>
    /// The first page has six characters and a speaker; the second opens with a bare colon, which
    /// makes it narration with an empty speaker name.
    /// </summary>
    private const string TwoPages = "character host \"ミナ\"\n*start\nhost: 一二三四五六\n: 次のページ\nend";

    [Fact]
    public void APageIsTypedOutAtTheTextSpeedThenWaits()
    {
        using var story = new StoryFixture();
        // At 60 characters a second and 60 frames a second, one frame types one character: four
        // steps show four of the six, and two more finish the line.
        story.Player.CharactersPerSecond = 60;
        story.Start(TwoPages);

        var page = story.Engine.CurrentPage!;
        Assert.Equal(("host", "ミナ", "", true), (page.CharacterLabel, page.SpeakerName, page.ShownText, page.IsSending));

        story.Step(4);
        Assert.Equal("一二三四", page.ShownText);
        Assert.Equal(ScenarioState.Typing, story.Player.State);

        story.Step(2);
        Assert.Equal(("一二三四五六", false, ScenarioState.WaitingForAdvance), (page.ShownText, page.IsSending, story.Player.State));

        // Ten seconds of frames without input must leave the same page object current.
        story.Step(600);
        Assert.Same(page, story.Engine.CurrentPage);
    }

    [Fact]
    public void SpaceCompletesTheLineBeingTypedThenAdvances()
    {
        using var story = new StoryFixture();
        // At 10 characters a second a character takes six frames, so the line is still being typed
        // when Space is pressed after one step.
        story.Player.CharactersPerSecond = 10;
        story.Start(TwoPages);
        story.Step();

        story.Press(Key.Space);
        Assert.Equal(("一二三四五六", ScenarioState.WaitingForAdvance), (story.Engine.CurrentPage!.ShownText, story.Player.State));

        // This frame lets the key come up, so that the next press counts as a new one.
        story.Step();
        story.Press(Key.Space);
        var next = story.Engine.CurrentPage!;
        Assert.Equal(("", "次のページ"), (next.SpeakerName, next.Text));
        Assert.True(next.IsNarration);
    }

    [Fact]
    public void HoldingSpaceAdvancesOnlyOnce()
    {
        using var story = new StoryFixture();
        story.Start(TwoPages);
        story.TypeOut();

        story.Hold(Key.Space);
        // If the held key repeated, the second page would be completed and then left for the end,
        // where there is no current page.
        story.Step(30);

        Assert.Equal("次のページ", story.Engine.CurrentPage!.Text);
    }

    [Fact]
    public void TheEndClearsThePage()
    {
        using var story = new StoryFixture();
        var ended = 0;
        story.Player.Ended += () => ended++;
        story.Start(TwoPages);

        // A page takes two advances, one to complete its typing and one to leave it, so two pages
        // need four and the last of them reaches the end.
        for (var i = 0; i < 4; i++)
        {
            story.Player.Advance();
        }

        Assert.Equal((ScenarioState.Ended, null, 1), (story.Player.State, story.Engine.CurrentPage, ended));
    }

    [Theory]
    [InlineData(0, "じゃんけんをする")]
    [InlineData(1, "やめておく")]
    public void AChoiceJumpsToTheLabelOfThePickedOption(int option, string expectedHistory)
    {
        using var story = Visit();
        AdvanceToChoice(story);

        Assert.Equal(["じゃんけんをする", "やめておく"], story.Player.CurrentChoice!.Options.Select(o => o.Text));
        Assert.True(story.Player.Choose(option));

        Assert.Equal(option == 0 ? "play" : "bye", story.Player.CurrentLabel);
        Assert.Equal(ScenarioState.Typing, story.Player.State);
        // The jump has already started the target's page, which is the newest history entry, so
        // the picked option is the one before it.
        var last = story.Player.History[story.Player.History.Count - 2];
        Assert.Equal((expectedHistory, true), (last.Text, last.IsChoice));
    }

    [Fact]
    public void AClosedChoiceCannotBePickedAgain()
    {
        using var story = Visit();
        AdvanceToChoice(story);

        Assert.True(story.Player.Choose(1));
        // The first pick closed the choice and jumped to bye; a late second pick must report false
        // and not move the story to play.
        Assert.False(story.Player.Choose(0));

        Assert.Equal("bye", story.Player.CurrentLabel);
    }

    /// <summary>
    /// The story branches on a score of 3 or more: 2 falls through to the page that prints the
    /// score, while 3 is the lowest value that reaches the win page.
    /// </summary>
    [Theory]
    [InlineData(0, "今回は0点だったね。")]
    [InlineData(2, "今回は2点だったね。")]
    [InlineData(3, "すごい！完全勝利だね！")]
    [InlineData(7, "すごい！完全勝利だね！")]
    public void TheReturnLabelBranchesOnTheParameter(int score, string expected)
    {
        using var story = Visit();
        story.Engine.Parameters.SetInt("RockPaperScissors", score);

        // The jump is made while the opening page is still being typed, and it shows the target's
        // page before it returns.
        story.Player.JumpToLabel("return_from_game");

        Assert.Equal(expected, story.Engine.CurrentPage!.Text);
    }

    [Fact]
    public void PauseHoldsTypingAndAdvancingUntilResume()
    {
        using var story = new StoryFixture();
        story.Player.CharactersPerSecond = 60;
        story.Start(TwoPages);
        story.Step(2);

        // Two characters are out at this point. Thirty frames, a Space press and a direct Advance
        // must all leave them as they are, and the state stays Typing although IsSending turns
        // false.
        story.Player.Pause();
        story.Step(30);
        story.Press(Key.Space);
        story.Player.Advance();
        var page = story.Engine.CurrentPage!;
        Assert.Equal(("一二", false, ScenarioState.Typing), (page.ShownText, page.IsSending, story.Player.State));

        story.Player.Resume();
        Assert.True(page.IsSending);
        // Typing picks up at the third character, so four frames finish the six.
        story.Step(4);
        Assert.Equal("一二三四五六", page.ShownText);
    }

    [Fact]
    public void AJumpAfterResumeContinuesFromTheLabelInTheSameFrame()
    {
        using var story = Visit();
        AdvanceToChoice(story);
        story.Player.Choose(0);
        story.Player.Advance();
        // The first advance completes the typed line; the second runs the call and then stops at
        // the wait, all in one go.
        story.Player.Advance();
        Assert.Equal((1, ScenarioState.Waiting), (story.Calls["StartGame"], story.Player.State));
        story.Player.Pause();
        story.Step(10);

        story.Player.Resume();
        // No frame is stepped between Resume and the jump, so a resume that only took effect in
        // the next frame would fail here.
        story.Player.JumpToLabel("return_from_game");

        Assert.Equal(("return_from_game", ScenarioState.Typing, "今回は0点だったね。"), (story.Player.CurrentLabel, story.Player.State, story.Engine.CurrentPage!.Text));
        Assert.True(story.Engine.CurrentPage.IsSending);
    }

    [Fact]
    public void ABindingThatPausesStopsTheStoryRightAfterTheCall()
    {
        // The binding itself pauses the player, so the story stops between the call and the wait
        // that follows it. The state is then Running rather than Waiting, and the page shown
        // before the call stays up.
        using var story = Visit(pauseOnStartGame: true);
        AdvanceToChoice(story);
        story.Player.Choose(0);
        story.Player.Advance();
        story.Player.Advance();

        Assert.Equal((1, true, ScenarioState.Running), (story.Calls["StartGame"], story.Player.IsPaused, story.Player.State));
        story.Step(10);
        Assert.Equal("よし、三回勝負ね！", story.Engine.CurrentPage!.Text);

        // Resume runs the held statements before it returns, which brings the story to the wait
        // without a frame.
        story.Player.Resume();
        Assert.Equal(ScenarioState.Waiting, story.Player.State);
        story.Player.JumpToLabel("return_from_game");
        Assert.Equal("今回は0点だったね。", story.Engine.CurrentPage!.Text);
    }

    [Fact]
    public void AJumpWhilePausedWaitsForResume()
    {
        using var story = Visit();
        story.Player.Pause();

        // While paused, the jump is only remembered: the old page stays until Resume, which then
        // carries the jump out.
        story.Player.JumpToLabel("bye");
        Assert.Equal("こんにちは、あなた！\nじゃんけんで遊ばない？", story.Engine.CurrentPage!.Text);

        story.Player.Resume();
        Assert.Equal("またね！", story.Engine.CurrentPage!.Text);
    }

    [Fact]
    public void AnUnknownLabelIsLoggedAndChangesNothing()
    {
        using var story = Visit();
        var page = story.Engine.CurrentPage;

        story.Player.JumpToLabel("retrun_from_game");

        Assert.Same(page, story.Engine.CurrentPage);
        // Comparing the whole list also proves that the bad jump logged one error and no more.
        Assert.Equal(
            ["[TaleEngine] cannot jump to 'retrun_from_game': the story has no such label; did you mean 'return_from_game'?"],
            story.Errors);
    }

    [Fact]
    public void WaitHoldsUntilAJumpOrContinue()
    {
        using var story = new StoryFixture();
        // The wait comes before any page, so there is no current page while it holds. Neither time
        // nor Space releases it; Continue goes on with the statement after it.
        story.Start("*start\nwait\n: 待った後\nend\n*other\n: 別の場所");

        story.Step(100);
        story.Press(Key.Space);
        Assert.Equal((ScenarioState.Waiting, null), (story.Player.State, story.Engine.CurrentPage));

        story.Player.Continue();
        Assert.Equal("待った後", story.Engine.CurrentPage!.Text);
    }

    [Fact]
    public void SkippingRunsThroughPagesAndStopsAtTheChoice()
    {
        using var story = Visit();
        // Holding left Control skips only while it is down, and it can't pick an option: another
        // twenty frames leave the choice open. The history then holds just the two pages, as an
        // option is recorded only when picked.
        story.Hold(Key.LeftControl);

        story.Step(20);

        Assert.Equal(ScenarioState.Choosing, story.Player.State);
        Assert.Equal(["こんにちは、あなた！\nじゃんけんで遊ばない？", "風が心地よい午後だった。"], HistoryTexts(story));
        story.Step(20);
        Assert.Equal(ScenarioState.Choosing, story.Player.State);
    }

    [Fact]
    public void SkipModeTurnsOffAtAChoice()
    {
        using var story = Visit();

        // Tab switches skip mode on and it stays on after the key is released, so the choice has
        // to switch it off.
        story.Press(Key.Tab);
        Assert.True(story.Player.SkipMode);
        story.Step(20);

        Assert.Equal((ScenarioState.Choosing, false), (story.Player.State, story.Player.SkipMode));
    }

    [Fact]
    public void SkipModeTurnsOffAtAWaitSoTheReturnFromAGameIsNotSkipped()
    {
        using var story = Visit();
        AdvanceToChoice(story);
        story.Player.Choose(0);

        // Ten frames are enough to skip the page, run the call and reach the wait, which clears
        // the mode. With skip still on, the page after the jump would be passed over within the
        // next five frames instead of still being typed.
        story.Player.SkipMode = true;
        story.Step(10);
        Assert.Equal((ScenarioState.Waiting, false), (story.Player.State, story.Player.SkipMode));

        story.Player.JumpToLabel("return_from_game");
        story.Step(5);
        Assert.Equal((ScenarioState.Typing, "今回は0点だったね。"), (story.Player.State, story.Engine.CurrentPage!.Text));
    }

    [Fact]
    public void AutoModeWaitsLongerForLongerLines()
    {
        using var story = new StoryFixture();
        // A speed of 0 shows a page whole at once, so the measured time holds only the auto mode
        // delay and no typing.
        story.Player.CharactersPerSecond = 0;
        story.Player.AutoMode = true;
        story.Start("*start\n: 短い\n: とても長い長い長い長い長い長い行です\n: 最後\nend");

        story.StepSecondsUntilNewPage(out var shortWait);
        story.StepSecondsUntilNewPage(out var longWait);

        // The delay is 1.2 seconds plus 0.06 for each character: 1.32 seconds for the
        // two-character line and 2.28 for the one with 18. Two frames of slack absorb the rounding
        // to whole frames.
        Assert.InRange(shortWait, 1.2f + (0.06f * 2), 1.2f + (0.06f * 2) + (2 * StoryFixture.Delta));
        Assert.InRange(longWait, 1.2f + (0.06f * 18), 1.2f + (0.06f * 18) + (2 * StoryFixture.Delta));
    }

    [Fact]
    public void AutoModeWaitsForTheVoiceToFinish()
    {
        using var story = new StoryFixture();
        story.Player.CharactersPerSecond = 0;
        story.Player.AutoMode = true;
        story.Start("character host \"ミナ\"\n*start\nvoice \"v/1.ogg\"\nhost: あ\n: 次\nend");
        var voice = story.Engine.Sound!.GetVoiceSource("host")!;
        // The length is set after the voice has started, and auto mode must still use it. The
        // delay is counted from the end of the voice: 5 seconds, then 1.2, then 0.06 for the
        // single character, 6.26 in all.
        voice.ClipLength = 5f;
        Assert.True(voice.IsPlaying);

        story.StepSecondsUntilNewPage(out var waited);

        Assert.InRange(waited, 5f + 1.2f + 0.06f, 5f + 1.2f + 0.06f + (3 * StoryFixture.Delta));
    }

    /// <summary>
    /// A length of zero or less means unknown. The voice still counts as playing, but the page
    /// moves on after the plain delay of 1.26 seconds; a length of 3 makes that 4.26.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 3f)]
    public void AutoModeWaitsOnlyForAVoiceWhoseLengthIsKnown(float lengthGiven, float expectedVoiceWait)
    {
        using var story = new StoryFixture();
        story.Player.CharactersPerSecond = 0;
        story.Player.AutoMode = true;
        var asked = new List<string>();
        story.Engine.Sound!.ClipLengthOf = clip =>
        {
            asked.Add(clip);
            return lengthGiven;
        };

        story.Start("character host \"ミナ\"\n*start\nvoice \"v/1.ogg\"\nhost: あ\n: 次\nend");
        var voice = story.Engine.Sound.GetVoiceSource("host")!;
        Assert.True(voice.IsPlaying);
        story.StepSecondsUntilNewPage(out var waited);

        var delay = 1.2f + 0.06f;
        // The length was asked for once, with the path as the story writes it.
        Assert.Equal(["v/1.ogg"], asked);
        Assert.InRange(waited, expectedVoiceWait + delay, expectedVoiceWait + delay + (3 * StoryFixture.Delta));
    }

    [Fact]
    public void PausingTheStoryHoldsItsVoiceAndResumingPlaysItOnFromThere()
    {
        using var story = new StoryFixture();
        story.Engine.Sound!.ClipLengthOf = _ => 2f;
        story.Start("character host \"ミナ\"\n*start\nvoice \"v/1.ogg\"\nhost: あ\n: 次\nend");
        var voice = story.Engine.Sound.GetVoiceSource("host")!;
        story.Host.StepSeconds(1f);

        story.Player.Pause();
        // These five seconds are longer than the whole two-second clip, so a voice that kept
        // running through the pause would have finished.
        story.Host.StepSeconds(5f);
        Assert.Equal((false, true), (voice.IsPlaying, voice.IsPaused));
        Assert.InRange(voice.PlaybackTime, 0.95f, 1.05f);

        story.Player.Resume();
        Assert.True(voice.IsPlaying);
        // The clip resumes at about 1 second: 0.9 more brings it to 1.9, still playing, and
        // another 0.2 takes it past its end at 2.
        story.Host.StepSeconds(0.9f);
        Assert.True(voice.IsPlaying);
        story.Host.StepSeconds(0.2f);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void AdvancingPastAVoicedPageStopsItsVoice()
    {
        using var story = new StoryFixture();
        story.Start("character host \"ミナ\"\n*start\nvoice \"v/1.ogg\"\nhost: あ\n: 次\nend");
        var voice = story.Engine.Sound!.GetVoiceSource("host")!;
        Assert.Equal(("v/1.ogg", true), (voice.ClipPath, voice.IsPlaying));

        story.Player.Advance();
        // The first advance only completes the typed line; this one leaves the page, and that is
        // what stops the voice.
        story.Player.Advance();

        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void SetAndTextParametersUseTheCurrentValues()
    {
        using var story = new StoryFixture();
        // Both set statements run before the page is reached, so its text must show their values
        // and not the declared 1 and ゆう.
        story.Start("param N = 1\nparam Who = \"ゆう\"\n*start\nset N = 42\nset Who = \"ミナ\"\n: {Who}は{N}点\nend");

        Assert.Equal("ミナは42点", story.Engine.CurrentPage!.Text);
    }

    [Fact]
    public void ALoopWithoutPagesDoesNotHangTheFrame()
    {
        // The check sees a loop written in the story and refuses it, on screen; a binding's loop meets the guard below.
        using var story = new StoryFixture();
        // Load is called directly because the fixture's Start would fail the test on a refused
        // story. Playing after the refusal must leave the player idle.
        Assert.False(story.Engine.Load("*start\njump start", "test.story"));
        story.Engine.Play();

        story.Step(3);

        Assert.Equal(ScenarioState.Idle, story.Player.State);
        Assert.Single(story.Errors, e => e.Contains("loops back to 'start' without a page, choice or wait", StringComparison.Ordinal));
        Assert.True(story.Engine.UiManager!.Errors!.IsOpen);
    }

    /// <summary>
    /// Both variants send the player back to the start from inside code it is calling. Such a
    /// request has to be queued for the running loop; if it were run on the spot, each round would
    /// nest in the one before and use up the stack.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABindingThatJumpsBackOrAnEndThatReplaysIsStoppedByTheLoopGuardNotTheStack(bool replayFromTheEnd)
    {
        using var story = new StoryFixture();
        var runs = 0;

        // A cap far past the guard, so a story that ran a run inside each run fails here rather than crash.
        const int Cap = 3 * ScenarioPlayer.MaxStatementsPerFrame;
        if (replayFromTheEnd)
        {
            story.Player.Ended += () =>
            {
                if (++runs < Cap)
                {
                    story.Player.Play();
                }
            };
            story.Start("*start\nend");
        }
        else
        {
            story.Engine.RegisterBinding("Again", () =>
            {
                if (++runs < Cap)
                {
                    story.Player.JumpToLabel("start");
                }
            });
            story.Start("*start\ncall Again\n: 届かないページ\nend");
        }

        // A round runs one statement, the call or the end, so the number of rounds equals the
        // statement limit.
        Assert.Equal((ScenarioPlayer.MaxStatementsPerFrame, ScenarioState.Running), (runs, story.Player.State));
        Assert.Single(story.Errors, e => e.Contains("may loop forever", StringComparison.Ordinal));

        story.Step();
        // The limit is per frame: the next frame gets a new allowance and runs as many rounds
        // again.
        Assert.Equal(2 * ScenarioPlayer.MaxStatementsPerFrame, runs);
    }

    [Fact]
    public void AStoryStuckAtRunTimeShowsItsErrorOnScreenUntilTheNextLoad()
    {
        using var story = new StoryFixture();
        // This binding has no cap of its own, so only the player's statement limit ends the loop.
        story.Engine.RegisterBinding("Again", () => story.Player.JumpToLabel("start"));
        story.Start("*start\ncall Again\n: 届かないページ\nend");

        story.Step();

        var errors = story.Engine.UiManager!.Errors!;
        Assert.True(errors.IsOpen);
        // The position 2:1 is the call statement, on the second line of the scenario.
        Assert.Contains("test.story:2:1: error: 1000 statements ran without a page near line 2", errors.Body.Text, StringComparison.Ordinal);

        story.Start("*start\n: もう大丈夫\nend");
        story.Step();
        Assert.False(errors.IsOpen);
    }

    [Fact]
    public void AJumpFromAPageHandlerMovesOnFromTheLabelInTheSameCall()
    {
        using var story = new StoryFixture();
        // The handler runs while Start is still showing the first page, so the jump arrives in the
        // middle of a run. The skipped page stays in the history because it had already started.
        story.Player.PageStarted += page =>
        {
            if (page.Text == "飛ばされる")
            {
                story.Player.JumpToLabel("there");
            }
        };

        story.Start("*start\n: 飛ばされる\nend\n*there\n: 着いた\nend");

        Assert.Equal(("there", "着いた", ScenarioState.Typing), (story.Player.CurrentLabel, story.Engine.CurrentPage!.Text, story.Player.State));
        Assert.Equal(["飛ばされる", "着いた"], HistoryTexts(story));
    }

    [Fact]
    public void ABindingThatLoadsAndPlaysAnotherStoryGoesOnInIt()
    {
        using var story = new StoryFixture();
        // The story is replaced while one of its own statements is running. When the binding
        // returns, the player must not go on to the old story's next line.
        story.Bind("Swap", () =>
        {
            story.Engine.Load("*other\n: 別の話\nend", "other.story");
            story.Engine.Play();
        });

        story.Start("*start\ncall Swap\n: 元の話\nend");

        Assert.Equal(("other", "別の話"), (story.Player.CurrentLabel, story.Engine.CurrentPage!.Text));
        Assert.Empty(story.Errors);
    }

    /// <summary>
    /// Goes by count and index and returns a list, so a test can compare the whole history in
    /// order.
    /// </summary>
    private static List<string> HistoryTexts(StoryFixture story)
        => Enumerable.Range(0, story.Player.History.Count).Select(i => story.Player.History[i].Text).ToList();

    /// <summary>
    /// Leaves the visit story on its opening page, still being typed. StartGame is counted in Calls
    /// and, if asked, pauses the player after counting. The caller disposes the fixture.
    /// </summary>
    private static StoryFixture Visit(bool pauseOnStartGame = false)
    {
        var story = new StoryFixture();
        story.Bind("StartGame", pauseOnStartGame ? story.Player.Pause : null);
        story.Start(Stories.Visit);
        return story;
    }

    /// <summary>
    /// Expects the visit story at its opening page with typing unfinished: two pages at two
    /// advances each make four. The final check fails the test early if it was called from anywhere
    /// else.
    /// </summary>
    private static void AdvanceToChoice(StoryFixture story)
    {
        story.Player.Advance();
        story.Player.Advance();
        story.Player.Advance();
        story.Player.Advance();
        Assert.Equal(ScenarioState.Choosing, story.Player.State);
    }
}
