/*
 * Drives the pan, zoom and rotation controller and its camera presets frame by frame, checking
 * when input is blocked and when a preset places its target. The tests set fields or toggle
 * objects, advance a ViewerRig or a World by whole frames, then read offsets, transforms and
 * logged messages. Times are therefore counted in frames of 1/60 s, and most step counts sit just
 * before or just after a limit. Presets and controller meet in the later tests, where a placement
 * can change the controller's target or home pose.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Rendering;
using Janken.Game.ViewCamera;
using Kairo.IPZR;

namespace Janken.Game.Tests.ViewCamera;

public class InputBlockTests
{
    /// <summary>
    /// The block lasts 2 s, or 120 frames. After 118 the held D has still added nothing beyond its
    /// first frame; three more pass the end, and the same held key pans again.
    /// </summary>
    [Fact]
    public void SwitchingTheTargetOffAndOnResetsItAndBlocksKeysFromTheNextFrameForTwoSeconds()
    {
        using var rig = new ViewerRig();
        rig.Step();
        rig.Controller.panX = 0.3f;
        rig.Target.SetActive(false);
        rig.Step();
        rig.Target.SetActive(true);
        rig.Keys.Add(Key.D);
        rig.Step();

        // The switching frame reset the offsets, then its own keys still counted.
        Assert.True(rig.Controller.isInputBlocked);
        Assert.Equal(Step(1), rig.Controller.panX, 5);
        Assert.Contains("オブジェクトがアクティブになりました - リセットを実行します", rig.World.Messages);
        Assert.Contains("BlockInputForSeconds: 2秒間のブロック開始", rig.World.Messages);

        rig.Step(118);
        Assert.Equal(Step(1), rig.Controller.panX, 5);
        rig.Step(3);
        Assert.False(rig.Controller.isInputBlocked);
        Assert.Contains("BlockInputForSeconds: ブロック終了", rig.World.Messages);
        Assert.True(rig.Controller.panX > Step(1));
    }

    /// <summary>
    /// No key is held, so panX can only change through a reset. That it is still exactly 0.2 ten
    /// frames later, with a single start message, shows that the toggle caused neither a reset nor
    /// a second block.
    /// </summary>
    [Fact]
    public void ATargetToggledDuringABlockIsNotResetAgain()
    {
        using var rig = new ViewerRig();
        rig.Step();
        rig.Controller.ForceResetWithBlock();
        rig.Step();
        rig.Controller.panX = 0.2f;
        rig.Target.SetActive(false);
        rig.Step();
        rig.Target.SetActive(true);
        rig.Step(10);
        Assert.Equal(0.2f, rig.Controller.panX);
        Assert.Single(rig.World.Messages, m => m.StartsWith("BlockInputForSeconds: ", StringComparison.Ordinal) && m.EndsWith("開始", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second call comes 60 frames into a 120-frame block. 60 + 62 = 122 frames pass the first
    /// block's end, whereas a restarted block would have run to frame 180.
    /// </summary>
    [Fact]
    public void ForceResetWhileBlockedResetsButKeepsTheBlocksEnd()
    {
        using var rig = new ViewerRig();
        rig.Step();
        rig.Controller.ForceResetWithBlock();
        rig.Step(60);
        rig.Controller.panX = 0.2f;
        rig.Controller.ForceResetWithBlock();
        Assert.Equal(0f, rig.Controller.panX);
        Assert.Contains("すでにブロック中です。重複を避けます。", rig.World.Messages);
        rig.Step(62);
        Assert.False(rig.Controller.isInputBlocked);
    }

    [Fact]
    public void ForceResetOnAnInactiveControllerReservesOneResetAndOneDelayedBlock()
    {
        using var rig = new ViewerRig();
        rig.Step();
        rig.Controller.Object.SetActive(false);
        rig.Controller.ForceResetWithBlock();
        rig.Controller.ForceResetWithBlock();
        // Both calls log, but they set the same flag, which is why the end of the test finds one
        // delayed block and not two.
        Assert.Equal(2, rig.World.Messages.Count(m => m == "ForceResetWithBlock: フラグをセット（OnEnable時実行）"));

        rig.Target.Transform.LocalPosition = new Vector3(1, 2, 3);
        rig.Controller.Object.SetActive(true);
        // The reset happens inside SetActive, before a frame has run; the block needs the next
        // frame to begin.
        Assert.Equal(Vector3.Zero, rig.Target.Transform.LocalPosition);
        Assert.False(rig.Controller.isInputBlocked);
        rig.Step();
        Assert.True(rig.Controller.isInputBlocked);
        rig.Step(121);
        Assert.False(rig.Controller.isInputBlocked);
        Assert.Single(rig.World.Messages, m => m == "DelayedBlockInput: ブロック開始");
        Assert.Single(rig.World.Messages, m => m == "DelayedBlockInput: ブロック終了");
    }

    /// <summary>
    /// The timed block would end at frame 120, and frame 150 is still blocked because the new block
    /// began at 90 with its own 120 frames. It is over 121 frames after its start. The missing end
    /// message shows that the first block was stopped, not left to run out beside the second.
    /// </summary>
    [Fact]
    public void ResetAndBlockStopsATimedBlockAndRunsItsFullLengthInFrameDeltas()
    {
        using var rig = new ViewerRig();
        rig.Step();
        rig.Controller.ForceResetWithBlock();
        rig.Step(90); // 1.5 s into a 2 s timed block
        rig.Controller.ResetAndBlockInput();
        rig.Step(60);
        Assert.True(rig.Controller.isInputBlocked); // the timed block would have ended here
        rig.Step(61);
        Assert.False(rig.Controller.isInputBlocked);
        Assert.Contains("GuaranteedBlockInput: ブロック終了", rig.World.Messages);
        Assert.DoesNotContain("BlockInputForSeconds: ブロック終了", rig.World.Messages);
    }

    /// <summary>
    /// R is read with the frame's input, which the block holds back, while the button's press
    /// reaches the reset directly and needs no step.
    /// </summary>
    [Fact]
    public void DuringABlockTheResetButtonResetsButRDoesNot()
    {
        using var rig = new ViewerRig();
        rig.Step();
        rig.Controller.ForceResetWithBlock();
        rig.Step();
        rig.Controller.panX = 0.3f;
        rig.Keys.Add(Key.R);
        rig.Step(2);
        Assert.Equal(0.3f, rig.Controller.panX);
        rig.Controller.buttonReset!.Press();
        Assert.Equal(0f, rig.Controller.panX);
    }

    /// <summary>
    /// Only 10 of the 120 frames have passed when the controller is disabled. Enabling it again
    /// does not resume the rest, so D pans within two frames.
    /// </summary>
    [Fact]
    public void DisablingDuringABlockEndsIt()
    {
        using var rig = new ViewerRig();
        rig.Step();
        rig.Controller.ForceResetWithBlock();
        rig.Step(10);
        rig.Controller.Enabled = false;
        rig.Controller.Enabled = true;
        rig.Keys.Add(Key.D);
        rig.Step(2);
        Assert.False(rig.Controller.isInputBlocked);
        Assert.True(rig.Controller.panX > 0);
    }

    /// <summary>
    /// The pan that a held key adds over the given frames, at 0.5 units a second and 60 frames a
    /// second: one frame gives about 0.0083.
    /// </summary>
    private static float Step(int frames) => frames * 0.5f / 60f;
}

public class CameraPresetTests
{
    /// <summary>
    /// Builds a preset below the given parent. The object is inactive while the component is added
    /// and configured, so the fields are already set when activation enables the preset and its
    /// wait for placement begins. Setting them after activation would let the preset start with its
    /// defaults.
    /// </summary>
    private static IntegratedPanZoomRotationCamera Preset(World world, SceneObject parent, string name, Action<IntegratedPanZoomRotationCamera> configure)
    {
        var o = new SceneObject(name, world.Runtime);
        o.SetParent(parent, keepWorldPlacement: false);
        o.SetActive(false);
        var preset = o.AddComponent<IntegratedPanZoomRotationCamera>();
        configure(preset);
        o.SetActive(true);
        return preset;
    }

    /// <summary>
    /// The wait is the larger of waitFrame and 3: a value of 0 or 1 still gives 3, and 5 gives 5.
    /// Stepping one frame short and then one more pins the exact frame.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    public void ThePlacementWaitsAtLeastThreeFrames(int waitFrame, int frames)
    {
        using var world = new World();
        var target = new SceneObject("Target", world.Runtime);
        var holder = new SceneObject("Presets", world.Runtime);
        var preset = Preset(world, holder, "Front", p =>
        {
            p.target = target;
            p.position = new Vector3(0, 0, 2);
            p.waitFrame = waitFrame;
        });
        world.Step(frames - 1);
        Assert.False(preset.IsApplied());
        world.Step();
        Assert.True(preset.IsApplied());
        Assert.Equal(new Vector3(0, 0, 2), target.Transform.Position);
    }

    /// <summary>
    /// Five searches fail, and each logs its own warning. The first four announce a retry and the
    /// fifth gives up, so there are four retry messages with three gaps between them.
    /// </summary>
    [Fact]
    public void ATargetThatNeverTurnsUpIsRetriedFiveTimesATenthOfASecondApart()
    {
        using var world = new World();
        var holder = new SceneObject("Presets", world.Runtime);
        var preset = Preset(world, holder, "Front", p => p.targetName = "Nobody");
        world.Step(60);
        var warnings = world.Log.Messages(LogLevel.Warning).ToList();
        Assert.Equal(
            [
                "[IPZR-Camera] 'Nobody' が見つかりませんでした", "[IPZR-Camera] 対象が見つからないため再試行します (1/5)",
                "[IPZR-Camera] 'Nobody' が見つかりませんでした", "[IPZR-Camera] 対象が見つからないため再試行します (2/5)",
                "[IPZR-Camera] 'Nobody' が見つかりませんでした", "[IPZR-Camera] 対象が見つからないため再試行します (3/5)",
                "[IPZR-Camera] 'Nobody' が見つかりませんでした", "[IPZR-Camera] 対象が見つからないため再試行します (4/5)",
                "[IPZR-Camera] 'Nobody' が見つかりませんでした", "[IPZR-Camera] 5回試行しましたが対象Transform が見つかりませんでした (Controller=False)",
            ],
            warnings);
        var times = world.Log.Entries.Where(e => e.Message.Contains("再試行します", StringComparison.Ordinal)).Select(e => e.GameTime).ToList();
        // A wait of 0.1 s ends on a whole frame, the sixth or the seventh (about 0.117 s), which
        // the upper bound allows for.
        Assert.All(times.Zip(times.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 0.099, 0.12));
        Assert.False(preset.IsApplied());
    }

    /// <summary>
    /// Two objects share the name, and the one at the top was created first. Only the one two
    /// levels below Stage moves, so the order of creation does not decide it.
    /// </summary>
    [Fact]
    public void TheNameSearchReachesDeepUnderTheScenesTopObjectsButNeverTheTopObjectsThemselves()
    {
        using var world = new World();
        var top = new SceneObject("Wanted", world.Runtime);
        var stage = new SceneObject("Stage", world.Runtime);
        var shelf = new SceneObject("Shelf", world.Runtime);
        shelf.SetParent(stage, keepWorldPlacement: false);
        var deep = new SceneObject("Wanted", world.Runtime);
        deep.SetParent(shelf, keepWorldPlacement: false);
        var preset = Preset(world, new SceneObject("Presets", world.Runtime), "Front", p =>
        {
            p.targetName = "Wanted";
            p.position = new Vector3(0, 7, 0);
        });

        preset.ReapplyToTarget();
        Assert.True(preset.IsApplied());
        Assert.Equal(new Vector3(0, 7, 0), deep.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, top.Transform.Position);

        // Stage exists but has no parent, so the search misses it, and the preset no longer counts
        // as applied despite its earlier success.
        preset.SetTargetByName("Stage");
        preset.ReapplyToTarget();
        Assert.False(preset.IsApplied());
        Assert.Contains("[IPZR-Camera] 'Stage' が見つかりませんでした", world.Errors);
    }

    /// <summary>
    /// The preset sits on a child of the controller's object, so it knows the controller and uses
    /// that target, although its own reference and name both point to Other.
    /// </summary>
    [Fact]
    public void AKnownControllersTargetWinsAndAMissingNameStillFallsBackToTheReference()
    {
        using var rig = new ViewerRig();
        var other = new SceneObject("Other", rig.World.Runtime);
        var preset = Preset(rig.World, rig.Controller.Object, "Front", p =>
        {
            p.target = other;
            p.targetName = "Other";
            p.position = new Vector3(0, 0.5f, 0);
        });
        rig.Step(5);
        Assert.Equal(new Vector3(0, 0.5f, 0), rig.Target.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, other.Transform.Position);

        // With no controller target left, the name is tried next; it fails with a logged message,
        // and the placement then uses the direct reference.
        rig.Controller.targetObject = null;
        preset.SetTargetByName("Missing");
        preset.target = other;
        preset.ForceReapply();
        Assert.Equal(new Vector3(0, 0.5f, 0), other.Transform.Position);
        Assert.Contains("[IPZR-Camera] 'Missing' が見つかりませんでした", rig.World.Errors);
    }

    /// <summary>
    /// The multiplier replaces the scale instead of multiplying it: 2 turns a scale of 3 into 2,
    /// not 6. One means "leave the scale alone", and the comparison has a tolerance, since
    /// 1.0000001f is a float slightly above 1 and would otherwise set the scale to about 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(1.0000001f, 3f)]
    [InlineData(2f, 2f)]
    public void TheZoomMultiplierSetsTheScaleUnlessItIsOne(float multiplier, float scale)
    {
        using var world = new World();
        var target = new SceneObject("Target", world.Runtime);
        target.Transform.LocalScale = new Vector3(3f);
        var preset = Preset(world, new SceneObject("P", world.Runtime), "Front", p => p.zoomMultiplier = multiplier);
        preset.ApplyTo(target);
        Assert.Equal(new Vector3(scale), target.Transform.LocalScale);
    }

    /// <summary>
    /// The parent is moved and turned, so a pose applied as local would land elsewhere. The order
    /// of the turns shows too: with Y before X, right would end pointing up and forward would point
    /// to −X, making both checked components 0.
    /// </summary>
    [Fact]
    public void RotationIsZThenXThenYAndWorldSpaceIgnoresTheParent()
    {
        using var world = new World();
        var parent = new SceneObject("Parent", world.Runtime);
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var target = new SceneObject("Target", world.Runtime);
        target.SetParent(parent, keepWorldPlacement: false);
        var preset = Preset(world, new SceneObject("P", world.Runtime), "Front", p =>
        {
            p.positionSpace = SpaceMode.World;
            p.rotationSpace = SpaceMode.World;
            p.position = new Vector3(1, 2, 3);
            p.rotation = new Vector3(90, 90, 0);
        });
        preset.ApplyTo(target);
        Assert.Equal(1f, target.Transform.Position.X, 4);
        Assert.Equal(3f, target.Transform.Position.Z, 4);

        // X 90° first turns forward (−Z) to up, then Y 90° leaves up alone; the right axis goes to −Z.
        var right = Vector3.Transform(Vector3.UnitX, target.Transform.Rotation);
        Assert.Equal(-1f, right.Z, 4);
        var forward = Vector3.Transform(-Vector3.UnitZ, target.Transform.Rotation);
        Assert.Equal(1f, forward.Y, 4);
    }

    [Fact]
    public void RestoreOnDisablePutsBackThePoseFromBeforeTheFirstPlacementButNotForATopLevelPreset()
    {
        using var world = new World();
        var target = new SceneObject("Target", world.Runtime);
        target.Transform.LocalPosition = new Vector3(1, 1, 1);
        var holder = new SceneObject("Presets", world.Runtime);
        var nested = Preset(world, holder, "Nested", p =>
        {
            p.target = target;
            p.position = new Vector3(0, 0, 4);
            p.restoreOnDisable = true;
        });
        // Four frames outlast the three-frame wait, so the first placement has saved the pose (1,
        // 1, 1) before the next two calls.
        world.Step(4);
        nested.ApplyTo(target);
        nested.ReapplyToTarget(); // a second placement keeps the first saved pose
        nested.Enabled = false;
        Assert.Equal(new Vector3(1, 1, 1), target.Transform.LocalPosition);

        // Built by hand because the Preset helper gives its object a parent, and here the missing
        // parent is the point: the target stays where the preset put it.
        var topLevel = new SceneObject("TopPreset", world.Runtime);
        topLevel.SetActive(false);
        var top = topLevel.AddComponent<IntegratedPanZoomRotationCamera>();
        top.target = target;
        top.position = new Vector3(0, 0, 4);
        top.restoreOnDisable = true;
        topLevel.SetActive(true);
        world.Step(4);
        top.Enabled = false;
        Assert.Equal(new Vector3(0, 0, 4), target.Transform.LocalPosition);
    }

    /// <summary>
    /// The four frames after SetTarget are longer than the placement wait, so a wait restarted by
    /// the new target would have moved B by then.
    /// </summary>
    [Fact]
    public void SetTargetMovesNothingUntilTheNextPlacement()
    {
        using var world = new World();
        var a = new SceneObject("A", world.Runtime);
        var b = new SceneObject("B", world.Runtime);
        var preset = Preset(world, new SceneObject("P", world.Runtime), "Front", p =>
        {
            p.target = a;
            p.position = Vector3.One;
        });
        world.Step(4);
        preset.SetTarget(b);
        world.Step(4);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
        preset.ReapplyToTarget();
        Assert.Equal(Vector3.One, b.Transform.Position);
    }

    /// <summary>
    /// The first placement finds the offsets at zero, so its position becomes the home, and 30
    /// frames of easing do not pull it away.
    /// </summary>
    [Fact]
    public void APlacementWithZeroOffsetsBecomesTheHomeAndAfterPanningTheEasingDrawsItBack()
    {
        using var rig = new ViewerRig();
        var preset = Preset(rig.World, rig.Controller.Object, "Front", p => p.position = new Vector3(0, 0.4f, 0));
        rig.Step(5);
        Assert.Equal(ViewerRig.PivotPosition + new Vector3(0, 0.4f, 0), rig.Controller.initialPosition);
        rig.Step(30);
        Assert.Equal(ViewerRig.PivotPosition.Y + 0.4f, rig.Target.Transform.Position.Y, 4);

        // A non-zero offset now stands for a view the user has moved. Enabling the preset again
        // starts a new placement, but the home position stays at +0.4, and easing brings the
        // target back there from −0.4. The 90° turn of that placement is kept.
        rig.Controller.panX = 0.1f;
        preset.Enabled = false;
        preset.position = new Vector3(0, -0.4f, 0);
        preset.rotation = new Vector3(0, 90, 0);
        preset.Enabled = true;
        rig.Step(60);
        Assert.Equal(ViewerRig.PivotPosition.Y + 0.4f, rig.Target.Transform.Position.Y, 3);
        Assert.Equal(90f, ViewerRig.AngleAbout(rig.Target.Transform.Rotation, Vector3.UnitY), 2);
    }

    /// <summary>
    /// The controller starts without a target. OnCameraApplied makes the given object its target,
    /// takes its position as the home and, as it carries a Camera, also stores it as spriteCamera.
    /// </summary>
    [Fact]
    public void AnAdoptedTargetWithACameraBecomesTheSpriteCamera()
    {
        using var world = new World();
        var holder = new SceneObject("Controller", world.Runtime);
        var controller = holder.AddComponent<IntegratedPanZoomRotationController>();
        var cam = new SceneObject("SpriteCam", world.Runtime);
        cam.AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 0, 5);
        controller.OnCameraApplied(cam);
        Assert.Same(cam, controller.targetObject);
        Assert.Same(cam, controller.spriteCamera);
        Assert.Equal(new Vector3(0, 0, 5), controller.initialPosition);
    }

    [Fact]
    public void ActivationReappliesThePresetsAndRetriesTheFailedOneOnceAfterAFifthOfASecond()
    {
        using var rig = new ViewerRig(configure: c => c.targetObject = null);
        var found = new SceneObject("Found", rig.World.Runtime);
        // Without notifyController the controller does not adopt Found as its target; a controller
        // target would take precedence over the name that the other preset searches for.
        var good = Preset(rig.World, rig.Controller.Object, "Good", p => (p.target, p.notifyController) = (found, false));
        var late = Preset(rig.World, rig.Controller.Object, "Late", p => p.targetName = "LateTarget");
        // 40 frames outlast the late preset's own five attempts (three frames, then four waits of
        // 0.1 s), so a later success can only come from the controller's retry.
        rig.Step(40);
        rig.World.Log.Clear();

        rig.Controller.OnControllerActivated();
        Assert.True(good.IsApplied());
        Assert.False(late.IsApplied());
        Assert.True(rig.Controller.IsRetryPending);

        // Placed under the controller's object because the name search passes over top objects.
        // The retry is due after 0.2 s, or 12 frames: 10 are too few and 14 are enough.
        var lateTarget = new SceneObject("LateTarget", rig.World.Runtime);
        lateTarget.SetParent(rig.Controller.Object, keepWorldPlacement: false);
        rig.Step(10);
        Assert.False(late.IsApplied());
        rig.Step(4);
        Assert.True(late.IsApplied());
        Assert.False(rig.Controller.IsRetryPending);
        Assert.Equal([good, late], rig.Controller.CachedCameras);
    }

    /// <summary>
    /// The first search finds nothing and is not kept, so the next activation searches again at
    /// once and finds the first preset. That result is then reused: after 30 frames the second
    /// preset is still missing from the list, and after 61, just over a second, a new search finds
    /// both.
    /// </summary>
    [Fact]
    public void ActivationWithinTheCooldownReusesTheSearchButAnEmptyOneIsRepeated()
    {
        using var rig = new ViewerRig();
        rig.Step();
        rig.Controller.OnControllerActivated();
        Assert.Empty(rig.Controller.CachedCameras);
        var preset = Preset(rig.World, rig.Controller.Object, "Front", p => p.position = Vector3.UnitY);
        rig.Controller.OnControllerActivated();
        Assert.Single(rig.Controller.CachedCameras);

        var second = Preset(rig.World, rig.Controller.Object, "Side", p => p.position = Vector3.UnitY);
        rig.Step(30);
        rig.Controller.OnControllerActivated();
        Assert.Single(rig.Controller.CachedCameras);
        rig.Step(31);
        rig.Controller.OnControllerActivated();
        Assert.Equal([preset, second], rig.Controller.CachedCameras);
    }

    /// <summary>
    /// The preset's object is created before the controller is added to Root, and the preset has no
    /// target of its own. It must still find the controller, place that controller's target and
    /// pass on the new home; the high ExecutionOrder puts it after the controller.
    /// </summary>
    [Fact]
    public void InALoadingSceneThePresetIsCreatedAndEnabledAfterTheControllerEvenWhenListedFirst()
    {
        using var world = new World();
        world.Runtime.Scenes.Register("View", _ =>
        {
            var root = new SceneObject("Root");
            var presetObject = new SceneObject("Front");
            presetObject.SetParent(root, keepWorldPlacement: false);
            var preset = presetObject.AddComponent<IntegratedPanZoomRotationCamera>();
            preset.position = new Vector3(0, 0.25f, 0);
            var pivot = new SceneObject("Pivot");
            var target = new SceneObject("Target");
            target.SetParent(pivot, keepWorldPlacement: false);
            var controller = root.AddComponent<IntegratedPanZoomRotationController>();
            controller.targetObject = target;
        });
        world.Runtime.Scenes.LoadAsync("View");
        // Eight frames cover both the load and the preset's three-frame wait.
        world.Step(8);

        var loaded = world.Runtime.FindFirstOfType<IntegratedPanZoomRotationCamera>()!;
        Assert.Equal(10000, loaded.ExecutionOrder);
        Assert.NotNull(loaded.Controller);
        var c = world.Runtime.FindFirstOfType<IntegratedPanZoomRotationController>()!;
        Assert.Equal(new Vector3(0, 0.25f, 0), c.initialPosition);
        Assert.Empty(world.Errors);
    }
}
