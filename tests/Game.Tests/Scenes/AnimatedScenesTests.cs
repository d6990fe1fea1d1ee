/*
 * Plays the two animated game scenes headless by clicking their hand buttons, and checks the round
 * flow, the hover pulse, the sounds and the fades. Open registers both scenes, seeds the runtime's
 * random source, loads the one asked for and steps three frames, then hands back the world with
 * the game found in it. The caller owns that world and disposes it. After a click the tests step
 * until IsAnimating is false, which marks the end of the round.
 */
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Scripting;
using Janken.Engine.UI;
using Janken.Game.AnimatedGame;
using Janken.Game.Match;

namespace Janken.Game.Tests.Scenes;

/// <summary>The two animated game scenes as the game ships them, played through the event system.</summary>
public class AnimatedScenesTests
{
    private static (World World, SimpleAnimatedRockPaperScissorsGame Game) Open(string scene)
    {
        var world = new World();
        JankenAnimatedScene.Register(world.Runtime.Scenes);
        JankenAnimatedBuiltScene.Register(world.Runtime.Scenes);
        // Seeded before the load, so a run's random draws repeat. The round-by-round test seeds
        // its own source with the same 7 to foretell the computer's hands, so the two numbers must
        // change together.
        world.Runtime.Random.Seed(7);
        world.Runtime.Scenes.Load(scene);
        world.Step(3);
        return (world, world.Runtime.FindFirstOfType<SimpleAnimatedRockPaperScissorsGame>()!);
    }

    [Theory]
    [InlineData(JankenAnimatedScene.Name)]
    [InlineData(JankenAnimatedBuiltScene.Name)]
    public void AWholeMatchByPointerWithHoverPulsesAndTheResultsLogged(string scene)
    {
        var (world, game) = Open(scene);
        using var _ = world;
        world.Host.StepSeconds(1f);

        var paper = world.Find("PaperButton");
        world.Host.Hover("PaperButton");
        world.Step(6);
        Assert.True(paper.Transform.LocalScale.X > 1.02f, "no hover pulse");

        string[] hands = ["RockButton", "PaperButton", "ScissorsButton", "RockButton", "PaperButton"];
        foreach (var hand in hands)
        {
            world.Host.Click(hand);
            // IsAnimating right after the click proves that the hand was taken; without this check
            // an ignored click would pass the wait below at once.
            Assert.True(game.IsAnimating, $"{hand} was not pressed");
            Assert.True(world.Host.StepUntil(() => !game.IsAnimating, 600));
        }

        Assert.True(game.GameEnded);
        Assert.True(world.Find("RestartButton").ActiveSelf);
        var results = world.Messages.Where(m => m.StartsWith("[Match] ", StringComparison.Ordinal)).ToList();
        // Five hands give one line each and the end of the match gives the sixth, which has to be
        // the last.
        Assert.Equal(6, results.Count);
        Assert.StartsWith("[Match] ゲーム終了！", results[^1], StringComparison.Ordinal);

        world.Host.StepSeconds(1.5f);
        world.Host.Click("RestartButton");
        Assert.Equal((1, false), (game.CurrentRound, game.GameEnded));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AMatchWonRoundByRoundSoundsItsWinsAndItsEndButNeverADraw()
    {
        var (world, game) = Open(JankenAnimatedScene.Name);
        using var _ = world;
        var picks = new RandomSource();
        picks.Seed(7);
        Assert.Equal(GameSounds.Click, world.Find("RockButton").GetComponent<Button>()!.ClickSound);
        Assert.Equal(GameSounds.Hover, world.Find("PaperButton").GetComponent<Button>()!.HoverSound);

        for (var round = 0; round < 5; round++)
        {
            // One draw per round keeps picks level with the game's own draws. The next choice in
            // the cycle beats the computer's: a value of 1 gives 2, and 2 gives (2 + 1) % 3 = 0.
            // The choice's name plus "Button" is the object to click.
            var beating = (Choice)(((int)MatchRules.GetComputerChoice(picks) + 1) % 3);
            world.Host.Click(beating + "Button");
            Assert.True(world.Host.StepUntil(() => !game.IsAnimating, 600));
        }

        Assert.Equal((5, true), (game.PlayerScore, game.GameEnded));
        world.Step(2);
        var clips = world.Runtime.Audio.Clips;

        // Each sound is read the first time it plays. The match ends two seconds after its last result:
        // that moment plays the end alone, with no result jingle of its own.
        Assert.True(clips.TryGetLoaded(GameSounds.Win, out AudioClip? _));
        Assert.True(clips.TryGetLoaded(GameSounds.MatchEnd, out AudioClip? _));
        Assert.False(clips.TryGetLoaded(GameSounds.Draw, out AudioClip? _));
        Assert.False(clips.TryGetLoaded(GameSounds.Lose, out AudioClip? _));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void TheDesignedScreenDimsARunningRoundAndTheRoundStartFadesItBack()
    {
        var (world, game) = Open(JankenAnimatedScene.Name);
        using var _ = world;
        var round = world.Find("RoundText").GetComponent<CanvasGroup>()!;
        var hands = world.Find("HandRow").GetComponent<CanvasGroup>()!;
        Assert.Equal((1f, 1f), (round.Alpha, hands.Alpha));

        world.Host.Click("ScissorsButton");
        // The dimming has to show as soon as Click returns, before further frames are stepped.
        Assert.True(round.Alpha < 0.5f && hands.Alpha < 1f);
        Assert.True(world.Host.StepUntil(() => !game.IsAnimating, 600));

        // The fade started as the round handed back; it is under way, then done.
        Assert.InRange(round.Alpha, 0.15f, 0.99f);
        world.Step(15);
        Assert.Equal((1f, 1f), (round.Alpha, hands.Alpha));
    }
}
