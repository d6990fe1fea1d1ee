/*
 * Drives the character stage with key presses on a headless world and reads the result from the
 * animator, the face's blend shape, the scene objects and the rendered frame. The constructor
 * loads the stage and steps two frames, and xUnit builds a new instance for each test case, so no
 * pose or toggle carries over. The last test makes a second world of its own, because it needs the
 * stage registered with a model path that doesn't exist.
 */
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Animation;
using Janken.Engine.Rendering;
using Janken.Engine.UI;

namespace Janken.Game.Tests.Scenes;

/// <summary>The character stage's keys, headless: poses, mouth, mosaic and the camera list.</summary>
public sealed class CharacterStageControlTests : IDisposable
{
    private readonly World world = new();

    public CharacterStageControlTests()
    {
        CharacterStageScene.Register(world.Runtime.Scenes);
        world.Runtime.Scenes.Load(CharacterStageScene.Name);
        world.Step(2);
    }

    public void Dispose() => world.Dispose();

    private Animator Animator => world.Runtime.FindFirstOfType<Animator>()!;

    private SkinnedMeshRenderer Face => world.Runtime.FindFirstOfType<SkinnedMeshRenderer>()!;

    /// <summary>
    /// The shape is looked up by name on the mesh, so the tests don't depend on its index. The
    /// weight runs from 0, shut, to 100, fully open.
    /// </summary>
    private float MouthWeight => Face.GetBlendShapeWeight(Face.GetBlendShapeIndex(MouthToggle.MouthShape));

    [Fact]
    public void SheStartsIdleWithTheMouthShutAndNothingLogged()
    {
        Assert.True(Animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, MouthWeight);
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(Key.Digit1, "Rock")]
    [InlineData(Key.Digit2, "Paper")]
    [InlineData(Key.Digit3, "Scissors")]
    public void ANumberKeyCrossFadesIntoItsHandAndFourBackToIdle(Key key, string state)
    {
        world.Press(key);
        Assert.True(Animator.IsInTransition(0), "the pose was cut in, not cross-faded");
        // During a fade the hand is only the next state; it becomes the current one when the
        // transition ends, so the two are queried in turn.
        Assert.True(Animator.GetNextAnimatorStateInfo(0).IsName(state));

        // The fade takes a quarter of the hand's clip; then the hand is the current state.
        world.Step(60);
        Assert.True(Animator.GetCurrentAnimatorStateInfo(0).IsName(state));
        Assert.False(Animator.IsInTransition(0));

        world.Press(Key.Digit4);
        world.Step(60);
        Assert.True(Animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void MOpensTheMouthOverAFewFramesAndClosesItAgain()
    {
        world.Press(Key.M);
        var partway = MouthWeight;
        // Press runs at least one frame, so the weight has already left 0; a value short of 100
        // shows that the mouth moves over time and doesn't jump.
        Assert.InRange(partway, 1f, 99f);
        world.Step(12);
        Assert.Equal(100f, MouthWeight);

        world.Press(Key.M);
        world.Step(12);
        Assert.Equal(0f, MouthWeight);
    }

    [Fact]
    public void XSwitchesTheMosaicCameraOnAndOff()
    {
        var mosaic = world.Find("MosaicCamera");
        Assert.False(mosaic.ActiveInHierarchy);
        world.Press(Key.X);
        Assert.True(mosaic.ActiveInHierarchy);
        // This step draws a frame with the mosaic camera active, so the count is taken from a
        // frame that has both cameras.
        world.Step();
        Assert.Equal(2, RenderWorld.Of(world.Runtime).Frame.CameraCount);
        world.Press(Key.X);
        Assert.False(mosaic.ActiveInHierarchy);
    }

    [Fact]
    public void F3ListsEveryDrawingCameraWithItsDrawCount()
    {
        var list = world.Find("CameraList");
        Assert.False(list.ActiveSelf);
        world.Press(Key.F3);
        Assert.True(list.ActiveSelf);
        // The expected number comes from the frame itself, so the test still holds when the stage
        // gains or loses meshes.
        var frame = RenderWorld.Of(world.Runtime).Frame;
        var text = list.GetComponent<Label>()!.Text;
        Assert.Contains($"Main Camera　深度 0　描画 {frame.Cameras[0].DrawCount}", text);
        Assert.DoesNotContain("MosaicCamera", text);

        // The list follows the cameras that draw: the mosaic's appears with its target's size.
        world.Press(Key.X);
        world.Step();
        text = list.GetComponent<Label>()!.Text;
        Assert.StartsWith("カメラ 2 台", text);
        Assert.Contains("MosaicCamera　深度 0.5", text);
        Assert.Contains("→ 64×36", text);

        world.Press(Key.F3);
        Assert.False(list.ActiveSelf);
    }

    [Fact]
    public void WithoutHerModelFileTheStageOpensEmptyAndSaysWhichFileIsMissing()
    {
        using var bare = new World();
        // A fresh GUID in the name makes a path where no file can be expected, so the missing
        // model doesn't depend on the machine.
        var missing = Path.Combine(Path.GetTempPath(), $"no-such-model-{Guid.NewGuid():N}.glb");
        CharacterStageScene.Register(bare.Runtime.Scenes, missing);
        bare.Runtime.Scenes.Load(CharacterStageScene.Name);
        bare.Step(2);

        var error = Assert.Single(bare.Errors);
        Assert.StartsWith("CharacterStage: ", error);
        Assert.Contains(missing, error);
        Assert.Null(bare.Runtime.FindFirstOfType<Animator>());
        Assert.NotNull(bare.Runtime.FindObject("Stage"));

        // Her keys find nothing to move and do no harm.
        foreach (var key in new[] { Key.Digit1, Key.M, Key.X, Key.F3 })
        {
            bare.Press(key);
        }

        Assert.Single(bare.Errors);
    }
}
