/*
 * Checks the music and button sounds of the shipped scenes in two ways: by the clip names set on
 * the music source and the buttons, and by measuring the loudness of the mixer's last block. The
 * loudness test mutes the music bus first, so what Level still measures comes from the click or
 * the round's jingle. Round tells that test when the round is over, whichever game the scene
 * holds.
 */
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Scripting;
using Janken.Engine.UI;

namespace Janken.Game.Tests.Scenes;

public class MatchSoundsTests
{
    [Theory]
    [InlineData(JankenBasicScene.Name)]
    [InlineData(JankenAnimatedScene.Name)]
    [InlineData(JankenAnimatedBuiltScene.Name)]
    public void EveryGameSceneHasItsMusicAndItsHandsClickAndAnswerWithAJingle(string sceneName)
    {
        using var world = new World();
        SceneCatalog.RegisterAll(world.Runtime.Scenes);
        world.Runtime.Scenes.Load(sceneName);
        world.Step(60);
        var mixer = world.Runtime.Audio;
        var music = world.Find("Main Camera").GetComponent<AudioSource>()!;
        Assert.Equal((true, AudioBus.Music, GameSounds.GameMusic), (music.IsPlaying, music.Bus, music.ClipPath));
        Assert.Equal(GameSounds.Click, world.Find("RockButton").GetComponent<Button>()!.ClickSound);

        // Heard without the music: the click at once, then the round's jingle once the round is over.
        mixer.SetBusVolume(AudioBus.Music, 0f);
        world.Step(60);
        // Silence here shows that nothing but the muted music was sounding, so the next reading
        // belongs to the click.
        Assert.Equal(0f, Level(mixer));
        world.Host.Click("RockButton");
        Assert.True(Level(mixer) > 0.005f);
        Assert.True(world.Host.StepUntil(() => Round(world) == 2, 600));
        world.Step(5);
        Assert.True(Level(mixer) > 0.01f);
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(JankenBasicScene.Name, false)]
    [InlineData(JankenAnimatedScene.Name, false)]
    [InlineData(JankenAnimatedBuiltScene.Name, false)]
    [InlineData(JankenZingScene.Name, true)]
    [InlineData(JankenZingBuiltScene.Name, false)]
    [InlineData(SampleScene.Name, false)]
    [InlineData(UiDemoScene.Name, false)]
    public void EveryButtonOfAShippedSceneClicksAndAnswersTheHoverLikeTheStorys(string sceneName, bool handsSoundThroughFeedbacks)
    {
        using var world = new World();
        SceneCatalog.RegisterAll(world.Runtime.Scenes);
        world.Runtime.Scenes.Load(sceneName);
        world.Step(5);

        // Where the scene's press and hover feedbacks play the click and the hover, the hands must not play them again.
        string[] hands = ["RockButton", "PaperButton", "ScissorsButton"];
        var buttons = world.Runtime.FindAllOfType<Button>(includeInactive: true);
        // Assert.All passes on an empty list, so the count is checked first.
        Assert.True(buttons.Count >= 4, $"only {buttons.Count} buttons in {sceneName}");
        Assert.All(buttons, b =>
        {
            (string? Click, string? Hover) own = handsSoundThroughFeedbacks && hands.Contains(b.Object.Name) ? (null, null) : (GameSounds.Click, GameSounds.Hover);
            // The name stands on both sides so that a failure says which button differs.
            Assert.Equal((b.Object.Name, own.Click, own.Hover), (b.Object.Name, b.ClickSound, b.HoverSound));
        });
    }

    /// <summary>
    /// The basic game and the animated one are separate types. The first lookup gives null where
    /// the scene holds the animated game, and the second is then used.
    /// </summary>
    private static int Round(World world)
        => world.Runtime.FindFirstOfType<Janken.Game.Match.RockPaperScissorsGame>()?.CurrentRound
            ?? world.Runtime.FindFirstOfType<Janken.Game.AnimatedGame.SimpleAnimatedRockPaperScissorsGame>()!.CurrentRound;

    /// <summary>
    /// Mean of the absolute sample values: 0.02 and -0.04 give 0.03, where a plain sum would let
    /// them partly cancel. An empty block gives 0, as the divisor is at least 1.
    /// </summary>
    private static float Level(AudioMixer mixer)
    {
        var block = mixer.LastBlock;
        var sum = 0f;
        for (var i = 0; i < block.Length; i++)
        {
            sum += MathF.Abs(block[i]);
        }

        return sum / Math.Max(1, block.Length);
    }
}
