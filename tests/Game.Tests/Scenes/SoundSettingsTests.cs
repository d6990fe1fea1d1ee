/*
 * Exercises the sound settings panel inside the running story scene. Each test builds its own
 * World, and ShowStory loads the story there and hands back the panel and the story engine. From
 * that point the tests check that an open panel holds back the story's keys, that a row changes
 * only its own mixer volume, and that M toggles mute with or without a game scene on top.
 */
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Scripting;
using Janken.Engine.UI;
using Janken.Story;

namespace Janken.Game.Tests.Scenes;

public class SoundSettingsTests
{
    private static (SoundSettingsPanel Panel, TaleEngine Engine) ShowStory(World world)
    {
        SceneCatalog.RegisterAll(world.Runtime.Scenes);
        world.Runtime.Scenes.Load(StoryScene.Name);
        world.Step(3);
        return (world.Runtime.FindFirstOfType<SoundSettingsPanel>()!, world.Runtime.FindFirstOfType<TaleEngine>()!);
    }

    [Fact]
    public void TheQuickMenusButtonOpensThePanelAndTheStoryDoesNotAdvanceUntilItCloses()
    {
        using var world = new World();
        var (panel, engine) = ShowStory(world);
        var page = engine.Player.CurrentPage;

        world.Host.Click(SoundSettingsPanel.OpenButtonName);
        world.Press(Key.Space);
        world.Press(Key.Space);
        Assert.True(panel.IsOpen);
        Assert.Same(page, engine.Player.CurrentPage);
        Assert.False(page!.IsComplete);

        world.Press(Key.Escape);
        Assert.False(panel.IsOpen);
        world.Press(Key.Space);
        Assert.True(page.IsComplete);
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(0, -3, 0.7f)]
    [InlineData(0, -15, 0f)]
    [InlineData(1, -5, 0.5f)]
    [InlineData(2, -2, 0.8f)]
    [InlineData(3, -4, 0.6f)]
    [InlineData(3, 4, 1f)]
    public void EachRowMovesItsOwnVolumeInTenthsBetweenSilentAndFull(int row, int presses, float expected)
    {
        using var world = new World();
        var (panel, _) = ShowStory(world);
        panel.Open();
        var name = presses < 0 ? "Down" : "Up";
        // Rows are told apart by order alone: the nth "Down" or "Up" button under the canvas must
        // match the nth entry of the volumes array below.
        var button = world.Find(SoundSettingsPanel.CanvasName).GetComponentsInChildren<Button>().Where(b => b.Name == name).ElementAt(row);
        for (var i = 0; i < Math.Abs(presses); i++)
        {
            button.Press();
        }

        var mixer = world.Runtime.Audio;
        var volumes = new[] { mixer.MasterVolume, mixer.GetBusVolume(AudioBus.Music), mixer.GetBusVolume(AudioBus.Voice), mixer.GetBusVolume(AudioBus.Effect) };
        for (var r = 0; r < volumes.Length; r++)
        {
            // All volumes start at 1, so an untouched row must still read 1. Fifteen presses down
            // stop at 0.
            Assert.Equal(r == row ? expected : 1f, volumes[r], 5);
        }

        var shown = button.Object.Parent!.FindChild("Value")!.GetComponent<Label>()!.Text;
        Assert.Equal($"{(int)MathF.Round(expected * 100)}%", shown);
    }

    [Fact]
    public void MMutesAndUnmutesInTheStoryAndInTheGame()
    {
        using var world = new World();
        ShowStory(world);
        world.Press(Key.M);
        Assert.True(world.Runtime.Audio.Muted);

        // The additive load keeps the story loaded, so a toggle from both scenes would cancel out
        // and leave the sound muted.
        world.Runtime.Scenes.Load(JankenBasicScene.Name, LoadMode.Additive);
        world.Step(3);
        world.Press(Key.M);
        Assert.False(world.Runtime.Audio.Muted);
    }
}
