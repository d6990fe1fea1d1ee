/*
 * Pins down when the engine makes a component's lifecycle calls, from created to destroyed, and in
 * what order. Components note their calls as "Object:Call" in a list, the rig is stepped, and the
 * list is compared with the exact expected sequence. Created and enabled calls come at once on an
 * active object, except inside a scene build, while the first-frame call waits for the next frame
 * to start. Later tests repeat this for creation in other phases, for changes made by a scene
 * build, and for objects altered from within their own disabled calls.
 */
using Janken.Engine;

namespace Janken.Engine.Tests.Core;

public class LifecycleTests
{
    [ExecutionOrder(-5)]
    private sealed class Early : Recording;

    [ExecutionOrder(10)]
    private sealed class Late : Recording;

    private sealed class Plain : Recording;

    private sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ComponentOnActiveObjectRunsTheWholeLifecycleInOrder()
    {
        using var rig = new Rig();
        var c = rig.Add<Plain>("A", r => r.Calls = rig.Calls);
        // Created and enabled before the fields were set above, so record from here on.
        rig.Calls.Clear();
        rig.Step();
        // The first-frame call has been made by now, so the expected list holds no second one
        // after this off and on.
        c.Enabled = false;
        c.Enabled = true;
        rig.Step();
        SceneObject.DestroyImmediate(c.Object);

        Assert.Equal(
            ["A:FirstFrame", "A:Frame", "A:LateFrame", "A:Disabled", "A:Enabled", "A:Frame", "A:LateFrame", "A:Disabled", "A:Destroyed"],
            rig.Calls);
    }

