using System.Numerics;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Scripting;
using Janken.Engine.UI;
using Janken.Game.ViewCamera;
using Janken.Story;

namespace Janken.Game.Tests.Scenes;

/// <summary>The character viewer as it ships, headless: touch and mouse, presets, and Mina leaving and coming back.</summary>
public sealed class CharacterViewerTests : IDisposable
{
    private readonly World world = new();

    public CharacterViewerTests()
    {
        CharacterViewerScene.Register(world.Runtime.Scenes);
        world.Runtime.Scenes.Load(CharacterViewerScene.Name);
        world.Step(5);
    }

    public void Dispose() => world.Dispose();

    private IntegratedPanZoomRotationController Controller => world.Runtime.FindFirstOfType<IntegratedPanZoomRotationController>()!;

    private SceneObject Turntable => world.Find("Turntable");

    [Fact]
    public void ItOpensWithHerOnTheTurntableTheValuesShownAndNothingLogged()
    {
        Assert.NotNull(world.Runtime.FindObject(CharacterViewerScene.CharacterName));
        Assert.False(world.Find("NoCharacterPanel").ActiveSelf);
        Assert.Equal("X: 0.00 (-0.60～0.60)\nY: 0.00 (-0.60～0.60)\nズーム: 0.00 (-0.80～1.20)", Controller.valueText!.Text);
        Assert.Empty(world.Errors);

        // The display reaches the frame snapshot as distance-field text.
        Assert.Contains(world.Runtime.Frame.Ui.Commands.ToArray(), c => c.Kind == Engine.Rendering.DrawKind.SdfText && c.Characters.Span.StartsWith("X: 0.00"));
    }

    [Fact]
    public void AOneFingerDragTurnsHerWithTheFingerAndAPinchOutBringsHerCloser()
    {
        var before = Turntable.Transform.Position;
        world.Host.Play(InputScript.Parse(
            "at 0 touch-drag 300,300 620,300 0.3\n" +
            "at 0.5 touch-down 0 560,360\nat 0.5 touch-down 1 720,360\n" +
            "at 0.6 touch-move 0 460,360 0.3\nat 0.6 touch-move 1 820,360 0.3\n" +
            "at 1 touch-up 0\nat 1 touch-up 1"));
        world.Step(60);

        // 320 px of a 1280 px screen at a turn per screen: a quarter turn, her front towards the drag.
        var front = Vector3.Transform(Vector3.UnitZ, Turntable.Transform.Rotation);
        Assert.Equal(1f, front.X, 2);
        Assert.Equal(200f * Controller.zoomSpeed * 0.001f, Controller.zoom, 3);
        Assert.True(Turntable.Transform.Position.Z > before.Z + 0.1f);
    }

    [Fact]
    public void TheFaceButtonFramesHerFaceEvenAfterPanningAndTheResetButtonKeepsIt()
    {
        world.Host.Click("PanLeftButton");
        Controller.panX = 0.3f;
        world.Step(10);
        world.Host.Click("PresetFaceButton");
        world.Step(60);

        var face = Turntable.Transform.LocalPosition;
        Assert.Equal((0f, -0.34f, 1.8f), (face.X, face.Y, face.Z));
        Assert.Equal(0f, Controller.panX);
        Assert.Equal(2, world.Runtime.FindFirstOfType<CharacterViewerControls>()!.SelectedPreset);

        Controller.panY = 0.2f;
        world.Step(30);
        world.Host.Click("ResetButton");
        world.Step(30);
        Assert.Equal(face, Turntable.Transform.LocalPosition);
    }

    [Fact]
    public void HoldingAnArrowButtonMovesHerSmoothlyUntilReleased()
    {
        Assert.True(Engine.UI.UiLayout.TryGetScreenRect(world.Find("PanRightButton"), out var rect));
        void Down(Runtime r)
        {
            r.Input.SetMousePosition(rect.Center);
            r.Input.SetMouseButton(MouseButton.Left, true);
        }

        world.Host.BeforeFrame += Down;
        world.Step(30);
        world.Host.BeforeFrame -= Down;
        var held = Controller.panX;
        Assert.Equal(30 * Controller.panSpeed / 60f, held, 2);
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitZ, Turntable.Transform.Rotation).X, 4);

        world.Host.BeforeFrame += r => r.Input.SetMouseButton(MouseButton.Left, false);
        world.Step(10);
        Assert.Equal(held, Controller.panX);
    }

    [Fact]
    public void TakingHerOffShowsTheNoCharacterPanelAndBringingHerBackHidesIt()
    {
        world.Host.Click("CharacterToggleButton");
        world.Step(14);
        Assert.Null(world.Runtime.FindObject(CharacterViewerScene.CharacterName));
        Assert.True(world.Find("NoCharacterPanel").ActiveSelf);
        Assert.Equal("ミナを戻す", world.Find("CharacterToggleButton").FindChild("Text")!.GetComponent<Label>()!.Text);

        world.Host.Click("CharacterToggleButton");
        world.Step(14);
        var mina = world.Runtime.FindObject(CharacterViewerScene.CharacterName)!;
        Assert.Same(Turntable, mina.Parent);
        Assert.False(world.Find("NoCharacterPanel").ActiveSelf);
        Assert.Equal("ミナを外す", world.Find("CharacterToggleButton").FindChild("Text")!.GetComponent<Label>()!.Text);
        Assert.Empty(world.Errors);
    }
}

/// <summary>The story's extra choice takes the player to the viewer and back.</summary>
public class CharacterViewerVisitTests
{
    [Fact]
    public void LookingAtMinaFromTheStoryVisitsTheViewerAndReturnsToTheStory()
    {
        using var world = new World();
        SceneCatalog.RegisterAll(world.Runtime.Scenes);
        world.Runtime.Scenes.Load(StoryScene.Name);
        world.Step();
        var player = world.Runtime.FindFirstOfType<TaleEngine>()!.Player;
        for (var i = 0; i < 40 && player.State != ScenarioState.Choosing; i++)
        {
            world.Press(Key.Space);
        }

        world.Host.StepSeconds(0.5f);
        world.Press(Key.Digit5);
        Assert.Equal("look", player.CurrentLabel);
        for (var i = 0; i < 10 && !player.IsPaused; i++)
        {
            world.Press(Key.Space);
        }

        Assert.True(world.Host.StepUntil(() => world.Runtime.FindObject("StoryReturnButton") is not null, 10));
        world.Step(2);
        Assert.Equal(CharacterViewerScene.Name, world.Runtime.Scenes.ActiveScene.Name);

        world.Host.Click("StoryReturnButton");
        Assert.True(world.Host.StepUntil(() => player.CurrentLabel == CharacterViewerScene.ReturnLabel, 10));
        Assert.Empty(world.Errors);
    }
}
