/*
 * Exercises sequences, which are iterators that yield Wait values, by starting them on a Behaviour
 * and advancing a Rig frame by frame. The iterators append to a list at known points, so comparing
 * that list with an expected one shows which steps ran and in which order. Timing and nesting come
 * first, then the ways a sequence is stopped, then exceptions in steps, conditions and finally
 * blocks. RunningCount on the runtime is checked next to the logs, because a sequence that merely
 * stays silent would still be counted there. The rig has to be disposed by the test that made it.
 */
using Janken.Engine;

namespace Janken.Engine.Tests.Sequences;

public class SequenceTests
{
    /// <summary>
    /// Overrides nothing, so whatever a test sees in the log comes from its sequences.
    /// </summary>
    private sealed class Owner : Behaviour;

    /// <summary>
    /// Logs "first" when it is first advanced and "resumed" after each completed wait, so a full
    /// run with count 3 leaves four entries. An iterator's body does not run when the method is
    /// called, so even "first" proves that something advanced it.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log, Wait wait, int count = 1)
    {
        log.Add("first");
        for (var i = 0; i < count; i++)
        {
            yield return wait;
            log.Add("resumed");
        }
    }

    /// <summary>
    /// Steps one frame before handing over, so the owner is past its first frame when a test starts
    /// a sequence. The caller owns the rig and must dispose it.
    /// </summary>
    private static (Rig rig, Owner owner, List<string> log) Setup()
    {
        var rig = new Rig();
        var owner = rig.Add<Owner>("Owner");
        rig.Step();
        return (rig, owner, new List<string>());
    }

    [Fact]
    public void TheFirstStepRunsInsideTheStartCall()
    {
        var (rig, owner, log) = Setup();
        using var _ = rig;
        owner.StartSequence(Steps(log, Wait.NextFrame));
        // Checked before any step: StartSequence itself must run the iterator up to its first
        // yield.
        Assert.Equal(["first"], log);
        rig.Step();
        Assert.Equal(["first", "resumed"], log);
    }

    /// <summary>
    /// The expected frames follow from 60 frames per second: 0.5 s at time scale 2 needs 0.25 s of
    /// real time, which is 15 frames. A wait of 0 seconds still takes one frame, and the unscaled
    /// rows ignore the time scale, even when it is 0.
    /// </summary>
    public static TheoryData<string, float, float, long> SecondsCases => new()
    {
        // wait kind, time scale, seconds, frames after the start until the step resumes
        { "scaled", 1f, 0.5f, 30 },
        { "scaled", 2f, 0.5f, 15 },
        { "scaled", 1f, 0f, 1 },
        { "unscaled", 0f, 0.5f, 30 },
        { "unscaled", 1f, 1f, 60 },
    };

    [Theory]
    [MemberData(nameof(SecondsCases))]
    public void SecondsWaitsResumeOnTheExactFrame(string kind, float timeScale, float seconds, long expectedFrames)
    {
        var (rig, owner, log) = Setup();
        using var _ = rig;
        rig.Runtime.Time.TimeScale = timeScale;
        // Taken before the start, so the difference below counts the frames the wait took and not
        // the frame Setup ran.
        var startFrame = rig.Runtime.Time.FrameCount;
        var wait = kind == "scaled" ? Wait.Seconds(seconds) : Wait.UnscaledSeconds(seconds);
        owner.StartSequence(Steps(log, wait));

        // The second entry is "resumed", as "first" is already logged by the start call. The limit
        // of 1000 frames makes a wait that never ends fail here instead of looping on.
        Assert.True(rig.Host.StepUntil(() => log.Count == 2, 1000));
        Assert.Equal(expectedFrames, rig.Runtime.Time.FrameCount - startFrame);
    }