    [Fact]
    public void ComponentUnderInactiveParentWaitsForActivation()
    {
        using var rig = new Rig();
        var parent = new SceneObject("Parent", rig.Runtime);
        parent.SetActive(false);
        var child = new SceneObject("Child", rig.Runtime);
        child.SetParent(parent);
        var c = new Plain { Calls = rig.Calls };
        child.AddComponent(c);
        rig.Step(2);
        Assert.Empty(rig.Calls);

        // Activation itself makes the created and enabled calls, with no step needed; the
        // first-frame call still waits for one.
        parent.SetActive(true);
        Assert.Equal(["Child:Created", "Child:Enabled"], rig.Calls);
        rig.Step();
        Assert.Equal(["Child:Created", "Child:Enabled", "Child:FirstFrame", "Child:Frame", "Child:LateFrame"], rig.Calls);

        rig.Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(["Child:Disabled"], rig.Calls);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void ComponentCreatedDuringAFrameStartsAtTheNextFrameAfterItsEndOfFrameWaits()
    {
        using var rig = new Rig();
        Plain? spawned = null;
        var spawner = rig.Add<Plain>("Spawner");
        spawner.RecordFrames = false;
        spawner.OnFrameDo = self =>
        {
            if (spawned is not null)
            {
                return;
            }

            var o = new SceneObject("Spawned", rig.Runtime);
            spawned = new Plain { Calls = rig.Calls };
            o.AddComponent(spawned);
            // The wait starts in the same frame as the spawn, so its note comes at that frame's
            // end, ahead of the first-frame call. Wiring done there is ready before the new
            // component starts.
            self.StartSequence(EndOfFrameNote(rig.Calls));
        };

        rig.Step();
        Assert.Equal(["Spawned:Created", "Spawned:Enabled", "wiring at end of frame"], rig.Calls);
        rig.Step();
        Assert.Equal(
            ["Spawned:Created", "Spawned:Enabled", "wiring at end of frame", "Spawned:FirstFrame", "Spawned:Frame", "Spawned:LateFrame"],
            rig.Calls);
    }

    private sealed class SpawnOnCreated : Behaviour
    {
        public List<string>? Calls { get; set; }

        protected override void OnCreated() => Spawn(this, Calls!);
    }

    /// <summary>
    /// Adds a component that records no frame calls and starts an end-of-frame note on the owner
    /// right after. The callers differ in when they run it: between frames, during the end-of-frame
    /// phase, or in a created call as a scene load completes.
    /// </summary>
    private static void Spawn(Component owner, List<string> calls)
    {
        var o = new SceneObject("Spawned", owner.Runtime);
        o.AddComponent(new Plain { Calls = calls, RecordFrames = false });
        owner.StartSequence(EndOfFrameNote(calls));
    }

    /// <summary>
    /// Spawns once the end-of-frame phase is under way, so the wait that Spawn begins there misses
    /// the current phase and is held for the next step.
    /// </summary>
    private static IEnumerator<Wait> SpawnAtEndOfFrame(Component owner, List<string> calls)
    {
        yield return Wait.EndOfFrame;
        Spawn(owner, calls);
    }

    public enum OutsideAFrame
    {
        BetweenFrames,
        InTheEndOfFramePhase,
        WhileASceneLoadCompletes,
    }

    [Theory]
    [InlineData(OutsideAFrame.BetweenFrames)]
    [InlineData(OutsideAFrame.InTheEndOfFramePhase)]
    [InlineData(OutsideAFrame.WhileASceneLoadCompletes)]
    public void EndOfFrameWiringBegunOutsideAFramePrecedesTheFirstFrameOfWhatItSpawned(OutsideAFrame when)
    {
        using var rig = new Rig();
        rig.Step();
        if (when == OutsideAFrame.BetweenFrames)
        {
            Spawn(rig.Add<Plain>("Spawner"), rig.Calls);
        }
        else if (when == OutsideAFrame.InTheEndOfFramePhase)
        {
            // Frame 2 makes the spawner's first-frame call, which starts the sequence; the same
            // frame's end then spawns.
            rig.Add<Plain>("Spawner", r => r.OnFirstFrameDo = self => self.StartSequence(SpawnAtEndOfFrame(self, rig.Calls)));
            rig.Step();
        }
        else
        {
            // The list is assigned after AddComponent returns, yet OnCreated hands it on. That
            // holds because created calls are put off until the build has finished.
            rig.Runtime.Scenes.Register("Built", _ => new SceneObject("Spawner").AddComponent<SpawnOnCreated>().Calls = rig.Calls);
            rig.Runtime.Scenes.LoadAsync("Built", LoadMode.Additive);
            rig.Step();
        }

        // The note is still missing in all three cases, although two of them have stepped a frame.
        Assert.Equal(["Spawned:Created", "Spawned:Enabled"], rig.Calls);
        rig.Step();
        // The held wait resumes ahead of the first-frame calls of this step, not at its end, so
        // what a spawner wires up is in place when the spawned component starts.
        Assert.Equal(["Spawned:Created", "Spawned:Enabled", "wiring at end of frame", "Spawned:FirstFrame"], rig.Calls);
    }

    [Fact]
    public void EndOfFrameLoopResumesOncePerFrame()
    {
        using var rig = new Rig();
        var ends = new List<long>();
        rig.Add<Plain>("Owner", r => r.OnFirstFrameDo = self => self.StartSequence(EveryEndOfFrame(rig.Runtime, ends)));
        rig.Step(3);
        // One number per step: a loop that resumed twice in one phase would repeat a count, and
        // one that skipped a frame would leave a gap.
        Assert.Equal([1L, 2L, 3L], ends);
    }

    private static IEnumerator<Wait> EveryEndOfFrame(Runtime runtime, List<long> ends)
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            ends.Add(runtime.Time.FrameCount);
        }
    }

    private static IEnumerator<Wait> EndOfFrameNote(List<string> calls)
    {
        yield return Wait.EndOfFrame;
        calls.Add("wiring at end of frame");
    }

    [Fact]
    public void BatchesFollowExecutionOrderThenCreationOrder()
    {
        using var rig = new Rig();
        var root = new SceneObject("Root", rig.Runtime);
        // Kept inactive while the four are added, so their created calls come together in one
        // batch on activation instead of one by one in the order added.
        root.SetActive(false);
        foreach (var (name, c) in new (string, Recording)[] { ("late", new Late()), ("plain1", new Plain()), ("early", new Early()), ("plain2", new Plain()) })
        {
            var o = new SceneObject(name, rig.Runtime);
            o.SetParent(root);
            c.Calls = rig.Calls;
            c.RecordFrames = false;
            o.AddComponent(c);
        }

        root.SetActive(true);
        rig.Step();
        // Added as late, plain1, early, plain2. Orders -5 and 10 put early first and late last,
        // with the unmarked two between them in creation order. Created and enabled are paired per
        // component before the batch moves on.
        Assert.Equal(
            [
                "early:Created", "early:Enabled", "plain1:Created", "plain1:Enabled", "plain2:Created", "plain2:Enabled", "late:Created", "late:Enabled",
                "early:FirstFrame", "plain1:FirstFrame", "plain2:FirstFrame", "late:FirstFrame",
            ],
            rig.Calls);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameButDestroyImmediateDoesNot()
    {
        using var rig = new Rig();
        var parent = new SceneObject("Parent", rig.Runtime);
        var child = new SceneObject("Child", rig.Runtime);
        child.SetParent(parent);
        var childComponent = child.AddComponent<Plain>();
        var liveDuringFrame = false;
        var watcher = rig.Add<Plain>("Watcher");
        watcher.OnFrameDo = _ =>
        {
            if (rig.Runtime.Time.FrameCount == 1)
            {
                SceneObject.Destroy(parent);
                // Sampled right after Destroy, in the same frame: parent and child must both still
                // be there.
                liveDuringFrame = parent.IsLive() && rig.Runtime.FindObject("Child") is not null;
            }
        };

        rig.Step();
        Assert.True(liveDuringFrame);
        Assert.False(parent.IsLive());
        Assert.False(child.IsLive());
        Assert.False(childComponent.IsLive());
        Assert.Null(rig.Runtime.FindObjectIncludingInactive("Child"));

        var other = new SceneObject("Other", rig.Runtime);
        SceneObject.DestroyImmediate(other);
        Assert.False(other.IsLive());
        Assert.Null(rig.Runtime.FindObjectIncludingInactive("Other"));
    }

    [Fact]
    public void AnExceptionIsLoggedWithTypeAndObjectAndTheFrameGoesOn()
    {
        using var rig = new Rig();
        rig.Add<Thrower>("Faulty");
        var after = rig.Add<Plain>("After", r => r.Calls = rig.Calls);
        rig.Calls.Clear();
        rig.Step(2);

        var errors = rig.Log.Messages(LogLevel.Error).ToList();
        // One per step, which also shows that throwing does not turn the component off.
        Assert.Equal(2, errors.Count);
        Assert.Contains("Thrower", errors[0]);
        Assert.Contains("\"Faulty\"", errors[0]);
        Assert.Contains("boom", errors[0]);
        Assert.Equal(2, rig.Calls.Count(c => c == "After:Frame"));
    }

    [Fact]
    public void DisabledBeforeItsFirstFrameStartsWhenEnabledAgain()
    {
        using var rig = new Rig();
        var c = rig.Add<Plain>("A");
        c.Calls = rig.Calls;
        c.Enabled = false;
        rig.Step(2);
        // Two frames pass with no calls. The first-frame call stays owed and is made after the
        // component is enabled again.
        Assert.Equal(["A:Disabled"], rig.Calls);
        c.Enabled = true;
        rig.Step();
        Assert.Equal(["A:Disabled", "A:Enabled", "A:FirstFrame", "A:Frame", "A:LateFrame"], rig.Calls);
    }

    [Fact]
    public void LiveChecksTreatNullAndDestroyedAlike()
    {
        using var rig = new Rig();
        Plain? none = null;
        var c = rig.Add<Plain>("A");
        Assert.False(none.IsLive());
        Assert.True(c.IsLive());
        SceneObject.DestroyImmediate(c);
        Assert.False(c.IsLive());
        Assert.True(c.Object.IsLive());
        Assert.Null(c.Object.GetComponent<Plain>());
    }

    /// <summary>Notes the frame it was created in and the frame of its first-frame call.</summary>
    private sealed class FrameClock : Behaviour
    {
        /// <summary>
        /// -1 means not called yet; real counts start at 0, before the first step.
        /// </summary>
        public long CreatedIn { get; private set; } = -1;
        public long FirstFrameIn { get; private set; } = -1;

        protected override void OnCreated() => CreatedIn = Runtime.Time.FrameCount;

        protected override void OnFirstFrame() => FirstFrameIn = Runtime.Time.FrameCount;
    }

    /// <summary>Runs an action once, in the frame it is armed for, from the phase it stands for.</summary>
    private sealed class PhaseHook : Behaviour, IInputPhase
    {
        public Action? Do { get; set; }
        public string Phase { get; set; } = "";
        public long Frame { get; set; }

        public void ProcessInput(Runtime runtime) => Fire("input");

        protected override void OnFirstFrame() => Fire("first frame");

        protected override void OnFrame()
        {
            Fire("frame");
            var frame = Runtime.Time.FrameCount;
            // A next-frame wait resumes a frame after it begins, so the sequence starts one frame
            // early: with Frame at 2 it begins in frame 1 and fires in frame 2.
            if (Phase == "sequence step" && frame == Frame - 1)
            {
                StartSequence(StepNextFrame());
            }
            else if (Phase == "end of frame" && frame == Frame)
            {
                StartSequence(AtEndOfFrame());
            }
            else if (Phase == "destroyed" && frame == Frame)
            {
                // Destroy is carried out at the end of this frame, so OnDestroyed fires while the
                // count still equals Frame.
                SceneObject.Destroy(Object);
            }
        }

        protected override void OnLateFrame() => Fire("late frame");

        protected override void OnDestroyed() => Fire("destroyed");

        public void Fire(string phase)
        {
            // Callbacks report here frame after frame, and one passes only if both its phase name
            // and the frame match. The action is cleared before it runs, so it cannot run twice
            // even if it leads back here.
            if (phase == Phase && Runtime.Time.FrameCount == Frame && Do is { } action)
            {
                Do = null;
                action();
            }
        }

        private IEnumerator<Wait> StepNextFrame()
        {
            yield return Wait.NextFrame;
            Fire("sequence step");
        }

        private IEnumerator<Wait> AtEndOfFrame()
        {
            yield return Wait.EndOfFrame;
            Fire("end of frame");
        }
    }

    /// <summary>
    /// These strings are compared with those passed to Fire, and with the test's own branches for
    /// the cases made outside the hook, so a misspelt one would leave nothing created and fail the
    /// null check.
    /// </summary>
    public static TheoryData<string> CreationPhases => new()
    {
        "before the first frame", "between frames", "input", "first frame", "frame", "sequence step",
        "late frame", "drawing", "end of frame", "scene completion", "destroyed",
    };

    [Theory]
    [MemberData(nameof(CreationPhases))]
    public void AComponentCreatedInAnyPhaseGetsItsFirstFrameCallAtTheStartOfTheNextFrame(string phase)
    {
        using var rig = new Rig();
        FrameClock? clock = null;
        void Make() => clock = new SceneObject("Made", rig.Runtime).AddComponent<FrameClock>();

        // The hooks fire in frame 2, which follows frame 1, in which the hook itself started.
        var hook = rig.Add<PhaseHook>("Hook", h => (h.Phase, h.Frame) = (phase, 2));
        hook.Do = Make;
        rig.Runtime.AddInputPhase(hook);
        rig.Runtime.Drawing += r => hook.Fire("drawing");
        rig.Runtime.Scenes.Register("Built", _ => hook.Fire("scene completion"));
        if (phase == "before the first frame")
        {
            Make();
        }

        // Enabled between frames 1 and 2, the hook makes its own first-frame call in frame 2.
        hook.Enabled = phase != "first frame";
        rig.Step();
        hook.Enabled = true;
        if (phase == "between frames")
        {
            Make();
        }
        else if (phase == "scene completion")
        {
            // Asked in frame 1, the load completes (and builds) in frame 2.
            rig.Runtime.Scenes.LoadAsync("Built", LoadMode.Additive);
        }

        // Frames 2 to 4: the hook fires in 2, the clock starts in 3, and the spare frame would
        // overwrite FirstFrameIn if the first-frame call came again.
        rig.Step(3);

        // Made before any step, the clock notes 0 and starts in frame 1; made between frames, it
        // notes 1 and starts in 2; made in any phase of frame 2, it starts in 3.
        var createdIn = phase switch { "before the first frame" => 0, "between frames" => 1, _ => 2 };
        Assert.NotNull(clock);
        Assert.Equal(createdIn, clock.CreatedIn);
        Assert.Equal(clock.CreatedIn + 1, clock.FirstFrameIn);
    }

    /// <summary>
    /// The first value has to match the strings in the test word for word. Created appears just for
    /// the activated object, since a component added disabled to an active object is created
    /// straight away and misses only Enabled. An empty list means that no call at all may be
    /// recorded.
    /// </summary>
    public static TheoryData<string, string[]> ChangesDuringASceneBuild => new()
    {
        // what the scene's build does, the calls the component gets from then to the end of the next frame
        { "deactivates an existing object", ["Existing:Disabled"] },
        { "disables an existing component", ["Existing:Disabled"] },
        { "activates an existing object", ["Existing:Created", "Existing:Enabled", "Existing:FirstFrame", "Existing:Frame", "Existing:LateFrame"] },
        { "enables an existing component", ["Existing:Enabled", "Existing:FirstFrame", "Existing:Frame", "Existing:LateFrame"] },
        { "deactivates an object it builds", [] },
    };

    [Theory]
    [MemberData(nameof(ChangesDuringASceneBuild))]
    public void ChangesASceneBuildMakesToObjectsThatAlreadyExistedTakeEffect(string change, string[] expected)
    {
        using var rig = new Rig();
        // Made inactive, or disabled, before the build: never created, or created but never enabled.
        var obj = new SceneObject("Existing", rig.Runtime);
        obj.SetActive(change != "activates an existing object");
        var existing = new Plain { Calls = rig.Calls, Enabled = change != "enables an existing component" };
        obj.AddComponent(existing);
        rig.Step();
        rig.Calls.Clear();
        rig.Runtime.Scenes.Register("Built", _ =>
        {
            switch (change)
            {
                case "deactivates an existing object": existing.Object.SetActive(false); break;
                case "disables an existing component": existing.Enabled = false; break;
                case "activates an existing object": existing.Object.SetActive(true); break;
                case "enables an existing component": existing.Enabled = true; break;
                case "deactivates an object it builds":
                    // Only the built one records here: it is never created while its object stays off.
                    existing.Calls = null;
                    var built = new SceneObject("Built");
                    // The object is still active at this point. Outside a build the component
                    // would be created at once; here it must wait, and the next line takes its
                    // chance away.
                    built.AddComponent(new Plain { Calls = rig.Calls });
                    built.SetActive(false);
                    break;
            }
        });

        // Loaded between frames; the step after it collects the frame calls, or shows that none
        // come once the component is off.
        rig.Runtime.Scenes.Load("Built", LoadMode.Additive);
        rig.Step();

        Assert.Equal(expected, rig.Calls);
    }

    /// <summary>Turns its object back on from inside the call that says it went off.</summary>
    private class Reviver : Recording
    {
        protected override void OnDisabled()
        {
            base.OnDisabled();
            Object.SetActive(true);
        }
    }

    [ExecutionOrder(-5)]
    private sealed class EarlyReviver : Reviver;

    [ExecutionOrder(10)]
    private sealed class LateReviver : Reviver;

    public enum ReviverRuns
    {
        BeforeItsSibling,
        AfterItsSibling,
    }

    /// <summary>
    /// A reviver that sorts first turns the object back on before the sibling has been reached, so
    /// the sibling hears nothing. One that sorts last does so after the sibling was disabled, so
    /// the sibling has to be enabled again.
    /// </summary>
    [Theory]
    [InlineData(ReviverRuns.BeforeItsSibling, new[] { "O:Disabled", "O:Enabled" }, new string[0])]
    [InlineData(ReviverRuns.AfterItsSibling, new[] { "O:Disabled", "O:Enabled" }, new[] { "O:Disabled", "O:Enabled" })]
    public void ReactivatingFromADisabledCallLeavesEveryComponentEnabled(ReviverRuns reviverRuns, string[] reviverCalls, string[] siblingCalls)
    {
        using var rig = new Rig();
        var obj = new SceneObject("O", rig.Runtime);
        Reviver reviver = reviverRuns == ReviverRuns.BeforeItsSibling ? new EarlyReviver() : new LateReviver();
        var sibling = new Plain();
        obj.AddComponent(reviver);
        obj.AddComponent(sibling);
        rig.Step();
        // Both sit on O and would record the same labels, so each needs a list of its own. Setting
        // them after the step leaves out the start-up calls.
        var heard = new[] { new List<string>(), new List<string>() };
        (reviver.Calls, sibling.Calls) = (heard[0], heard[1]);

        obj.SetActive(false);
        rig.Step();

        Assert.True(obj.ActiveInHierarchy);
        Assert.Equal([.. reviverCalls, "O:Frame", "O:LateFrame"], heard[0]);
        Assert.Equal([.. siblingCalls, "O:Frame", "O:LateFrame"], heard[1]);
    }

    public enum Growth
    {
        AddsAComponentToItsObject,
        ParentsANewChildUnderIt,
        TurnsItsObjectOffAndOnAgain,
        SwapsItsSiblingForANewComponent,
    }

    /// <summary>While its object is being destroyed, adds to it or turns it off and on again.</summary>
    private sealed class Grower : Behaviour
    {
        public Growth How { get; set; }
        public List<string>? Calls { get; set; }
        public Recording? Joined { get; private set; }

        protected override void OnDisabled()
        {
            switch (How)
            {
                case Growth.AddsAComponentToItsObject:
                    Joined = (Recording)Object.AddComponent(new Plain { Calls = Calls });
                    break;
                case Growth.ParentsANewChildUnderIt:
                    // The child is built as an active root, so its component is created and
                    // enabled before it joins the object being destroyed.
                    var child = new SceneObject("Child", Runtime);
                    Joined = (Recording)child.AddComponent(new Plain { Calls = Calls });
                    child.SetParent(Object);
                    break;
                case Growth.TurnsItsObjectOffAndOnAgain:
                    // Run while the destruction is under way, so the enabled calls this causes
                    // must be followed by a second round of disabled calls.
                    Object.SetActive(false);
                    Object.SetActive(true);
                    break;
                case Growth.SwapsItsSiblingForANewComponent:
                    // The object keeps as many parts as it had, so only a fresh look finds the newcomer.
                    SceneObject.DestroyImmediate(Object.GetComponent<Plain>());
                    Joined = (Recording)Object.AddComponent(new Plain { Calls = Calls });
                    break;
            }
        }
    }

    [Theory]
    [InlineData(Growth.AddsAComponentToItsObject, "O")]
    [InlineData(Growth.ParentsANewChildUnderIt, "Child")]
    [InlineData(Growth.TurnsItsObjectOffAndOnAgain, "O")]
    [InlineData(Growth.SwapsItsSiblingForANewComponent, "O")]
    public void WhatADestroyedObjectGainsDuringItsDisabledCallsIsDestroyedWithIt(Growth how, string joinerObject)
    {
        using var rig = new Rig();
        var obj = new SceneObject("O", rig.Runtime);
        var sibling = new Plain();
        obj.AddComponent(sibling);
        var grower = (Grower)obj.AddComponent(new Grower { How = how, Calls = rig.Calls });
        rig.Step();
        // With nothing joining, the sibling is the one observed, from after its start-up calls on.
        // In the other cases it stays silent, so the list holds the newcomer's calls alone.
        sibling.Calls = how == Growth.TurnsItsObjectOffAndOnAgain ? rig.Calls : null;

        SceneObject.DestroyImmediate(obj);
        // Two more frames would expose a component left in the walks, or one still owed a
        // first-frame call.
        rig.Step(2);

        var joiner = how == Growth.TurnsItsObjectOffAndOnAgain ? sibling : grower.Joined!;
        Assert.False(joiner.IsLive());
        // The sibling goes off, comes back, goes off again and is destroyed. A newcomer gets a
        // full life without frame calls, such as Child:Created, Child:Enabled, Child:Disabled,
        // Child:Destroyed.
        var expected = how == Growth.TurnsItsObjectOffAndOnAgain
            ? new[] { "Disabled", "Enabled", "Disabled", "Destroyed" }
            : ["Created", "Enabled", "Disabled", "Destroyed"];
        Assert.Equal(expected.Select(c => $"{joinerObject}:{c}"), rig.Calls);
    }
}
