/*
 * Checks how ZingSetup turns feedback templates into copies beneath itself and puts each copy's
 * player into the matching slot of the game controller. Most tests build the pair with Make, which
 * turns the automatic setup off, take one step for start-up and then call SetupZingFeedbacks
 * themselves. The others leave the automatic setup on and let that step do the work. The Slots
 * table ties template field, controller slot and log message together, and its order is the order
 * in which messages and copies are expected.
 */
using Janken.Engine;
using Janken.Feedback;
using Janken.Game.FeedbackGame;

namespace Janken.Game.Tests.FeedbackGame;

public class ZingSetupTests
{
    // Template field, controller slot, message for an empty template: in processing order.
    public static readonly (string Template, string Slot, string Message)[] Slots =
    [
        ("buttonPressZingPrefab", "buttonPressFeedback", "ボタン押下時のデフォルトZingフィードバックを作成してください"),
        ("resultDeterminedZingPrefab", "resultDeterminedFeedback", "結果確定時のデフォルトZingフィードバックを作成してください"),
        ("resultDisplayZingPrefab", "resultDisplayFeedback", "結果表示時のデフォルトZingフィードバックを作成してください"),
        ("playerWinZingPrefab", "playerWinFeedback", "勝ち時のデフォルトZingフィードバックを作成してください"),
        ("playerLoseZingPrefab", "playerLoseFeedback", "負け時のデフォルトZingフィードバックを作成してください"),
        ("drawZingPrefab", "drawFeedback", "引き分け時のデフォルトZingフィードバックを作成してください"),
        ("scoreUpdateZingPrefab", "scoreUpdateFeedback", "スコア更新時のデフォルトZingフィードバックを作成してください"),
        ("gameEndZingPrefab", "gameEndFeedback", "ゲーム終了時のデフォルトZingフィードバックを作成してください"),
        ("roundStartZingPrefab", "roundStartFeedback", "ラウンド開始時のデフォルトZingフィードバックを作成してください"),
        ("buttonHoverZingPrefab", "buttonHoverFeedback", "ボタンホバー時のデフォルトZingフィードバックを作成してください"),
    ];

    /// <summary>
    /// Logged at the end of a run, even when all the templates are empty.
    /// </summary>
    private const string Done = "Zing Playerフィードバックのセットアップが完了しました！";

    /// <summary>
    /// The shake action points at the template's own child, which lets a test see whether a copy's
    /// action follows to the copied child. Without a player the root stays bare but can still be
    /// copied.
    /// </summary>
    private static ObjectTemplate Template(Runtime runtime, string name, bool withPlayer = true)
    {
        var template = new ObjectTemplate(name, runtime);
        var effect = template.CreateChild("Effect");
        if (withPlayer)
        {
            var player = template.Root.AddComponent<FeedbackPlayer>();
            var shake = template.Root.AddComponent<PositionShakeFeedback>();
            shake.Target = effect;
            player.Feedbacks.Add(shake);
        }

        return template;
    }

    /// <summary>
    /// Reads the slot by its field name; GetField finds only public fields, and a misspelt name
    /// fails here with a null reference instead of passing as an empty slot.
    /// </summary>
    private static FeedbackPlayer? SlotOf(ZingRockPaperScissorsGame game, string slot)
        => (FeedbackPlayer?)typeof(ZingRockPaperScissorsGame).GetField(slot)!.GetValue(game);

    private static (World World, ZingRockPaperScissorsGame Game, ZingSetup Setup) Make()
    {
        var w = new World();
        var game = w.Add<ZingRockPaperScissorsGame>("ZingGameController");
        var setup = w.Add<ZingSetup>("ZingSetup");
        // Must be switched off before the first step, or start-up would run a setup of its own and
        // double the copies and messages. The caller has to dispose the returned world.
        setup.autoSetupOnStart = false;
        return (w, game, setup);
    }

    [Fact]
    public void WithoutTemplatesItLogsTheTenRequestsInOrderThenTheCompletionAndMakesNothing()
    {
        var (w, game, setup) = Make();
        using var _ = w;
        w.Step();
        // Start-up may log lines of its own, so the log is emptied after the step and only the
        // setup's lines are compared.
        w.Log.Clear();

        setup.SetupZingFeedbacks();

        Assert.Equal([.. Slots.Select(s => s.Message), Done], w.Messages);
        Assert.Empty(setup.Object.Children);
        Assert.All(Slots, s => Assert.Null(SlotOf(game, s.Slot)));
    }

