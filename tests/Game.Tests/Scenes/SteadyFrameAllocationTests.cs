using System.Numerics;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Story;

namespace Janken.Game.Tests.Scenes;

/// <summary>
/// The shipped scenes, once settled, run frame after frame (input phase, frame calls, sequences, layout
/// and the draw list) without allocating, also with the mouse going on and off one of their buttons.
/// </summary>
public class SteadyFrameAllocationTests
{
    private const int WarmFrames = 300;
    private const int MeasuredFrames = 300;

    [Theory]
    [InlineData(JankenBasicScene.Name, "RockButton")]
    [InlineData(SampleScene.Name, "StartGameButton")]
    [InlineData(StoryScene.Name, "HistoryButton")]
    public void SettledFramesAllocateNothing(string scene, string hovered)
    {
        using var world = new World();
        SceneCatalog.RegisterAll(world.Runtime.Scenes);
        world.Runtime.Scenes.Load(scene);
        world.Step(2);
        if (scene == StoryScene.Name)
        {
            var player = world.Runtime.FindFirstOfType<TaleEngine>()!.Player;
            Assert.True(world.Host.StepUntil(() => player.State == ScenarioState.WaitingForAdvance, 600));
        }

        Assert.True(UiLayout.TryGetScreenRect(world.Find(hovered), out var rect));
        var over = rect.Center;
        var away = new Vector2(2, 2);
        world.Host.BeforeFrame += r => r.Input.SetMousePosition(r.Time.FrameCount % 40 < 20 ? over : away);
        world.Step(WarmFrames);

        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(MeasuredFrames);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(world.Host.Ui.DrawList.Count > 0);
        Assert.Empty(world.Errors);
    }
}
