/*
 * Loads the two feedback-game scenes into a simulated world and plays them by clicking their
 * buttons and stepping time. Open builds the world, loads one scene and hands back the world with
 * the game component found in it; the calling test then owns the world and disposes it. The tests
 * read the game's flags, the visibility of named objects and the messages the world has collected.
 * Waits within a test add up, so changing one of them moves every later check.
 */
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Scripting;
using Janken.Engine.UI;
using Janken.Feedback;
using Janken.Game.FeedbackGame;
using Janken.Game.SceneBuilders;

namespace Janken.Game.Tests.Scenes;

/// <summary>The feedback game scenes as the game ships them, played through the event system.</summary>
public class ZingScenesTests
{
    private static (World World, ZingRockPaperScissorsGame Game) Open(string scene)
    {
        var world = new World();
        JankenZingScene.Register(world.Runtime.Scenes);
        JankenZingBuiltScene.Register(world.Runtime.Scenes);
        // Seeded before the load, so that draws made while the scene loads and starts repeat from
        // run to run as well.
        world.Runtime.Random.Seed(1);
        world.Runtime.Scenes.Load(scene);
        world.Step(3);
        return (world, world.Runtime.FindFirstOfType<ZingRockPaperScissorsGame>()!);
    }

    /// <summary>
    /// Visibility through the whole parent chain: an object whose own flag is on still counts as
    /// hidden under an inactive parent.
    /// </summary>
    private static bool Shown(World w, string name) => w.Find(name).ActiveInHierarchy;

    [Fact]
    public void EverySlotIsFilledFromItsTemplateAndTheCharacterPlaysTheHands()
    {
        var (world, game) = Open(JankenZingScene.Name);
        using var _ = world;

        // The order matters: the first ten are expected directly under the setup object, while the
        // last two are only checked to be live.
        FeedbackPlayer?[] slots =
        [
            game.buttonPressFeedback, game.resultDeterminedFeedback, game.resultDisplayFeedback, game.playerWinFeedback,
            game.playerLoseFeedback, game.drawFeedback, game.scoreUpdateFeedback, game.gameEndFeedback,
            game.roundStartFeedback, game.buttonHoverFeedback, game.playerWinEffectFeedback, game.npcWinEffectFeedback,
        ];
        Assert.All(slots, s => Assert.True(s.IsLive()));
        var setup = world.Find(ZingSceneSetup.SetupName);
        Assert.Equal(10, setup.Children.Count);
        Assert.All(slots[..10], s => Assert.Same(setup, s!.Object.Parent));
        Assert.DoesNotContain(world.Messages, m => m.EndsWith("を作成してください", StringComparison.Ordinal));

        // The press punches the hand row, a template's reference outside its own tree.
        var punch = game.buttonPressFeedback!.Feedbacks.OfType<ScalePunchFeedback>().Single();
        Assert.Same(world.Find("HandRow"), punch.Target);

        Assert.NotNull(world.Find("RockButton").GetComponent<PointerEventTrigger>());
        world.Host.Click("PaperButton");
        Assert.True(game.IsAnimating);
        // Both hands are asked of the one animator, the computer's last.
        var state = world.Find("Mina").GetComponent<Engine.Animation.Animator>()!.GetCurrentAnimatorStateInfo(0).Name;
        Assert.Contains(state, new[] { "Rock", "Paper", "Scissors" });
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void ARoundShowsTheCutInsInTurnThenTheBandWithBothResultImages()
    {
        var (world, game) = Open(JankenZingScene.Name);
        using var _ = world;
        world.Host.Click("RockButton");

        // Waits are counted from the click: 3.6 s falls in the computer's cut-in, 4.6 s in the
        // player's, 5.6 s in the result band, and by 8.1 s everything is hidden again.
        world.Host.StepSeconds(3.6f);
        Assert.True(Shown(world, JankenZingScene.NpcCutinName));
        Assert.False(Shown(world, JankenZingScene.PlayerCutinName));
        Assert.Equal(game.npcCutinText!.Text, world.Find(JankenZingScene.NpcCutinName + "Text").GetComponent<Label>()!.Text);

        world.Host.StepSeconds(1f);
        Assert.False(Shown(world, JankenZingScene.NpcCutinName));
        Assert.True(Shown(world, JankenZingScene.PlayerCutinName));
        // The player's text and picture must match the clicked rock button, while the computer's
        // hand is drawn by the game, so its text is only compared with its label.
        Assert.Equal("グー", game.playerCutinText!.Text);
        Assert.Equal(JankenZingScene.HandSprite("player", "rock"), game.playerCutinImage!.Sprite!.TexturePath);

        world.Host.StepSeconds(1f);
        Assert.False(Shown(world, JankenZingScene.PlayerCutinName));
        Assert.True(Shown(world, JankenZingScene.ResultBandName));
        Assert.True(Shown(world, "PlayerResultImage") && Shown(world, "NpcResultImage"));
        // The outcome depends on the computer's hand, so a win, a loss and a draw are all
        // accepted.
        Assert.Contains(game.resultBandText!.Text, new[] { "勝利！", "敗北...", "引き分け" });

        world.Host.StepSeconds(2.5f);
        Assert.False(Shown(world, JankenZingScene.ResultBandName) || Shown(world, "PlayerResultImage"));
        Assert.False(game.IsAnimating);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void TheBuiltScreenPlaysAWholeMatchWithEveryPresentationStepSkipped()
    {
        var (world, game) = Open(JankenZingBuiltScene.Name);
        using var _ = world;
        Assert.Contains("ZingGameControllerのUI参照を設定しました", world.Messages);

        for (var i = 0; i < 5; i++)
        {
            world.Host.Click("ScissorsButton");
            Assert.True(game.IsAnimating);
            // The limit makes a round that never ends fail instead of hanging, and the wait lets
            // the next click start a fresh round.
            Assert.True(world.Host.StepUntil(() => !game.IsAnimating, 600));
        }

        Assert.True(game.GameEnded);
        // The count covers the whole match: one more timing message per round would raise it by
        // five.
        Assert.Equal(35, world.Messages.Count(m => m.StartsWith("[TIMING] ", StringComparison.Ordinal)));
        Assert.StartsWith("[Match] ゲーム終了！", world.Messages.Last(m => m.StartsWith("[Match] ", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Empty(world.Errors);
    }
}
