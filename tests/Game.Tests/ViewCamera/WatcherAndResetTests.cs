/*
 * Tests two scene components on the headless host. PrefabMultiStateManager polls for scene objects
 * by name, shows object B while one is active and object C otherwise, and raises an event when it
 * applies a state. Its tests step a private Rig, which logs each event with its frame number, so
 * the expected lists fix both the order and the timing. ResetTransformOnEnable remembers a pose
 * when it is added and puts it back on later enables, which is tested by toggling the component
 * and its object.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Game.ViewCamera;

namespace Janken.Game.Tests.ViewCamera;

public class PrefabMultiStateManagerTests
{
    /// <summary>
    /// The property initialisers run before the constructor body, so the world and the event list
    /// exist when the constructor uses them. The holder stays inactive until every field and
    /// listener is set, because the manager starts when its object becomes active.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig(float pollInterval, params string[] names)
        {
            B = new SceneObject("Shown", World.Runtime);
            C = new SceneObject("NoCharacterPanel", World.Runtime);
            var holder = new SceneObject("Watcher", World.Runtime);
            holder.SetActive(false);
            Manager = holder.AddComponent<PrefabMultiStateManager>();
            Manager.targetPrefabNames = [.. names];
            Manager.objectB = B;
            Manager.objectC = C;
            Manager.pollInterval = pollInterval;
            // Records the event and the frame it came in, so "B@2" means B was shown in frame 2.
            Manager.onObjectBActivated.AddSceneListener(() => Events.Add("B@" + World.Runtime.Time.FrameCount));
            Manager.onObjectCActivated.AddSceneListener(() => Events.Add("C@" + World.Runtime.Time.FrameCount));
            holder.SetActive(true);
        }

        public World World { get; } = new();

        public PrefabMultiStateManager Manager { get; }

        public SceneObject B { get; }

        public SceneObject C { get; }

        public List<string> Events { get; } = new();

        public (bool B, bool C) Shown => (B.ActiveSelf, C.ActiveSelf);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void TheStartShowsWhatIsThereOnceWithItsEvent()
    {
        using (var rig = new Rig(0.2f, "Mina"))
        {
            rig.World.Step();
            Assert.Equal((false, true), rig.Shown);
            Assert.Equal(["C@1"], rig.Events);
        }

        using (var rig = new Rig(0.2f, "Mina"))
        {
            // Created before the first frame, so the first check already finds it and C's event
            // never comes.
            _ = new SceneObject("Mina", rig.World.Runtime);
            rig.World.Step();
            Assert.Equal((true, false), rig.Shown);
            Assert.Equal(["B@1"], rig.Events);
        }
    }

    [Fact]
    public void ComingAndGoingSwitchesOnceEachAndInactiveCountsAsAbsent()
    {
        // An interval of 0 checks in every frame. Frame 1 finds nothing, frame 2 finds both
        // objects, frames 5 to 7 still find Rin, frame 8 sees her inactive and frame 11 sees her
        // back.
        using var rig = new Rig(0f, "Mina", "", "Rin");
        rig.World.Step();
        var mina = new SceneObject("Mina", rig.World.Runtime);
        var rin = new SceneObject("Rin", rig.World.Runtime);
        rig.World.Step(3);
        Assert.Equal((true, false), rig.Shown);

        // One of two gone: still found, no event.
        SceneObject.DestroyImmediate(mina);
        rig.World.Step(3);
        rin.SetActive(false);
        rig.World.Step(3);
        Assert.Equal((false, true), rig.Shown);
        rin.SetActive(true);
        rig.World.Step();
        Assert.Equal(["C@1", "B@2", "C@8", "B@11"], rig.Events);
    }

    /// <summary>
    /// Both counts are frames after the first check. At 60 frames per second 0.2 s is 12 frames, so
    /// after 10 the new object is still unnoticed and by 12 it is shown.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 10, 12)] // noticed at the next check, at most about the interval plus a frame later
    [InlineData(0.5f, 28, 30)]
    [InlineData(0f, 0, 1)]
    public void ChecksComeEveryPollInterval(float interval, int notYet, int seen)
    {
        using var rig = new Rig(interval, "Mina");
        rig.World.Step();
        _ = new SceneObject("Mina", rig.World.Runtime);
        rig.World.Step(notYet);
        Assert.Equal((false, true), rig.Shown);
        rig.World.Step(seen - notYet);
        Assert.Equal((true, false), rig.Shown);
    }

    [Fact]
    public void WithoutNamesEveryCheckAppliesNotFoundAgainAndForcedChecksApplyTheResult()
    {
        using (var rig = new Rig(0f))
        {
            rig.World.Step(3);
            // With no names the result is applied at each check rather than on a change, so the
            // event repeats, twice in frame 1.
            Assert.Equal(["C@1", "C@1", "C@2", "C@3"], rig.Events);
        }

        // A 10 s interval keeps polling out of the way. Each forced check raises B's event in the
        // current frame, even the second one, which changes nothing.
        using (var rig = new Rig(10f, "Mina"))
        {
            rig.World.Step();
            _ = new SceneObject("Mina", rig.World.Runtime);
            rig.Manager.ForceCheckAndApply();
            rig.Manager.ForceCheckAndApply();
            Assert.Equal((true, false), rig.Shown);
            Assert.Equal(["C@1", "B@1", "B@1"], rig.Events);
        }
    }
}

public class ResetTransformOnEnableTests
{
    [Fact]
    public void EveryLaterEnableRestoresThePoseFromCreationAndLeavesScaleAlone()
    {
        using var world = new World();
        var o = new SceneObject("Mina", world.Runtime);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // The pose is taken here, at (1, 2, 3) and 0.5 radians, and the component's own object
        // becomes the target.
        var reset = o.AddComponent<ResetTransformOnEnable>();
        Assert.Same(o, reset.target);

        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalScale = new Vector3(2);
        reset.Enabled = false;
        reset.Enabled = true;
        // Position and rotation return, while the scale of 2 set after creation stays.
        Assert.Equal((new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), new Vector3(2)), (o.Transform.LocalPosition, o.Transform.LocalRotation, o.Transform.LocalScale));

        // Reactivating the object counts as an enable just as toggling the component does.
        o.SetActive(false);
        o.Transform.LocalPosition = new Vector3(9, 9, 9);
        o.SetActive(true);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
    }
}
