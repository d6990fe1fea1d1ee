/*
 * Checks how the pan, zoom and rotation controller turns keys, hold buttons, mouse and touches
 * into offsets, display text and the target's pose. Each test builds its own ViewerRig, changes
 * the rig's input between calls to Step, and compares the controller's fields or the target's
 * transform afterwards. Keys, mouse and touches reach the controller only when the next frame
 * begins, so a change needs a Step before it can be checked. Pointer events, button presses and
 * direct calls such as ResetValues act at once. Tests that write an offset themselves step once
 * first, so the controller's starting frame is already past.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Game.Tests.ViewCamera;

public class PanZoomRotationInputTests
{
    /// <summary>
    /// About 0.008333. It holds only for rigs that keep the default frame time and speeds.
    /// </summary>
    private const float Step = 0.5f / 60f; // default pan and zoom speed × one frame

    /// <summary>
    /// Each row gives the held keys, then the expected direction of panX, panY and zoom in units of
    /// Step per frame. Keys add up one by one: Left, A and D give −1 − 1 + 1 = −1, and D with Right
    /// gives 2. Up is negative in y.
    /// </summary>
    public static TheoryData<Key[], float, float, float> KeyTable => new()
    {
        { [Key.D], 1, 0, 0 },
        { [Key.A], -1, 0, 0 },
        { [Key.D, Key.A], 0, 0, 0 },
        { [Key.D, Key.Right], 2, 0, 0 },
        { [Key.Left, Key.A, Key.D], -1, 0, 0 },
        { [Key.W], 0, -1, 0 },
        { [Key.Up], 0, -1, 0 },
        { [Key.W, Key.Up], 0, -2, 0 },
        { [Key.S, Key.W], 0, 0, 0 },
        { [Key.Down], 0, 1, 0 },
        { [Key.E], 0, 0, 1 },
        { [Key.Q], 0, 0, -1 },
        { [Key.E, Key.Q], 0, 0, 0 },
        { [Key.D, Key.S, Key.E], 1, 1, 1 },
    };

    /// <summary>
    /// Four frames keep the largest result, 4 × 2 × Step ≈ 0.067, far below the 0.5 limit, so
    /// clamping plays no part. Five decimals absorb the rounding of repeated float additions.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyTable))]
    public void HeldKeysMoveTheOffsetsPerFrameDelta(Key[] keys, float x, float y, float z)
    {
        using var rig = new ViewerRig();
        rig.Keys.UnionWith(keys);
        rig.Step(4);
        Assert.Equal(4 * x * Step, rig.Controller.panX, 5);
        Assert.Equal(4 * y * Step, rig.Controller.panY, 5);
        Assert.Equal(4 * z * Step, rig.Controller.zoom, 5);
    }

    /// <summary>
    /// Thirty frames bring panY to about −0.25. The target eases towards its place and lags behind,
    /// so only the direction is checked, against the pivot's height of 1.
    /// </summary>
    [Fact]
    public void UpLowersPanYAndTheTargetMovesDownInTheWorld()
    {
        using var rig = new ViewerRig();
        rig.Keys.Add(Key.W);
        rig.Step(30);
        Assert.True(rig.Controller.panY < 0);
        Assert.True(rig.Target.Transform.Position.Y < ViewerRig.PivotPosition.Y);
    }

    [Fact]
    public void AKeyHeldForASecondStopsAtTheLimitAndTheDisplayShowsIt()
    {
        using var rig = new ViewerRig();
        rig.Keys.Add(Key.D);
        // 60 frames × Step reach 0.5; the other 15 push against the limit.
        rig.Step(75);

        // Within a few ulps of the limit the clamped 0.5 counts as equal and is never written.
        Assert.Equal(0.5f, rig.Controller.panX, 5);
        // The whole text is compared, so label order, line breaks, two decimals and the full-width
        // tilde are all fixed here.
        Assert.Equal("X: 0.50 (-0.50～0.50)\nY: 0.00 (-0.50～0.50)\nズーム: 0.00 (-0.50～0.50)", rig.Display);
    }

    /// <summary>
    /// The display rounds to two decimals. −0.004 would format as "-0.00" and must lose its sign,
    /// while −0.006 rounds to −0.01 and keeps it.
    /// </summary>
    [Theory]
    [InlineData(-0.00001f, "X: 0.00")]
    [InlineData(-0.004f, "X: 0.00")]
    [InlineData(-0.006f, "X: -0.01")]
    [InlineData(0.004f, "X: 0.00")]
    public void AValueThatRoundsToZeroReadsWithoutAMinusSign(float panX, string shown)
    {
        // Two pinching fingers never move exactly alike, so a pinch leaves the pan a hair below zero.
        using var rig = new ViewerRig();
        rig.Step();
        rig.Controller.panX = panX;
        rig.Step();
        // The " (" after the number makes sure it ends there, so a third decimal would fail too.
        Assert.StartsWith(shown + " (", rig.Display, StringComparison.Ordinal);
    }

    [Fact]
    public void AValueApproximatelyAtTheLimitIsNotRewritten()
    {
        using var rig = new ViewerRig();
        rig.Step();
        // Lowering the bit pattern of a positive float by 3 gives the third representable value
        // below it: 0.5 − 3 × 2^-25, about 0.49999991.
        var nearLimit = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(0.5f) - 3);
        rig.Controller.panX = nearLimit;
        rig.Keys.Add(Key.D);
        rig.Step(5);
        // Compared without a tolerance. D pushes past the limit in each of the five frames, but
        // the clamped 0.5 counts as equal to the stored value, which must keep its exact bits.
        Assert.Equal(nearLimit, rig.Controller.panX);

        // Far enough from the limit to count as different, it is clamped onto it.
        rig.Controller.panX = 0.495f;
        // 0.495 + Step is about 0.5033, which clamps to 0.5.
        rig.Step();
        Assert.Equal(0.5f, rig.Controller.panX);
    }

    /// <summary>
    /// The rows bracket the relative tolerance: a difference of 5e-7 of the value is equal at 1 and
    /// at 1000, 2e-6 is not. 1e-7 and 1.02e-7 lie only 2e-9 apart but differ by 2 %, so they are
    /// unequal. Against zero only the floor counts: 1e-44 is under it, 1e-30 over it.
    /// </summary>
    [Theory]
    [InlineData(1000f, 1000.0005f, true)]
    [InlineData(1e-7f, 1.02e-7f, false)]
    [InlineData(1f, 1.0000005f, true)]
    [InlineData(1f, 1.000002f, false)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-30f, false)]
    public void ApproximateEqualityIsRelativeWithATinyFloor(float a, float b, bool equal)
        => Assert.Equal(equal, Janken.Game.ViewCamera.IntegratedPanZoomRotationController.Approximately(a, b));

    [Fact]
    public void RResetsOnlyOnTheFrameItGoesDown()
    {
        using var rig = new ViewerRig();
        rig.Step();
        rig.Controller.panX = 0.3f;
        rig.Keys.Add(Key.R);
        rig.Step();
        Assert.Equal(0f, rig.Controller.panX);

        // R is still in the held set, so a reset that looked at the held state would wipe this 0.2
        // in the next frame.
        rig.Controller.panX = 0.2f;
        rig.Step(3);
        Assert.Equal(0.2f, rig.Controller.panX);
    }

    /// <summary>
    /// The two rows at the limits pin the order. Down before up would end at 0.5 − Step and at −0.5
    /// instead; the row at 0 gives the same result either way.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)] // up first: 0.5 − d, then down back onto the limit
    [InlineData(-0.5f, -0.5f + Step)] // up first is pinned at the lower limit, then down adds
    [InlineData(0f, 0f)]
    public void BothVerticalHoldButtonsApplyUpThenDown(float start, float expected)
    {
        using var rig = new ViewerRig();
        rig.Step();
        rig.Controller.panY = start;
        rig.Controller.isUpPressed = rig.Controller.isDownPressed = true;
        rig.Step();
        Assert.Equal(expected, rig.Controller.panY, 6);
    }

    [Fact]
    public void HoldButtonsAndKeysAddUpAndSlidingOffAButtonStopsIt()
    {
        using var rig = new ViewerRig();
        rig.Step();
        var right = rig.Controller.buttonPanRight!;
        // The button counts as held from this event until PointerUp or PointerExit, with no
        // further events in between.
        rig.Pointer(right, PointerEventType.PointerDown);
        rig.Keys.Add(Key.D);
        rig.Step(2);
        // Two frames with two sources, the button and D, make 4 steps.
        Assert.Equal(4 * Step, rig.Controller.panX, 5);

        rig.Keys.Clear();
        // The pointer leaves without a PointerUp, and that alone must end the hold.
        rig.Pointer(right, PointerEventType.PointerExit);
        rig.Step(2);
        Assert.Equal(4 * Step, rig.Controller.panX, 5);

        rig.Pointer(rig.Controller.buttonZoomOut!, PointerEventType.PointerDown);
        rig.Step();
        rig.Pointer(rig.Controller.buttonZoomOut!, PointerEventType.PointerUp);
        rig.Step();
        // One frame while held gives −Step; the frame after PointerUp adds nothing.
        Assert.Equal(-Step, rig.Controller.zoom, 5);
    }

    [Fact]
    public void TheResetButtonResetsOnceAndLeavesADragGoing()
    {
        using var rig = new ViewerRig();
        rig.Mouse = (new Vector2(100, 100), true);
        rig.Step(2);
        rig.Controller.panX = 0.4f;
        var resets = 0;
        rig.Controller.buttonReset!.OnClick.AddListener(() => resets++);
        // Runs the listeners during the call, so the zero below is there without another frame.
        rig.Controller.buttonReset!.Press();
        Assert.Equal(0f, rig.Controller.panX);
        Assert.True(rig.Controller.isDragging);
        Assert.Equal(2, rig.Controller.buttonReset!.OnClick.RuntimeListenerCount); // the controller's once, and ours

        // Unregistered on disable: a click on a disabled controller's reset does nothing.
        rig.Controller.Enabled = false;
        rig.Controller.panX = 0.4f;
        rig.Controller.buttonReset!.Press();
        Assert.Equal(0.4f, rig.Controller.panX);
    }

    [Fact]
    public void AMouseDragAcrossTheScreenTurnsByRotationSpeedAboutWorldUp()
    {
        using var rig = new ViewerRig();
        // The first frame with the button down only sets where the drag starts. The two moves of
        // 640 px then turn by 2.5° each, since the full width of 1280 px is worth the default
        // speed of 5°.
        rig.Mouse = (new Vector2(0, 360), true);
        rig.Step();
        rig.Mouse = (new Vector2(640, 360), true);
        rig.Step();
        rig.Mouse = (new Vector2(1280, 360), true);
        rig.Step();
        Assert.Equal(5f, ViewerRig.AngleAbout(rig.Target.Transform.Rotation, Vector3.UnitY), 3);

        // With the button up, moving back across the whole width must not turn the target.
        rig.Mouse = (new Vector2(1280, 360), false);
        rig.Step();
        rig.Mouse = (new Vector2(0, 360), false);
        rig.Step();
        Assert.Equal(5f, ViewerRig.AngleAbout(rig.Target.Transform.Rotation, Vector3.UnitY), 3);
    }

    [Fact]
    public void DraggingUpTurnsByANegativeAngleAboutWorldX()
    {
        // Vertical movement is measured against the height: 360 of 720 px × 90° = 45°, negative
        // because the mouse moved up.
        using var rig = new ViewerRig(configure: c => c.rotationSpeed = 90f);
        rig.Mouse = (new Vector2(640, 0), true);
        rig.Step();
        rig.Mouse = (new Vector2(640, 360), true);
        rig.Step();
        Assert.Equal(-45f, ViewerRig.AngleAbout(rig.Target.Transform.Rotation, Vector3.UnitX), 3);
    }

    [Fact]
    public void OneFingerRotatesTwoDoNotThreeRotateWithTheFirstOnly()
    {
        // 128° over 1280 px is 0.1° per pixel, so 100 px turn by 10°.
        using var rig = new ViewerRig(configure: c => c.rotationSpeed = 128f);
        rig.Touch(0, new Vector2(100, 300));
        rig.Step();
        rig.Touch(0, new Vector2(200, 300));
        rig.Step();
        Assert.Equal(10f, ViewerRig.AngleAbout(rig.Target.Transform.Rotation, Vector3.UnitY), 3);

        // A second finger: the pair pans and pinches, nobody rotates.
        rig.Touch(1, new Vector2(600, 300));
        rig.Step();
        // Both fingers move 100 px to the right, so their distance stays 400 px and only the pan
        // changes.
        rig.Touch(0, new Vector2(300, 300));
        rig.Touch(1, new Vector2(700, 300));
        rig.Step();
        Assert.Equal(10f, ViewerRig.AngleAbout(rig.Target.Transform.Rotation, Vector3.UnitY), 3);
        Assert.NotEqual(0f, rig.Controller.panX);

        // A third: the first finger rotates again, from where it last rotated (200 px, so 400 − 200 = 200 px
        // more), and the pair's pan stays where it was.
        var panX = rig.Controller.panX;
        rig.Touch(2, new Vector2(900, 100));
        rig.Step();
        rig.Touch(0, new Vector2(400, 300));
        // The second finger jumps 200 px, which must affect neither the rotation nor the pan.
        rig.Touch(1, new Vector2(900, 300));
        rig.Step();
        Assert.Equal(30f, ViewerRig.AngleAbout(rig.Target.Transform.Rotation, Vector3.UnitY), 3);
        Assert.Equal(panX, rig.Controller.panX);
    }

    [Fact]
    public void PinchAndPanFollowTheTwoFingers()
    {
        using var rig = new ViewerRig(configure: c => c.maxZoom = c.maxPanX = c.maxPanY = 5f);
        rig.Touch(0, new Vector2(500, 300));
        rig.Touch(1, new Vector2(700, 300));
        rig.Step();
        // Resting fingers must add nothing, and neither may their landing count as a movement.
        rig.Step();
        Assert.Equal((0f, 0f, 0f), (rig.Controller.panX, rig.Controller.panY, rig.Controller.zoom));

        // Spread by 100 px: zoom + 100 × 0.5 × 0.001; the mean movement is nil.
        rig.Touch(0, new Vector2(450, 300));
        rig.Touch(1, new Vector2(750, 300));
        rig.Step();
        Assert.Equal(0.05f, rig.Controller.zoom, 5);
        Assert.Equal(0f, rig.Controller.panX, 6);

        // Only one finger moves: pan and pinch still take both into account.
        rig.Touch(1, new Vector2(850, 300));
        rig.Step();
        // The distance grows from 300 to 400 px for another 0.05 of zoom. The mean movement is (0
        // + 100) / 2 = 50 px, which takes 0.025 off panX.
        Assert.Equal(0.1f, rig.Controller.zoom, 5);
        Assert.Equal(-0.5f * 50f * 0.001f, rig.Controller.panX, 5);

        // Both move right and up by 40: panX and panY go down, zoom stays.
        rig.Touch(0, new Vector2(490, 340));
        rig.Touch(1, new Vector2(890, 340));
        rig.Step();
        Assert.Equal(0.1f, rig.Controller.zoom, 5);
        Assert.Equal(-0.025f - 0.02f, rig.Controller.panX, 5);
        Assert.Equal(-0.02f, rig.Controller.panY, 5);
    }

    /// <summary>
    /// lerpSpeed is used as the fraction itself, limited to 0 to 1: 3 acts as 1 and −1 as 0. The
    /// row at 1/20 s expects the same 0.2 as the one at 1/60 s.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.2f, 0.2f)]
    [InlineData(1f / 20f, 0.2f, 0.2f)]
    [InlineData(1f / 60f, 1f, 1f)]
    [InlineData(1f / 60f, 3f, 1f)]
    [InlineData(1f / 60f, 0f, 0f)]
    [InlineData(1f / 60f, -1f, 0f)]
    public void EasingCoversAFixedFractionPerFrameWhateverTheDelta(float delta, float lerpSpeed, float fraction)
    {
        using var rig = new ViewerRig(delta, c => c.lerpSpeed = lerpSpeed);
        rig.Step();
        rig.Controller.panX = 0.4f;
        rig.Step();
        var home = ViewerRig.PivotPosition;
        Assert.Equal(home.X + (0.4f * fraction), rig.Target.Transform.Position.X, 5);
        rig.Step();
        // What is left shrinks by (1 − fraction) each frame. At 0.2 the target has covered 0.4 ×
        // 0.2 = 0.08 after one frame and 0.4 × (1 − 0.64) = 0.144 after two.
        Assert.Equal(home.X + (0.4f * (1 - ((1 - fraction) * (1 - fraction)))), rig.Target.Transform.Position.X, 5);
    }

    [Fact]
    public void EnablingPutsTheTargetAtItsParentAndTheResetRestoresTheHomePose()
    {
        using var rig = new ViewerRig();
        rig.Step();
        Assert.Equal(ViewerRig.PivotPosition, rig.Controller.initialPosition);
        // The rig places the target at a local offset of (0.3, 0.2, 0.1), which enabling has to
        // discard.
        Assert.Equal(ViewerRig.PivotPosition, rig.Target.Transform.Position);

        rig.Controller.panY = 0.3f;
        rig.Mouse = (new Vector2(0, 0), true);
        rig.Step();
        rig.Mouse = (new Vector2(300, 200), true);
        rig.Step(10);
        rig.Controller.ResetValues();
        // No frame runs after ResetValues, so the pose must jump home instead of easing there.
        Assert.Equal((ViewerRig.PivotPosition, Quaternion.Identity), (rig.Target.Transform.Position, rig.Target.Transform.Rotation));
        Assert.Equal(0f, rig.Controller.panY);
    }

    [Fact]
    public void TheSpriteCameraOffsetMovesTheCameraOrTheTargetOrWarns()
    {
        using var rig = new ViewerRig();
        rig.Step();
        rig.Controller.AddSpriteCameraOffset(new Vector3(0, 0, 1));
        Assert.Equal(ViewerRig.PivotPosition + new Vector3(0, 0, 1), rig.Target.Transform.Position);

        var camera = new SceneObject("SpriteCamera", rig.World.Runtime);
        // Once a sprite camera is set it takes the offset in place of the target.
        rig.Controller.spriteCamera = camera;
        rig.Controller.AddSpriteCameraOffset(new Vector3(2, 0, 0));
        Assert.Equal(new Vector3(2, 0, 0), camera.Transform.Position);

        rig.Controller.spriteCamera = null;
        rig.Controller.targetObject = null;
        rig.Controller.AddSpriteCameraOffset(Vector3.One);
        // Errors holds warnings as well, so either level satisfies this.
        Assert.Contains("AddSpriteCameraOffsetが呼ばれましたが、spriteCamera / targetObject のどちらも設定されていません。", rig.World.Errors);
    }

    [Fact]
    public void WithoutATargetTheFirstFrameSaysSoAndInputStillCounts()
    {
        using var rig = new ViewerRig(configure: c => c.targetObject = null);
        rig.Keys.Add(Key.D);
        rig.Step(2);
        Assert.Contains("ターゲットオブジェクトが設定されていません！", rig.World.Errors);
        Assert.True(rig.Controller.panX > 0);
        // Two steps make 0.0167, shown as 0.02.
        Assert.StartsWith("X: 0.02", rig.Display, StringComparison.Ordinal);
    }
}