    [Fact]
    public void TimeScaleZeroHoldsSecondsWaitsWhileFrameWaitsResume()
    {
        var (rig, owner, _) = Setup();
        using var __ = rig;
        var seconds = new List<string>();
        var frames = new List<string>();
        owner.StartSequence(Steps(seconds, Wait.Seconds(0.1f)));
        owner.StartSequence(Steps(frames, Wait.NextFrame, 3));
        rig.Runtime.Time.TimeScale = 0;
        // These 120 frames are 2 s of unscaled time, twenty times the 0.1 s wait, so the wait
        // would be long over if it ignored the time scale.
        rig.Step(120);
        Assert.Equal(["first"], seconds);
        Assert.Equal(["first", "resumed", "resumed", "resumed"], frames);

        rig.Runtime.Time.TimeScale = 1;
        // 0.1 s at 60 frames per second is 6 frames, so the wait runs its full length once time
        // moves again.
        rig.Step(6);
        Assert.Equal(["first", "resumed"], seconds);
    }

    [Fact]
    public void EndOfFrameResumesAfterLateCallsInTheSameFrame()
    {
        using var rig = new Rig();
        var order = new List<string>();
        var rec = rig.Add<Recording>("R");
        rec.Calls = order;
        // Starts the sequence from inside the first frame, so the end of that same frame is still
        // ahead and a single Step must show all four entries.
        rec.OnFirstFrameDo = self => self.StartSequence(EndOfFrame(order));
        rig.Step();
        Assert.Equal(["R:FirstFrame", "R:Frame", "R:LateFrame", "end of frame"], order);
    }

    private static IEnumerator<Wait> EndOfFrame(List<string> order)
    {
        yield return Wait.EndOfFrame;
        order.Add("end of frame");
    }

    [Fact]
    public void NestedSequencesRunOnTheSameOwnerAndResumeTheParent()
    {
        var (rig, owner, log) = Setup();
        using var _ = rig;
        owner.StartSequence(Outer(log));
        Assert.Equal(["outer start", "inner start"], log);
        // Inner yields two frame waits, so two steps finish it. Outer must go on in the frame in
        // which Inner ends, because no third step is given.
        rig.Step(2);
        Assert.Equal(["outer start", "inner start", "inner end", "outer end"], log);
        Assert.Equal(0, rig.Runtime.Sequences.RunningCount);
    }

    private static IEnumerator<Wait> Outer(List<string> log)
    {
        log.Add("outer start");
        // Wait.For hands the child iterator to the engine, which advances it to its first yield at
        // once; that is why "inner start" is logged before any step.
        yield return Wait.For(Inner(log));
        log.Add("outer end");
    }

    private static IEnumerator<Wait> Inner(List<string> log)
    {
        log.Add("inner start");
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        log.Add("inner end");
    }

    /// <summary>
    /// The ways to stop a sequence in the tests below: three act on the owner or its objects,
    /// Handle acts on the returned sequence and StopAll on what the owner has started.
    /// </summary>
    public enum Stopper
    {
        Disable,
        Destroy,
        DeactivateParent,
        Handle,
        StopAll,
    }

    [Theory]
    [InlineData(Stopper.Disable)]
    [InlineData(Stopper.Destroy)]
    [InlineData(Stopper.DeactivateParent)]
    [InlineData(Stopper.Handle)]
    [InlineData(Stopper.StopAll)]
    public void ASequenceStopsWithItsOwner(Stopper how)
    {
        using var rig = new Rig();
        var parent = new SceneObject("Parent", rig.Runtime);
        var child = new SceneObject("Child", rig.Runtime);
        // The owner sits on the child so that DeactivateParent reaches it only through the
        // hierarchy, with its own Enabled flag untouched.
        child.SetParent(parent);
        var owner = child.AddComponent<Owner>();
        var log = new List<string>();
        var sequence = owner.StartSequence(Outer(log));

        switch (how)
        {
            case Stopper.Disable: owner.Enabled = false; break;
            case Stopper.Destroy: SceneObject.DestroyImmediate(child); break;
            case Stopper.DeactivateParent: parent.SetActive(false); break;
            case Stopper.Handle: sequence.Stop(); break;
            case Stopper.StopAll: owner.StopAllSequences(); break;
        }

        // Brings the owner back before stepping, to show that a stopped sequence does not carry on
        // when its owner returns. Setting both flags serves either case, since the one that was
        // not changed is already true.
        if (how is Stopper.Disable or Stopper.DeactivateParent)
        {
            owner.Enabled = true;
            parent.SetActive(true);
        }

        // Five frames are more than the two Inner needs, so a missing "inner end" means it was
        // stopped and not just still waiting.
        rig.Step(5);
        Assert.Equal(["outer start", "inner start"], log);
        Assert.False(sequence.IsRunning);
        Assert.Equal(0, rig.Runtime.Sequences.RunningCount);
    }