    [Fact]
    public void OneTemplateGivesOneCopyUnderTheSetupWhosePlayerFillsItsSlotAndTheOthersStay()
    {
        var (w, game, setup) = Make();
        using var _ = w;
        var kept = w.Add<FeedbackPlayer>("Kept");
        // The draw template stays empty, so this player shows that a slot without a template keeps
        // what it had.
        game.drawFeedback = kept;
        var template = Template(w.Runtime, "WinBurst");
        setup.playerWinZingPrefab = template;
        w.Step();

        setup.SetupZingFeedbacks();

        var copy = Assert.Single(setup.Object.Children);
        // The copy bears exactly the template's name, with no suffix added.
        Assert.Equal("WinBurst", copy.Name);
        var player = copy.GetComponent<FeedbackPlayer>()!;
        Assert.Same(player, game.playerWinFeedback);
        // The slot must hold the copy's player, not the one on the template.
        Assert.NotSame(template.Root.GetComponent<FeedbackPlayer>(), player);

        // The copy's action shakes the copy's own child.
        Assert.Same(copy.FindChild("Effect"), ((PositionShakeFeedback)player.Feedbacks[0]!).Target);
        Assert.Same(kept, game.drawFeedback);
        // All ten request messages share this ending, and the one filled template leaves nine; the
        // completion line doesn't match.
        Assert.Equal(9, w.Messages.Count(m => m.EndsWith("のデフォルトZingフィードバックを作成してください", StringComparison.Ordinal)));
    }

    [Fact]
    public void TwoRunsWithEveryTemplateLeaveTwentyCopiesAndTheNewestInTheSlots()
    {
        var (w, game, setup) = Make();
        using var _ = w;
        foreach (var (field, _, _) in Slots)
        {
            // Each template is named after its field and set by reflection, so the Slots table has
            // to match the public field names.
            typeof(ZingSetup).GetField(field)!.SetValue(setup, Template(w.Runtime, field));
        }

        w.Step();
        setup.SetupZingFeedbacks();
        setup.SetupZingFeedbacks();

        Assert.Equal(20, setup.Object.Children.Count);
        for (var i = 0; i < Slots.Length; i++)
        {
            // Children 0 to 9 come from the first run and 10 to 19 from the second, each in Slots
            // order: resultDisplayFeedback, at index 2, must hold the player of child 12.
            Assert.Same(setup.Object.Children[10 + i].GetComponent<FeedbackPlayer>(), SlotOf(game, Slots[i].Slot));
        }
    }

    [Fact]
    public void ACopyWithoutAPlayerStaysAndTheSlotKeepsItsPlayer()
    {
        var (w, game, setup) = Make();
        using var _ = w;
        var kept = w.Add<FeedbackPlayer>("Kept");
        game.gameEndFeedback = kept;
        setup.gameEndZingPrefab = Template(w.Runtime, "Bare", withPlayer: false);
        w.Step();

        setup.SetupZingFeedbacks();

        // The copy isn't removed when it turns out to have no player; only the slot assignment is
        // skipped.
        Assert.Equal("Bare", Assert.Single(setup.Object.Children).Name);
        Assert.Same(kept, game.gameEndFeedback);
    }

    [Fact]
    public void WithoutAControllerOnlyTheErrorIsLogged()
    {
        using var w = new World();
        w.Add<ZingSetup>("ZingSetup");
        // The automatic setup is left on here, so this step alone triggers the run.
        w.Step();

        Assert.Equal(["ZingRockPaperScissorsGameが見つかりません！"], w.Messages);
        // The same single line at error level proves its severity, and the comparison above proves
        // that no requests or completion line follow it.
        Assert.Equal(["ZingRockPaperScissorsGameが見つかりません！"], w.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AnEmptyReferenceFindsTheActiveController()
    {
        var (w, game, setup) = Make();
        using var _ = w;
        setup.roundStartZingPrefab = Template(w.Runtime, "Start");
        w.Step();

        setup.SetupZingFeedbacks();

        // Make leaves the reference empty, so the setup itself must have found the controller and
        // stored it.
        Assert.Same(game, setup.gameController);
        Assert.NotNull(game.roundStartFeedback);
    }

    [Fact]
    public void ASetupMadeAfterTheControllerStillFillsTheSlotsTheControllerReadsAtStartUp()
    {
        using var w = new World();
        var game = w.Add<ZingRockPaperScissorsGame>("ZingGameController");
        game.rockButton = w.Button("RockButton");
        // The setup is added after the controller, and both start in the same step. Its copies
        // still have to be in the slots before the controller looks at them, or there would be no
        // hover trigger and no round start feedback.
        var setup = w.Add<ZingSetup>("ZingSetup");
        setup.buttonHoverZingPrefab = Template(w.Runtime, "Hover");
        setup.roundStartZingPrefab = Template(w.Runtime, "Start");
        w.Step();

        Assert.Single(game.rockButton.GetComponent<Janken.Engine.UI.PointerEventTrigger>()!.Triggers);
        Assert.True(game.roundStartFeedback!.IsPlaying);
    }
}
