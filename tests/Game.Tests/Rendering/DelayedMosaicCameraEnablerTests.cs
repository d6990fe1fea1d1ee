/*
 * Checks that DelayedMosaicCameraEnabler switches its camera object on after half a second of game
 * time, and that a mosaic camera then renders as intended. The tests assign the object, advance
 * the world in fixed steps of a sixtieth of a second and look at the active flag. The last test
 * joins the enabler with MosaicCamera and reads the outcome from the rendered frame.
 */
using Janken.Engine;
using Janken.Engine.Rendering;
using Janken.Game.Rendering;

namespace Janken.Game.Tests.Rendering;

public class DelayedMosaicCameraEnablerTests
{
    [Fact]
    public void TheMosaicCameraObjectComesOnHalfASecondAfterTheStartNotAtOnce()
    {
        using var world = new World();
        var mosaic = new SceneObject("MosaicCamera", world.Runtime);
        mosaic.SetActive(false);
        world.Add<DelayedMosaicCameraEnabler>("Enabler").mosaicCameraGO = mosaic;

        world.Step(27); // 0.45 s
        Assert.False(mosaic.ActiveSelf);

        // The two checks stand on either side of 0.5 s, after 27 and 34 steps, with a few steps to
        // spare for when the delay starts counting.
        world.Step(7); // 0.567 s
        Assert.True(mosaic.ActiveSelf);
    }

    [Fact]
    public void ThePauseHoldsTheDelay()
    {
        using var world = new World();
        var mosaic = new SceneObject("MosaicCamera", world.Runtime);
        mosaic.SetActive(false);
        world.Add<DelayedMosaicCameraEnabler>("Enabler").mosaicCameraGO = mosaic;
        // Lets the delay start and run for about 0.1 s before the pause.
        world.Step(6);

        world.Runtime.Time.TimeScale = 0;
        // These steps would last 2 s at normal speed, far beyond the delay, so a timer on unscaled
        // time would switch the object on.
        world.Step(120);

        Assert.False(mosaic.ActiveSelf);
    }

    [Fact]
    public void WithoutAMosaicCameraObjectNothingHappens()
    {
        using var world = new World();
        world.Add<DelayedMosaicCameraEnabler>("Enabler");

        world.Step(60);

        Assert.Empty(world.Errors);
    }
}

public class MosaicCameraTests
{
    [Fact]
    public void AMosaicCameraFollowsItsSourceIntoASmallBlockyTargetShownOnTheWindowOnceSwitchedOn()
    {
        using var world = new World();
        var main = new SceneObject("Main Camera", world.Runtime).AddComponent<Camera>();
        main.FieldOfView = 40;
        var mosaic = MosaicCamera.Create(main, blocksAcross: 32);
        var enabler = world.Add<DelayedMosaicCameraEnabler>("Enabler");
        enabler.mosaicCameraGO = mosaic.Object;

        world.Step();
        var frame = RenderWorld.Of(world.Runtime).Frame;
        // The camera object is still off after one step, so the frame holds no view for it.
        Assert.Null(frame.ViewOf(mosaic));

        world.Step(40);
        frame = RenderWorld.Of(world.Runtime).Frame;
        var view = frame.ViewOf(mosaic)!.Value;
        // The 32 blocks across give 18 down, as 32 × 9 / 16 = 18. Point filtering keeps the block
        // edges hard when this small target is stretched over the window.
        Assert.Equal((32, 18), (view.Target!.Width, view.Target.Height));
        Assert.Equal(FilterMode.Point, view.Target.Filter);
        Assert.True(view.ShowsTargetOnScreen);
        Assert.Equal(40, view.FieldOfView);
        Assert.Same(main.Object, mosaic.Object.Parent);
        Assert.Equal("MosaicCamera", frame.Cameras[^1].Name); // drawn after its source
    }
}