    // An owner that was turned off and on again, or destroyed after that, stops what it started since,
    // however many times it comes back; a destroyed one starts nothing more.
    [Theory]
    [InlineData(Stopper.Disable)]
    [InlineData(Stopper.Destroy)]
    public void SequencesStartedAfterTheOwnerCameBackStopWithItToo(Stopper how)
    {
        var (rig, owner, log) = Setup();
        using var _ = rig;
        // Each round leaves behind two sequences that must have been stopped by the toggle, one
        // waiting on frames and one on time. Repeating it shows that a later round is handled like
        // the first.
        for (var round = 0; round < 3; round++)
        {
            owner.StartSequence(Steps(log, Wait.NextFrame, count: 100));
            // A 100 s wait cannot run out within this test, so only being stopped can remove it
            // from the running count.
            owner.StartSequence(Steps(log, Wait.Seconds(100)));
            owner.Enabled = false;
            owner.Enabled = true;
            rig.Step();
        }

        var last = owner.StartSequence(Steps(log, Wait.NextFrame, count: 100));
        if (how == Stopper.Destroy)
        {
            SceneObject.DestroyImmediate(owner.Object);
            // The start call on a destroyed owner still returns a handle, but one that is not
            // running.
            Assert.False(owner.StartSequence(Steps(log, Wait.NextFrame)).IsRunning);
        }
        else
        {
            owner.Enabled = false;
        }

        rig.Step(3);
        Assert.False(last.IsRunning);
        Assert.Equal(0, rig.Runtime.Sequences.RunningCount);
        Assert.Equal(0, rig.Runtime.Sequences.RunningOnDestroyedOwners);
    }

    /// <summary>
    /// StopAllSequences disposes the first iterator, whose finally block starts a new sequence on
    /// the same owner while the stopping is under way. That newcomer must be stopped as well.
    /// </summary>
    [Fact]
    public void StoppingAllStopsTheOnesTheStoppedStartInTheirCleanUp()
    {
        var (rig, owner, log) = Setup();
        using var _ = rig;
        owner.StartSequence(StartsAnotherWhenStopped(owner, log));
        owner.StartSequence(Steps(log, Wait.NextFrame, count: 100));

        owner.StopAllSequences();
        rig.Step(3);

        // Two entries come from the start calls and the third from the sequence started in the
        // finally block. There is no "resumed", although three frames have passed, so none of them
        // lived on to its next step.
        Assert.Equal(["first", "first", "first"], log);
        Assert.Equal(0, rig.Runtime.Sequences.RunningCount);

        // The owner goes on starting sequences as before.
        var again = owner.StartSequence(Steps(log, Wait.NextFrame, count: 100));
        rig.Step();
        Assert.True(again.IsRunning);
    }

    /// <summary>
    /// Two behaviours share one object. Disabling one runs a finally block that stops the other's
    /// sequences, so the set of running sequences changes in the middle of the stop; both owners'
    /// sequences must still be gone afterwards.
    /// </summary>
    [Fact]
    public void ACleanUpThatStopsASiblingsSequencesLeavesNoneOfTheOwnersRunning()
    {
        var (rig, sibling, log) = Setup();
        using var _ = rig;
        var owner = sibling.Object.AddComponent<Owner>();
        rig.Step();
        sibling.StartSequence(Steps(log, Wait.NextFrame, count: 100));
        sibling.StartSequence(Steps(log, Wait.NextFrame, count: 100));
        owner.StartSequence(StopsAnotherWhenStopped(sibling));
        owner.StartSequence(Steps(log, Wait.NextFrame, count: 100));
        owner.StartSequence(Steps(log, Wait.NextFrame, count: 100));

        owner.Enabled = false;
        rig.Step();

        Assert.Equal(0, rig.Runtime.Sequences.RunningCount);
    }

