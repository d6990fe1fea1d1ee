/*
 * Checks what a round of the game puts on screen: the cut-ins, the result images, the outcome
 * band, the winner's effect and the character's animator states. ZingTable supplies the scene, and
 * its "before" callback changes the game's settings for tests that need a missing or different
 * part. A test presses a hand button, directly or through PressFor, and then moves time on with
 * Wait. Waits add up from the press: the computer's cut-in is showing at 3.5 s, the player's at
 * 4.5 s, the results at 5.5 s, and by 8 s the round is over.
 */
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.FeedbackGame;
using Janken.Game.Match;

namespace Janken.Game.Tests.FeedbackGame;

public class ZingPresentationTests
{
    /// <summary>
    /// Foresee gives the two hands of a win before the press, so the test knows which sprites and
    /// texts to expect; the button pressed must be the one for the returned player hand. The waits
    /// land at 3.5, 4.5, 5.5 and 8 s.
    /// </summary>
    [Fact]
    public void AWinShowsTheComputersHandThenThePlayersInTheCutInsThenTheImagesTheEffectAndAGreenBand()
    {
        using var t = new ZingTable();
        var (player, computer) = t.Foresee(ChoiceResult.Win);
        t.ButtonFor(player).Press();
        Assert.False(t.NpcCutin.Object.ActiveSelf);

        t.Wait(3.5f);
        Assert.True(t.NpcCutin.Object.ActiveSelf);
        Assert.False(t.PlayerCutin.Object.ActiveSelf);
        Assert.Same(t.Sprites[$"npc {computer}"], t.NpcCutinImage.Sprite);
        Assert.Equal(MatchRules.GetChoiceText(computer), t.NpcCutinText.Text);

        t.Wait(1f);
        Assert.False(t.NpcCutin.Object.ActiveSelf);
        Assert.True(t.PlayerCutin.Object.ActiveSelf);
        Assert.Same(t.Sprites[$"player {player}"], t.PlayerCutinImage.Sprite);
        Assert.Equal(MatchRules.GetChoiceText(player), t.PlayerCutinText.Text);

        t.Wait(1f);
        Assert.False(t.PlayerCutin.Object.ActiveSelf);
        Assert.True(t.PlayerResult.Object.ActiveSelf && t.NpcResult.Object.ActiveSelf);
        Assert.Same(t.Sprites[$"player {player}"], t.PlayerResult.Sprite);
        Assert.Same(t.Sprites[$"npc {computer}"], t.NpcResult.Sprite);
        Assert.Equal(1, t.Counters["playerWinEffectFeedback"].Plays);
        Assert.True(t.Band.Object.ActiveSelf);
        Assert.Equal(("勝利！", new Color(0, 1, 0, 1)), (t.BandText.Text, t.BandText.Color));

        t.Wait(2.5f);
        // One false over the joined conditions means that the band and both images are hidden.
        Assert.False(t.Band.Object.ActiveSelf || t.PlayerResult.Object.ActiveSelf || t.NpcResult.Object.ActiveSelf);
    }

    /// <summary>
    /// The draw colour is (1, 235/255, 4/255), written out because the colours are compared
    /// exactly. A draw has no winner, so its effect name is null and the expected list is empty.
    /// </summary>
    [Theory]
    [InlineData(ChoiceResult.Win, "勝利！", 0f, 1f, 0f, "playerWinEffectFeedback")]
    [InlineData(ChoiceResult.Lose, "敗北...", 1f, 0f, 0f, "npcWinEffectFeedback")]
    [InlineData(ChoiceResult.Draw, "引き分け", 1f, 0.92156863f, 0.015686275f, null)]
    public void TheBandNamesTheOutcomeInItsColourAndOnlyTheWinnersEffectPlays(ChoiceResult outcome, string word, float r, float g, float b, string? effect)
    {
        using var t = new ZingTable();
        t.PressFor(outcome);
        t.Wait(5.5f);

        Assert.Equal((word, new Color(r, g, b, 1)), (t.BandText.Text, t.BandText.Color));
        // Feedbacks with other name endings are left out, so whatever else plays during the round
        // does not disturb the comparison.
        var effects = t.Played().Keys.Where(k => k.EndsWith("EffectFeedback", StringComparison.Ordinal)).ToList();
        Assert.Equal(effect is null ? [] : [effect], effects);
    }

    /// <summary>
    /// Scissors is pressed without choosing an outcome, so the missing sprite has to be handled the
    /// same way for a win, a loss or a draw. The cut-in keeps its old picture and still shows the
    /// text, while the result image stays hidden and the computer's appears.
    /// </summary>
    [Fact]
    public void AMissingSpriteLeavesItsImagesAsTheyWereWhileTheCutInStillNamesTheHand()
    {
        var previous = new Sprite("hands/previous.png");
        using var t = new ZingTable(before: g =>
        {
            g.playerScissorsWinSprite = null;
            g.playerCutinImage!.Sprite = previous;
        });
        t.Scissors.Press();
        t.Wait(4.5f);
        Assert.Same(previous, t.PlayerCutinImage.Sprite);
        Assert.Equal("チョキ", t.PlayerCutinText.Text);

        t.Wait(1f);
        Assert.False(t.PlayerResult.Object.ActiveSelf);
        Assert.Null(t.PlayerResult.Sprite);
        Assert.True(t.NpcResult.Object.ActiveSelf);
    }

