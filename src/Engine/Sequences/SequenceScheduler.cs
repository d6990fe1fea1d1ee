namespace Janken.Engine;

/// <summary>Runs the timed sequences of every component; see <see cref="Runtime.Step"/> for when.</summary>
public sealed class SequenceScheduler
{
    // A seconds wait that lands within this of its target counts as reached, so that
    // 60 steps of 1/60 s make one second despite rounding.
    private const double TimeTolerance = 1e-6;

    private readonly Runtime runtime;
    private readonly List<Sequence> running = new();
    private readonly List<Sequence> endOfFrame = new();
    private readonly List<Sequence> endOfFrameWalk = new();
    internal bool anyEnded;

    // End-of-frame waits begun after a frame's end-of-frame phase (a scene built as its load completes,
    // code run between frames) belong to a frame that is already over: they resume as the next frame
    // begins, before its first-frame calls. So does one started during the end-of-frame phase (say by a
    // scene builder), so it still runs before the next frame's first-frame calls of the objects made
    // beside it; one that was resumed there and waits again gets the next frame's end.
    private readonly List<Sequence> lateEndOfFrame = new();

    internal SequenceScheduler(Runtime runtime) => this.runtime = runtime;

    /// <summary>Number of sequences that have not ended.</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < running.Count; i++)
            {
                if (running[i].IsRunning)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Running sequences whose owner has been destroyed: always 0 unless something leaks.</summary>
    public int RunningOnDestroyedOwners
    {
        get
        {
            var n = 0;
            for (var i = 0; i < running.Count; i++)
            {
                if (running[i].IsRunning && !running[i].Owner.IsAlive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal Sequence Start(Component owner, IEnumerator<Wait> routine, Sequence? parent = null)
    {
        var sequence = new Sequence(this, owner, routine) { parent = parent };
        if (!owner.IsActiveAndEnabled)
        {
            runtime.Log.Warning($"Sequence not started: {owner.GetType().Name} on \"{owner.Object.Name}\" is not active and enabled.");
            sequence.Stop();
            return sequence;
        }

        running.Add(sequence);

        // Listed on the owner's object, so that stopping them on a disable or destroy never scans the running
        // ones: the object's few components share one short list, and components themselves stay small.
        var owned = owner.Object.sequences ??= new List<Sequence>(2);
        owner.Set(ComponentFlags.HasSequences, true);

        // Ended ones are dropped when the list would grow: a start costs the same however many the object runs.
        if (owned.Count == owned.Capacity)
        {
            owned.RemoveAll(static q => !q.IsRunning);
        }

        owned.Add(sequence);
        sequence.starting = true;
        Advance(sequence);
        sequence.starting = false;
        return sequence;
    }

    /// <summary>Stops every sequence of <paramref name="owner"/>.</summary>
    internal static void StopAll(Component owner)
    {
        if (!owner.Has(ComponentFlags.HasSequences) || owner.Owner?.sequences is not { } owned)
        {
            return;
        }

        // A stopped routine's clean-up may start another on the same owner (stopped too), or stop the sequences
        // of another component of the object, which prunes this list: so look again until none is left.
        for (var stopped = true; stopped;)
        {
            stopped = false;
            for (var i = 0; i < owned.Count; i++)
            {
                var sequence = owned[i];
                if (sequence.Owner == owner && sequence.IsRunning)
                {
                    sequence.Stop();
                    stopped = true;
                }
            }
        }

        owner.Set(ComponentFlags.HasSequences, false);
        owned.RemoveAll(static q => !q.IsRunning);
    }

    internal void ReportException(Component owner, Exception ex) => runtime.LogException(owner, "sequence", ex);

    /// <summary>Runs steps until the sequence waits on something that is not yet ready, or ends.</summary>
    private void Advance(Sequence s)
    {
        while (s.routine is not null)
        {
            bool more;
            try
            {
                more = s.routine.MoveNext();
            }
            catch (Exception ex)
            {
                runtime.LogException(s.Owner, "sequence", ex);
                more = false;
            }

            if (s.routine is null)
            {
                // Stopped from inside its own step.
                Finish(s);
                return;
            }

            if (!more)
            {
                s.routine = null;
                anyEnded = true;
                Finish(s);
                return;
            }

            var wait = s.routine.Current;
            s.waitKind = wait.Kind;
            s.waitTarget = null;
            s.yieldedFrame = runtime.Time.FrameCount;
            switch (wait.Kind)
            {
                case WaitKind.NextFrame:
                    return;
                case WaitKind.EndOfFrame:
                    var phase = runtime.Phase;
                    var late = phase is FramePhase.BetweenFrames or FramePhase.SceneCompletion or FramePhase.Destroys
                        || (phase == FramePhase.EndOfFrame && s.starting);
                    (late ? lateEndOfFrame : endOfFrame).Add(s);
                    return;
                case WaitKind.Seconds:
                    s.resumeAt = runtime.Time.TimePrecise + wait.Amount;
                    return;
                case WaitKind.UnscaledSeconds:
                    s.resumeAt = runtime.Time.UnscaledTimePrecise + wait.Amount;
                    return;
                case WaitKind.Operation:
                    var operation = (SceneOperation?)wait.Target;
                    if (operation is null || operation.IsDone)
                    {
                        s.waitKind = WaitKind.NextFrame;
                        return;
                    }

                    s.waitTarget = operation;
                    operation.AddWaiter(s);
                    return;
                case WaitKind.Nested:
                    var child = Start(s.Owner, (IEnumerator<Wait>)wait.Target!, s);
                    if (!child.IsRunning || s.routine is null)
                    {
                        continue;
                    }

                    s.child = child;
                    return;
                case WaitKind.Sequence:
                    if (wait.Target is Sequence { IsRunning: true } other)
                    {
                        s.waitTarget = other;
                        return;
                    }

                    continue;
                case WaitKind.Until:
                    s.waitTarget = wait.Target;
                    if (IsReady(s))
                    {
                        continue;
                    }

                    return;
                default:
                    return;
            }
        }
    }

    private void Finish(Sequence s)
    {
        var parent = s.parent;
        s.parent = null;
        if (parent is not null && parent.child == s)
        {
            parent.child = null;
            if (parent.IsRunning)
            {
                Advance(parent);
            }
        }
    }

    private bool IsReady(Sequence s)
    {
        var time = runtime.Time;
        switch (s.waitKind)
        {
            case WaitKind.NextFrame:
                return time.FrameCount > s.yieldedFrame;
            case WaitKind.Seconds:
                return time.FrameCount > s.yieldedFrame && time.TimePrecise + TimeTolerance >= s.resumeAt;
            case WaitKind.UnscaledSeconds:
                return time.FrameCount > s.yieldedFrame && time.UnscaledTimePrecise + TimeTolerance >= s.resumeAt;
            case WaitKind.Sequence:
                return s.waitTarget is not Sequence { IsRunning: true };
            case WaitKind.Until:
                try
                {
                    return s.waitTarget is not Func<bool> condition || condition();
                }
                catch (Exception ex)
                {
                    // Ends the sequence as a throwing step would: a parent waiting on it goes on.
                    runtime.LogException(s.Owner, "sequence", ex);
                    s.Stop();
                    Finish(s);
                    return false;
                }

            default:
                return false;
        }
    }

    /// <summary>Frame phase: resumes every sequence whose frame or time wait is over.</summary>
    internal void ResumeDue()
    {
        // Sequences started during this walk are appended past `count` and wait for the next frame.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = running[i];
            if (s.IsRunning && s.child is null && IsReady(s))
            {
                Advance(s);
            }
        }

        Compact();
    }

    /// <summary>Frame start: resumes the end-of-frame waits begun after the last frame's end-of-frame phase.</summary>
    internal void BeginFrame()
    {
        if (lateEndOfFrame.Count == 0)
        {
            return;
        }

        endOfFrameWalk.Clear();
        endOfFrameWalk.AddRange(lateEndOfFrame);
        lateEndOfFrame.Clear();
        ResumeWalk();
    }

    /// <summary>Frame phase: resumes the sequences waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        if (endOfFrame.Count > 0)
        {
            endOfFrameWalk.Clear();
            endOfFrameWalk.AddRange(endOfFrame);
            endOfFrame.Clear();
            ResumeWalk();
        }
    }

    private void ResumeWalk()
    {
        for (var i = 0; i < endOfFrameWalk.Count; i++)
        {
            var s = endOfFrameWalk[i];
            if (s.IsRunning && s.waitKind == WaitKind.EndOfFrame)
            {
                Advance(s);
            }
        }

        endOfFrameWalk.Clear();
    }

    internal void OperationCompleted(Sequence s)
    {
        if (s.IsRunning && s.waitKind == WaitKind.Operation)
        {
            Advance(s);
        }
    }

    private void Compact()
    {
        if (anyEnded)
        {
            anyEnded = false;
            running.RemoveAll(static s => !s.IsRunning);
        }
    }
}
