/*
 * Runs the character viewer headless and checks that touch, mouse and buttons move the turntable
 * that carries the character, and that the value text, name tag and panel follow. The first class
 * loads the viewer alone; its tests feed input through scripts, clicks or the BeforeFrame hook,
 * step the frames the movement needs, then compare the controller's values with the turntable's
 * transform. The second class starts in the story, walks to the choice that opens the viewer and
 * comes back through the return button.
 */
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
        // The drag runs 320 px to the right. The pinch then starts with the fingers 160 px apart
        // (560 to 720) and ends at 360 px (460 to 820), so they spread by 200 px, the figure used
        // for the zoom below.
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
    public void ASymmetricPinchGrowsHerAboutTheWindowsCentre()
    {
        // The point of her at the window's centre stays there while she comes closer.
        var camera = Engine.Rendering.Camera.Main(world.Runtime)!;
        // A point 3.1 units straight ahead of the camera, so it is seen at the centre. It is then
        // turned into the turntable's own space, which lets the same spot on her be found again
        // after she has moved.
        var ray = camera.Transform.Position + (camera.Transform.Forward * 3.1f);
        Matrix4x4.Invert(Turntable.Transform.LocalToWorld, out var toTurntable);
        var onHer = Vector3.Transform(ray, toTurntable);
        var before = Screen(camera, ray);

        // Both fingers move 160 px outwards about x = 640, half of the 1280 px width, so their
        // midpoint stays put while the spread grows from 160 to 480 px.
        world.Host.Play(InputScript.Parse(
            "at 0 touch-down 0 560,360\nat 0 touch-down 1 720,360\n" +
            "at 0.1 touch-move 0 400,360 0.4\nat 0.1 touch-move 1 880,360 0.4\n" +
            "at 0.6 touch-up 0\nat 0.6 touch-up 1"));
        world.Step(90);

        Assert.True(Controller.zoom > 0.2f);
        // The spot was 3.1 units away; under 2.9 shows that she came closer, so the unchanged
        // screen position isn't just the result of nothing moving.
        Assert.True(Vector3.Distance(camera.Transform.Position, Vector3.Transform(onHer, Turntable.Transform.LocalToWorld)) < 3.1f - 0.2f);
        var after = Screen(camera, Vector3.Transform(onHer, Turntable.Transform.LocalToWorld));
        Assert.Equal(before.X, after.X, 0.5f);
        Assert.Equal(before.Y, after.Y, 0.5f);
        Assert.Equal("X: 0.00", Controller.valueText!.Text[..7]);
    }

    [Fact]
    public void HerNameTagStandsInTheWorldFacingTheCameraAndLeavesWithHer()
    {
        var frame = world.Runtime.Frame.Scene;
        var camera = Engine.Rendering.Camera.Main(world.Runtime)!;
        var texts = frame.TextsOf(frame.ViewOf(camera)!.Value);
        var tag = Assert.Single(texts.ToArray());
        Assert.Equal(CharacterViewerScene.CharacterLabel, tag.Characters.Span.ToString());
        Assert.True(tag.OutlineWidth > 0f);
        // TransformNormal drops the translation and keeps the tag's facing. A dot product of 1
        // with the reversed camera direction means that the tag looks straight back at the camera;
        // 0 would be edge on.
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, tag.Matrix)), -camera.Transform.Forward), 4);

        world.Host.Click("CharacterToggleButton");
        world.Step(2);
        Assert.Equal(0, world.Runtime.Frame.Scene.TextCount);
        world.Host.Click("CharacterToggleButton");
        world.Step(2);
        Assert.Equal(1, world.Runtime.Frame.Scene.TextCount);
    }

    // Window pixels from the bottom-left, as the controller's input sees the screen.
    private Vector2 Screen(Engine.Rendering.Camera camera, Vector3 world)
    {
        var (w, h) = (this.world.Runtime.Input.ScreenWidth, this.world.Runtime.Input.ScreenHeight);
        // System.Numerics treats vectors as rows, so view comes before projection. The height is
        // cast to float because integer division would cut the ratio of 1280 by 720 down to 1.
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.ViewMatrix * camera.ProjectionMatrix(w / (float)h));
        // Dividing by W gives -1 to 1 across the screen; adding 1 and halving gives 0 to 1, then
        // pixels. A point on the camera's axis has X 0, so on a 1280 px screen it lands at 640.
        return new Vector2(((clip.X / clip.W) + 1f) * 0.5f * w, ((clip.Y / clip.W) + 1f) * 0.5f * h);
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

        // The face preset is still selected here, so the reset has to undo the 0.2 pan and end
        // exactly on the position kept in face.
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
        // Runs ahead of each frame to put the pointer on the button and hold it down, so the press
        // lasts while the handler stays attached.
        void Down(Runtime r)
        {
            r.Input.SetMousePosition(rect.Center);
            r.Input.SetMouseButton(MouseButton.Left, true);
        }

        world.Host.BeforeFrame += Down;
        world.Step(30);
        world.Host.BeforeFrame -= Down;
        var held = Controller.panX;
        // Thirty frames of a sixtieth of a second make half a second, so the pan is half of
        // panSpeed.
        Assert.Equal(30 * Controller.panSpeed / 60f, held, 2);
        // A press on the button must not also turn her, so her front has no sideways part.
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
        // Space moves the story on until it offers its choices. The limit of 40 presses keeps a
        // story that never gets there from looping forever.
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
        // The same player object is asked before and after, so this also shows that the story's
        // engine lives through the visit.
        Assert.True(world.Host.StepUntil(() => player.CurrentLabel == CharacterViewerScene.ReturnLabel, 10));
        Assert.Empty(world.Errors);
    }
}