    /// <summary>
    /// Only the text is taken away. The images and the effect of the same step must not depend on
    /// it, and a loss makes the computer's effect the one to count.
    /// </summary>
    [Fact]
    public void AMissingResultLineStillGivesTheImagesAndTheEffect()
    {
        using var t = new ZingTable(before: g => g.resultText = null);
        t.PressFor(ChoiceResult.Lose);
        t.Wait(5.5f);

        Assert.True(t.PlayerResult.Object.ActiveSelf && t.NpcResult.Object.ActiveSelf);
        Assert.Equal(1, t.Counters["npcWinEffectFeedback"].Plays);
    }

    /// <summary>
    /// A win needs two different hands, so the state name tells which request came last; in a draw
    /// both would look the same. The state is read right after the press, and no transition may be
    /// running, because the hands are played directly.
    /// </summary>
    [Fact]
    public void BothHandsAreRequestedOnTheOneAnimatorTheComputersLastAndIdleAfterTheRound()
    {
        using var t = new ZingTable();
        var (_, computer) = t.PressFor(ChoiceResult.Win);
        Assert.Equal(computer.ToString(), t.State);
        Assert.False(t.Animator.IsInTransition(0));

        t.Wait(8f);
        Assert.Equal("Idle", t.State);
        Assert.Empty(t.World.Errors);
    }

    /// <summary>
    /// During a cross-fade the animator still reports the state it is leaving, so right after the
    /// press it is in transition and its state is "Idle".
    /// </summary>
    [Fact]
    public void WithoutLoopPreventionTheHandsAreCrossFaded()
    {
        using var t = new ZingTable(before: g => g.preventAnimationLoop = false);
        t.PressFor(ChoiceResult.Draw);

        Assert.True(t.Animator.IsInTransition(0));
        Assert.Equal("Idle", t.State);

        // 0.3 of the one-second target state.
        t.Wait(0.5f);
        Assert.False(t.Animator.IsInTransition(0));
    }

    [Fact]
    public void AnimatorFailuresAreLoggedWithTheirTagAndFallBackToIdle()
    {
        // Only an idle state: both hand requests fail, and the next round may request them again.
        using (var t = new ZingTable(before: g => g.characterAnimator!.Controller = ZingTable.HandController("Idle")))
        {
            t.Rock.Press();
            var errors = t.World.Log.Messages(LogLevel.Error).ToList();
            // Two errors in this order show that the player's hand is requested first, and that
            // its failure does not keep the computer's from being tried.
            Assert.Equal(2, errors.Count);
            Assert.StartsWith("[ANIMATION] プレイヤーアニメーション実行エラー: ", errors[0], StringComparison.Ordinal);
            Assert.StartsWith("[ANIMATION] コンピューターアニメーション実行エラー: ", errors[1], StringComparison.Ordinal);
            Assert.Equal("Idle", t.State);
        }

        // Idle missing too: the idle request at step 6 fails and says so.
        using (var t = new ZingTable(before: g => g.idleAnimationName = "Sleep"))
        {
            t.Rock.Press();
            t.Wait(8f);
            Assert.Contains(t.World.Log.Messages(LogLevel.Error), m => m.StartsWith("[ANIMATION] Idleアニメーション実行エラー: ", StringComparison.Ordinal));
            // The button can be pressed again, so the failed idle request did not stop the round
            // from finishing.
            Assert.True(t.Rock.Interactable);
        }
    }

    /// <summary>
    /// Assert.Single carries the point of the test: two hands are requested, but only the first
    /// finds the state unreadable and warns.
    /// </summary>
    [Fact]
    public void AnUnreadableAnimatorFallsBackToTheIdleNameWithAWarning()
    {
        // The default state has no motion, so the current state cannot be read.
        var controller = ZingTable.HandController();
        controller.Layers[0].AddState("Broken", null);
        controller.Layers[0].DefaultState = "Broken";
        using var t = new ZingTable(before: g => g.characterAnimator!.Controller = controller);
        t.Paper.Press();

        // The player's request falls back to idle, which makes the state readable for the computer's.
        var warning = Assert.Single(t.World.Log.Messages(LogLevel.Warning));
        Assert.StartsWith("[ANIMATION] Animation validation failed: ", warning, StringComparison.Ordinal);
        Assert.Empty(t.World.Log.Messages(LogLevel.Error));
        Assert.NotEqual("Broken", t.State);
    }

    [Fact]
    public void AnAnimatorWithoutAControllerGivesNoValidationWarningAndTheRoundGoesOn()
    {
        using var t = new ZingTable(before: g => g.characterAnimator!.Controller = null);
        t.Rock.Press();
        t.Wait(8f);

        // The hand falls back to the idle name silently; only the requests themselves report failing.
        Assert.Empty(t.World.Log.Messages(LogLevel.Warning));
        Assert.All(t.World.Log.Messages(LogLevel.Error), m => Assert.StartsWith("[ANIMATION] ", m, StringComparison.Ordinal));
        // The count has moved on to 2, so the round ran to its end without a working animator.
        Assert.Equal(2, t.Game.CurrentRound);
    }

    /// <summary>
    /// The character is moved and scaled after the table is built and before the press, so the
    /// reset has to come from the round itself. Without the setting, the same 8 s must leave both
    /// values alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCharacterGoesBackToItsLocalOriginOnlyWhenAsked(bool reset)
    {
        using var t = new ZingTable(before: g => g.resetCharacterPosition = reset);
        t.Character.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        t.Character.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        t.Rock.Press();
        t.Wait(8f);

        Assert.Equal(reset ? System.Numerics.Vector3.Zero : new System.Numerics.Vector3(1, 2, 3), t.Character.Transform.LocalPosition);
        Assert.Equal(reset ? System.Numerics.Vector3.One : new System.Numerics.Vector3(2, 2, 2), t.Character.Transform.LocalScale);
    }
}
