/*
 * Plays whole rounds of the feedback game on a ZingTable and checks what shows, logs and plays at
 * each second. Each test builds its table, whose constructor already takes the first step, then
 * presses a button and moves game time with Wait. A round runs 8 seconds from the press, with
 * steps at 0, 3.5, 4.5, 5.5, 6.5 and 8, and the waits are chosen to stop on or between those
 * marks. Evidence comes from the log's [TIMING] lines, the labels, the visible canvases and the
 * play counters. Settings the game reads at start-up have to go through the before callback, since
 * it runs ahead of that first step.
 */
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Feedback;
using Janken.Game.FeedbackGame;
using Janken.Game.Match;

namespace Janken.Game.Tests.FeedbackGame;

public class ZingRoundTests
{
    /// <summary>
    /// Takes the first timing entry as second zero, so the result doesn't depend on when the press
    /// came: with entries at 0.25 and 3.75 the second one reads 3.5. Rounding to three decimals
    /// keeps small floating-point drift out of the exact comparison. A log without timing lines
    /// gives an empty list.
    /// </summary>
    private static List<(string Message, double At)> Timings(World w)
    {
        var entries = w.Log.Entries.Where(e => e.Message.StartsWith("[TIMING] ", StringComparison.Ordinal)).ToList();
        var start = entries.Count > 0 ? entries[0].GameTime : 0;
        return entries.Select(e => (e.Message, Math.Round(e.GameTime - start, 3))).ToList();
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    public void TheSevenTimingLinesComeAtTheirSecondsAfterThePress(float delta)
    {
        // Every expected time is a multiple of 0.5, so both step lengths land on it exactly; a
        // step such as 0.3 would not.
        using var t = new ZingTable(delta);
        t.Rock.Press();
        // Ten seconds reach two seconds past the last line, so a line repeated or added after 8.0
        // would also break the comparison.
        t.Wait(10f);

        // The whole list is compared, so order counts too: the two lines at 6.5 are told apart
        // only by their place in the log.
        Assert.Equal(
            [
                ("[TIMING] 1. 結果確定とアニメーション開始", 0.0),
                ("[TIMING] 2. NPCカットイン表示", 3.5),
                ("[TIMING] 3. プレイヤーカットイン表示", 4.5),
                ("[TIMING] 4. 結果表示とリザルト帯", 5.5),
                ("[TIMING] 5. 勝敗Zing発火（リザルトの後）", 6.5),
                ("[TIMING] 新しいディレイ処理開始", 6.5),
                ("[TIMING] 6. 次のラウンドへ準備", 8.0),
            ],
            Timings(t.World));
    }

    [Fact]
    public void TheNextPressIsAcceptedEightSecondsAfterTheLastAndNotBefore()
    {
        using var t = new ZingTable();
        t.Rock.Press();
        // One step of 0.25 short of the 8 seconds, the latest moment at which the round must still
        // hold the buttons.
        t.Wait(7.75f);
        Assert.True(t.Game.IsAnimating);
        Assert.False(t.Rock.Interactable);

        t.Wait(0.25f);
        Assert.False(t.Game.IsAnimating);
        Assert.True(t.Rock.Interactable && t.Paper.Interactable && t.Scissors.Interactable);
    }

    /// <summary>
    /// The outcome's own feedback must stand first in each array, because the test reads it as
    /// outcomeSlots[0]; a winner effect is recognised by the ending EffectFeedback. A draw has no
    /// effect slot.
    /// </summary>
    public static TheoryData<ChoiceResult, string[]> SlotsByOutcome => new()
    {
        { ChoiceResult.Win, ["playerWinFeedback", "playerWinEffectFeedback"] },
        { ChoiceResult.Lose, ["playerLoseFeedback", "npcWinEffectFeedback"] },
        { ChoiceResult.Draw, ["drawFeedback"] },
    };

    [Theory]
    [MemberData(nameof(SlotsByOutcome))]
    public void EachSlotPlaysAtItsStepAndTheHeldOnesNever(ChoiceResult outcome, string[] outcomeSlots)
    {
        using var t = new ZingTable();
        // The table's constructor has already run start-up, so the first round's start feedback
        // has played once before any press.
        Assert.Equal(new Dictionary<string, int> { ["roundStartFeedback"] = 1 }, t.Played());

        t.PressFor(outcome);
        Assert.Equal(new Dictionary<string, int> { ["roundStartFeedback"] = 1, ["buttonPressFeedback"] = 1 }, t.Played());

        // Step 4 (5.5 s) plays the winner effect; step 5 (6.5 s) the outcome's feedback.
        t.Wait(5.5f);
        // For a draw this list is empty, so the same comparison then demands that no effect has
        // played.
        var effect = outcomeSlots.Where(s => s.EndsWith("EffectFeedback", StringComparison.Ordinal)).ToList();
        Assert.Equal(effect, t.Played().Keys.Where(s => s.EndsWith("EffectFeedback", StringComparison.Ordinal)));
        Assert.DoesNotContain(outcomeSlots[0], t.Played().Keys);
        t.Wait(1f);
        Assert.Contains(outcomeSlots[0], t.Played().Keys);

        // 5.5 + 1 + 1.5 makes the full 8 seconds, where the next round begins and its start
        // feedback plays a second time.
        t.Wait(1.5f);
        var expected = new Dictionary<string, int> { ["roundStartFeedback"] = 2, ["buttonPressFeedback"] = 1 };
        foreach (var s in outcomeSlots)
        {
            expected[s] = 1;
        }

        // Played leaves out counters at zero, so equality also proves that the other filled slots,
        // such as resultDisplayFeedback and scoreUpdateFeedback, stayed silent for the whole
        // round.
        Assert.Equal(expected, t.Played());
    }

    [Fact]
    public void APressDuringARoundChangesNothingAndPlaysNoPressFeedback()
    {
        using var t = new ZingTable();
        t.Rock.Press();
        t.Wait(1f);
        // Both ways into a round are tried one second in: the button, and the direct PlayRound
        // call that doesn't pass through a button.
        t.Paper.Press();
        t.Game.PlayRound(Choice.Scissors);
        t.Wait(9f);

        Assert.Equal(1, t.Counters["buttonPressFeedback"].Plays);
        Assert.Single(t.World.Messages, m => m == "[TIMING] 1. 結果確定とアニメーション開始");
        // Ten seconds after the first press only one round has been completed; a second accepted
        // hand would show as an extra press feedback or an extra first timing line.
        Assert.Equal(2, t.Game.CurrentRound);
    }

    [Fact]
    public void TheScoreLinesShowTheOldScoresUntilStepSixWhileTheResultLineIsNew()
    {
        using var t = new ZingTable();
        // The hands are kept because the expected result line is built from them.
        var (player, computer) = t.PressFor(ChoiceResult.Win);
        t.Wait(5.5f);

        // At step 4 the score property already holds the win while its label still shows 0; the
        // labels catch up at 8 seconds, which is 2.5 seconds later.
        Assert.Equal(1, t.Game.PlayerScore);
        Assert.Equal("あなた: 0", t.Player.Text);
        Assert.Equal(MatchRules.ResultLine(1, player, computer, ChoiceResult.Win), t.Result.Text);
        Assert.Equal("ラウンド: 1/5", t.Round.Text);

        t.Wait(2.5f);
        Assert.Equal("あなた: 1", t.Player.Text);
        Assert.Equal("ラウンド: 2/5", t.Round.Text);
        Assert.Equal(MatchRules.ResultLine(1, player, computer, ChoiceResult.Win), t.Result.Text);
    }

    [Fact]
    public void AfterTheLastRoundTheMatchEndsWithoutARoundStartAndARestartBeginsAgain()
    {
        // The limit is lowered before the first step, so the match is over after two rounds, or 16
        // seconds of waiting.
        using var t = new ZingTable(before: g => g.maxRounds = 2);
        t.PressFor(ChoiceResult.Win);
        t.Wait(8f);
        t.PressFor(ChoiceResult.Draw);
        t.Wait(8f);

        Assert.True(t.Game.GameEnded);
        Assert.False(t.Game.IsAnimating);
        Assert.True(t.Restart.Object.ActiveSelf);
        Assert.False(t.Rock.Interactable);
        // One win and one draw leave the score at 1 to 0, as a draw gives neither side a point.
        Assert.Equal(MatchRules.EndLine(1, 0), t.Result.Text);
        Assert.Equal(MatchRules.EndColor(1, 0), t.Result.Color);
        // One start came from start-up and one after the first round; a third would mean that the
        // finished match had opened another round.
        Assert.Equal(2, t.Counters["roundStartFeedback"].Plays);
        Assert.Equal(1, t.Counters["gameEndFeedback"].Plays);
        Assert.Equal("Idle", t.State);

        t.Restart.Press();
        // No step lies between the press and these checks, so the restart has to do all of this
        // within the click itself.
        Assert.Equal(3, t.Counters["roundStartFeedback"].Plays);
        Assert.False(t.Game.GameEnded);
        Assert.False(t.Restart.Object.ActiveSelf);
        Assert.False(t.NpcCutin.Object.ActiveSelf || t.PlayerCutin.Object.ActiveSelf || t.Band.Object.ActiveSelf);
        // The restart resets the score label at once, but the end line remains in the result
        // label.
        Assert.Equal(MatchRules.EndLine(1, 0), t.Result.Text);
        Assert.Equal("あなた: 0", t.Player.Text);
    }

    [Fact]
    public void ARestartDuringARoundStopsItSoNothingScoresIntoTheNewMatch()
    {
        using var t = new ZingTable();
        t.PressFor(ChoiceResult.Win);
        // Six seconds lie between the result display at 5.5 and the outcome feedback at 6.5, so
        // the restart hits a round that has scored and still has steps to come.
        t.Wait(6f);
        Assert.True(t.PlayerResult.Object.ActiveSelf);

        t.Game.RestartGame();
        // Rock is pressed directly, without foreseeing the computer's hand, so the outcome is open
        // and the score check below can only set a bound: one round gives at most one point.
        t.Rock.Press();
        // Long enough for both the new round's 8 seconds and the 2 seconds the old round had left,
        // so a surviving old round would log its own step 6.
        t.Wait(16f);

        // Only the new match's round reached its end.
        Assert.Single(t.World.Messages, m => m == "[TIMING] 6. 次のラウンドへ準備");
        Assert.Equal(2, t.Game.CurrentRound);
        Assert.True(t.Game.PlayerScore + t.Game.ComputerScore <= 1);
        Assert.False(t.PlayerResult.Object.ActiveSelf);
    }

    [Fact]
    public void ThePausedGameHoldsTheRoundWhereItIs()
    {
        using var t = new ZingTable();
        t.Rock.Press();
        // Four seconds lie between the NPC cut-in at 3.5 and the player cut-in at 4.5.
        t.Wait(4f);
        t.World.Runtime.Time.TimeScale = 0f;
        // Wait counts steps, not elapsed game time, so the world is still stepped 80 times here
        // while the round stands still.
        t.Wait(20f);

        Assert.True(t.NpcCutin.Object.ActiveSelf);
        Assert.DoesNotContain("[TIMING] 3. プレイヤーカットイン表示", t.World.Messages);

        t.World.Runtime.Time.TimeScale = 1f;
        // The half second missing from 4.5 is enough, which shows that the paused 20 seconds were
        // not counted.
        t.Wait(0.5f);
        Assert.Contains("[TIMING] 3. プレイヤーカットイン表示", t.World.Messages);
    }

    [Fact]
    public void AHoverTriggerIsAttachedOnlyWhenTheHoverSlotIsFilledAtStartUp()
    {
        using (var t = new ZingTable())
        {
            // The event is handed straight to the trigger, so no pointer has to be simulated.
            t.Rock.GetComponent<PointerEventTrigger>()!.OnPointerEnter(new PointerEventData());
            Assert.Equal(1, t.Counters["buttonHoverFeedback"].Plays);

            // The slot is read at the event: a replacement is what plays.
            var replacement = t.Slot("buttonHoverFeedback");
            t.Paper.GetComponent<PointerEventTrigger>()!.OnPointerEnter(new PointerEventData());
            Assert.Equal(1, replacement.GetComponent<PlayCounter>()!.Plays);
        }

        using (var t = new ZingTable(slots: false))
        {
            // With the slot empty at start-up no trigger is attached, and filling it later doesn't
            // bring one.
            Assert.Null(t.Rock.GetComponent<PointerEventTrigger>());
            t.Slot("buttonHoverFeedback");
            t.Wait(1f);
            Assert.Null(t.Rock.GetComponent<PointerEventTrigger>());
        }
    }

    [Fact]
    public void SettingUpTheButtonsClearsTriggerEntriesFromElsewhereAndDisablingRemovesTheListeners()
    {
        // A press of the scene's own click listener adds 10 and a foreign trigger entry adds 1, so
        // the total tells which of them ran.
        var foreign = 0;
        using var t = new ZingTable(before: g =>
        {
            // These entries exist before start-up, so they are in place when the game sets up its
            // buttons.
            var trigger = g.rockButton!.AddComponent<PointerEventTrigger>();
            trigger.Add(PointerEventType.PointerEnter, _ => foreign++);
            trigger.Add(PointerEventType.PointerDown, _ => foreign++);
            g.rockButton.OnClick.AddSceneListener(() => foreign += 10);
        });

        var rockTrigger = t.Rock.GetComponent<PointerEventTrigger>()!;
        // Two entries were added above, yet one remains: the setup emptied the list and put in its
        // own hover entry.
        Assert.Single(rockTrigger.Triggers);
        Assert.Equal(PointerEventType.PointerEnter, rockTrigger.Triggers[0].EventType);

        t.Game.Enabled = false;
        Assert.Empty(rockTrigger.Triggers);
        Assert.Equal(0, t.Rock.OnClick.RuntimeListenerCount);
        // Disabling takes away the listeners added at run time; the one that belongs to the scene
        // stays, so the press below still reaches it and makes the total 10.
        Assert.Equal(1, t.Rock.OnClick.SceneListenerCount);
        t.Rock.Press();
        Assert.Equal(10, foreign);
        Assert.Equal(0, t.Counters["buttonPressFeedback"].Plays);
    }

    [Fact]
    public void DisablingStopsTheRoundWhereItIs()
    {
        using var t = new ZingTable();
        t.Rock.Press();
        t.Wait(4f);
        t.Game.Enabled = false;
        t.Wait(10f);

        // Disabling halts the round without tidying up: the animating flag, the visible cut-in and
        // the locked buttons stay as they were at 4 seconds.
        Assert.True(t.Game.IsAnimating);
        Assert.True(t.NpcCutin.Object.ActiveSelf);
        Assert.False(t.Rock.Interactable);
        Assert.DoesNotContain("[TIMING] 3. プレイヤーカットイン表示", t.World.Messages);
    }

    // Class names decide which actions the start-up repair visits; only public fields are reached.
    public sealed class FakeAnimatorAction : FeedbackAction
    {
        /// <summary>
        /// A layer of -1 and an empty state name are the values the repair replaces, here with 0
        /// and the controller's idle animation name.
        /// </summary>
        public int LayerIndex = -1;
        public string? StateName;
    }

    public sealed class FakeMotion : FeedbackAction
    {
        /// <summary>
        /// Has the same fields and start values as the animator action, so only its class name can
        /// explain why it is left alone.
        /// </summary>
        public int LayerIndex = -1;
        public string? StateName;
    }

    public sealed class OddAnimatorAction : FeedbackAction
    {
        /// <summary>
        /// The name fits but the field types are long and object, and the test expects both values
        /// to stay untouched.
        /// </summary>
        public long LayerIndex = -1;
        public object? StateName;
    }

    [Fact]
    public void StartUpRepairsAnimatorActionsInTheScenePlayersOnce()
    {
        // Assigned inside the before callback, which the table's constructor calls, so they are
        // set by the time the assertions read them.
        FakeAnimatorAction broken = null!, layered = null!;
        FakeMotion other = null!;
        OddAnimatorAction odd = null!;
        using var t = new ZingTable(before: g =>
        {
            var player = new SceneObject("Moves", g.Runtime).AddComponent<FeedbackPlayer>();
            broken = player.AddComponent<FakeAnimatorAction>();
            layered = player.AddComponent<FakeAnimatorAction>();
            layered.LayerIndex = 2;
            layered.StateName = "Wave";
            other = player.AddComponent<FakeMotion>();
            odd = player.AddComponent<OddAnimatorAction>();
            // The null entry checks that the repair gets past an empty place in the list and still
            // reaches the actions behind it.
            player.Feedbacks.AddRange([broken, null, layered, other, odd]);
            g.idleAnimationName = "Rest";
        });

        Assert.Equal((0, "Rest"), (broken.LayerIndex, broken.StateName));
        // Values that were already set survive, so the repair fills gaps and doesn't overwrite.
        Assert.Equal((2, "Wave"), (layered.LayerIndex, layered.StateName));
        Assert.Equal((-1, null), (other.LayerIndex, other.StateName));
        Assert.Equal((-1L, null), (odd.LayerIndex, odd.StateName));
        Assert.DoesNotContain(t.World.Messages, m => m.Contains("LayerIndex", StringComparison.Ordinal));
    }
}