    /// <summary>
    /// The loop has no exit of its own, so the finally block runs only when the iterator is
    /// disposed, which is what stopping does. It must have been advanced into the try block first,
    /// and the start call sees to that.
    /// </summary>
    private static IEnumerator<Wait> StopsAnotherWhenStopped(Owner other)
    {
        try
        {
            while (true)
            {
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            other.StopAllSequences();
        }
    }

    /// <summary>
    /// Works like StopsAnotherWhenStopped, but its finally block starts a sequence on the owner
    /// that is just being stopped.
    /// </summary>
    private static IEnumerator<Wait> StartsAnotherWhenStopped(Owner owner, List<string> log)
    {
        try
        {
            log.Add("first");
            while (true)
            {
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            owner.StartSequence(Steps(log, Wait.NextFrame, count: 100));
        }
    }

    [Fact]
    public void AnExceptionInAStepIsLoggedAndEndsOnlyThatSequence()
    {
        var (rig, owner, log) = Setup();
        using var _ = rig;
        // Started ahead of the healthy sequence, and both are due in the same frame, so the
        // exception is thrown while the other one still waits for its turn.
        owner.StartSequence(Failing());
        owner.StartSequence(Steps(log, Wait.NextFrame));
        rig.Step();
        Assert.Single(rig.Log.Messages(LogLevel.Error), m => m.Contains("Owner") && m.Contains("sequence") && m.Contains("bad step"));
        Assert.Equal(["first", "resumed"], log);
    }

    /// <summary>
    /// Yields once before throwing, so the exception arises during a frame and not inside the start
    /// call.
    /// </summary>
    private static IEnumerator<Wait> Failing()
    {
        yield return Wait.NextFrame;
        throw new InvalidOperationException("bad step");
    }

    [Fact]
    public void StartingOnAnInactiveOwnerWarnsAndDoesNothing()
    {
        var (rig, owner, log) = Setup();
        using var _ = rig;
        owner.Object.SetActive(false);
        var s = owner.StartSequence(Steps(log, Wait.NextFrame));
        Assert.False(s.IsRunning);
        // Not even "first" is logged: on an inactive owner the iterator is never advanced.
        Assert.Empty(log);
        Assert.Single(rig.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Holds a running sequence whose finally block throws, so that any way of stopping it raises
    /// an exception in the middle of the engine's own work.
    /// </summary>
    private sealed class ThrowsWhenStopped : Recording
    {
        /// <summary>
        /// Null until the first frame has run, so tests must step the rig before reading it.
        /// </summary>
        public Sequence? Running { get; private set; }

        protected override void OnFirstFrame() => Running = StartSequence(Forever());

        private static IEnumerator<Wait> Forever()
        {
            try
            {
                while (true)
                {
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                throw new InvalidOperationException("finally boom");
            }
        }
    }

    /// <summary>
    /// Separates destruction that is deferred to the end of the frame from immediate destruction,
    /// and both from merely switching the owner off.
    /// </summary>
    public enum FinallyStopper
    {
        DestroyAtTheEndOfTheFrame,
        DestroyNow,
        Disable,
        Deactivate,
        Stop,
    }

    /// <summary>
    /// Destroying must still report Disabled and then Destroyed in spite of the exception,
    /// switching off reports Disabled alone, and stopping through the handle does not touch the
    /// owner, so its list is empty.
    /// </summary>
    public static TheoryData<FinallyStopper, string[]> FinallyStoppers => new()
    {
        // how the sequence is stopped, the owner's calls from then on
        { FinallyStopper.DestroyAtTheEndOfTheFrame, ["Owner:Disabled", "Owner:Destroyed"] },
        { FinallyStopper.DestroyNow, ["Owner:Disabled", "Owner:Destroyed"] },
        { FinallyStopper.Disable, ["Owner:Disabled"] },
        { FinallyStopper.Deactivate, ["Owner:Disabled"] },
        { FinallyStopper.Stop, [] },
    };

    [Theory]
    [MemberData(nameof(FinallyStoppers))]
    public void AFinallyThatThrowsWhenStoppedIsLoggedAndTheOwnerAndOthersStillGoAway(FinallyStopper how, string[] ownerCalls)
    {
        using var rig = new Rig();
        var owner = rig.Add<ThrowsWhenStopped>("Owner", r => r.RecordFrames = false);
        var other = rig.Add<Recording>("Other", r => r.RecordFrames = false);
        rig.Step();
        // Attached after the first step, so the list starts with the calls that the stop itself
        // causes.
        owner.Calls = rig.Calls;
        switch (how)
        {
            case FinallyStopper.DestroyAtTheEndOfTheFrame: SceneObject.Destroy(owner.Object); break;
            case FinallyStopper.DestroyNow: SceneObject.DestroyImmediate(owner.Object); break;
            case FinallyStopper.Disable: owner.Enabled = false; break;
            case FinallyStopper.Deactivate: owner.Object.SetActive(false); break;
            case FinallyStopper.Stop: owner.Running!.Stop(); break;
        }

        // A second object is destroyed in the same frame, to show that the exception does not keep
        // unrelated objects from going away.
        SceneObject.Destroy(other.Object);
        rig.Step();

        Assert.Equal(ownerCalls, rig.Calls);
        Assert.False(owner.Running!.IsRunning);
        Assert.False(other.IsLive());
        Assert.Equal(how is FinallyStopper.DestroyAtTheEndOfTheFrame or FinallyStopper.DestroyNow, !owner.IsLive());
        // Without a filter, Assert.Single demands exactly one error in the whole log, so the
        // exception may not be reported a second time, for instance when the owner is destroyed
        // after being disabled.
        var error = Assert.Single(rig.Log.Messages(LogLevel.Error));
        Assert.Contains("ThrowsWhenStopped", error);
        Assert.Contains("\"Owner\"", error);
        Assert.Contains("finally boom", error);
    }

    /// <summary>
    /// Covers a child that throws in its own code and one whose Wait.Until condition throws, either
    /// on its first check or after it has already been waiting.
    /// </summary>
    public enum ChildFailure
    {
        ItsStepThrows,
        ItsConditionThrowsAtOnce,
        ItsConditionThrowsLater,
    }

    [Theory]
    [InlineData(ChildFailure.ItsStepThrows)]
    [InlineData(ChildFailure.ItsConditionThrowsAtOnce)]
    [InlineData(ChildFailure.ItsConditionThrowsLater)]
    public void AFailingNestedSequenceIsLoggedAndItsParentGoesOn(ChildFailure how)
    {
        var (rig, owner, log) = Setup();
        using var _ = rig;
        var checks = 0;
        // The later case returns false for checks 1 and 2 and throws on check 3, so the child is
        // already waiting by then.
        Func<bool> condition = how == ChildFailure.ItsConditionThrowsAtOnce
            ? () => throw new InvalidOperationException("child boom")
            : () => ++checks > 2 ? throw new InvalidOperationException("child boom") : false;
        var parent = owner.StartSequence(Parent(log, how == ChildFailure.ItsStepThrows ? FailingChild() : WaitingChild(condition)));

        rig.Step(5);

        // "parent end" shows that the parent treats a failed child as finished and is not ended
        // with it.
        Assert.Equal(["parent start", "parent end"], log);
        Assert.False(parent.IsRunning);
        Assert.Equal(0, rig.Runtime.Sequences.RunningCount);
        Assert.Single(rig.Log.Messages(LogLevel.Error), m => m.Contains("Owner") && m.Contains("child boom"));
    }

    private static IEnumerator<Wait> Parent(List<string> log, IEnumerator<Wait> child)
    {
        log.Add("parent start");
        yield return Wait.For(child);
        log.Add("parent end");
    }

    private static IEnumerator<Wait> FailingChild()
    {
        yield return Wait.NextFrame;
        throw new InvalidOperationException("child boom");
    }

    private static IEnumerator<Wait> WaitingChild(Func<bool> condition)
    {
        yield return Wait.Until(condition);
    }
}
