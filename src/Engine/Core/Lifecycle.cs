using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Janken.Engine;

/// <summary>
/// Makes the lifecycle calls of <see cref="Component"/> and keeps the lists the frame walks. Each component
/// carries one <see cref="LifeState"/>; every way out of the runtime goes through <see cref="DestroySubtree"/>.
/// Changes made during a walk join at known points: new first-frame calls wait for the next frame, members
/// joining or leaving the frame walks are merged or swept once, as the next walk begins. No step searches a
/// list, so each costs the same however many objects there are.
/// </summary>
internal sealed class Lifecycle
{
    // A disabled call that keeps turning its component back on would otherwise hold a destroy for ever.
    private const int MaxDisableRounds = 8;

    private readonly Runtime runtime;
    private readonly List<PendingStart> pendingStarts = new();
    private readonly List<Component> startBuffer = new();
    private readonly List<Component> updating = new();
    private readonly List<Component> lateUpdating = new();
    private readonly List<Component> joining = new();
    private readonly List<Component> mergeBuffer = new();
    private bool anyLeft;
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<SceneObject> destroyWalk = new();
    private readonly List<Component> componentDestroyWalk = new();
    private readonly List<Component> deferredAdds = new();
    private readonly Stack<List<Component>> batchPool = new();
    private int suspendDepth;

    public Lifecycle(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// While suspended (a scene being built), components added wait for <see cref="Resume"/> and are created
    /// together, in execution order; changes to components that were already there take effect at once.
    /// </summary>
    public void Suspend() => suspendDepth++;

    public void Resume()
    {
        suspendDepth--;
        if (suspendDepth > 0)
        {
            return;
        }

        var batch = RentBatch();
        for (var i = 0; i < deferredAdds.Count; i++)
        {
            var c = deferredAdds[i];
            if (c.state == LifeState.Deferred)
            {
                c.state = LifeState.Attached;
                batch.Add(c);
            }
        }

        deferredAdds.Clear();
        RunActivationBatch(batch);
        ReturnBatch(batch);
    }

    public void ComponentAdded(Component component)
    {
        if (suspendDepth > 0)
        {
            component.state = LifeState.Deferred;
            deferredAdds.Add(component);
            return;
        }

        if (!component.Object.ActiveInHierarchy)
        {
            return;
        }

        Create(component);
        if (component.IsEnabledSelf && component.IsAlive && component.Object.ActiveInHierarchy)
        {
            Enable(component);
        }
    }

    public void EnabledChanged(Behaviour behaviour)
    {
        // One a build is making is not created yet: the build's batch looks at its switch when it ends.
        if (!behaviour.Object.ActiveInHierarchy || !behaviour.state.IsCreated())
        {
            return;
        }

        if (behaviour.Enabled)
        {
            Enable(behaviour);
        }
        else
        {
            Disable(behaviour);
        }
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="root"/> and makes the calls.</summary>
    public void RefreshActivation(SceneObject root)
    {
        var parentActive = root.parent is null || root.parent.activeInHierarchy;
        var becomes = root.activeSelf && parentActive && !root.destroyed;
        if (becomes == root.activeInHierarchy)
        {
            return;
        }

        var batch = RentBatch();
        SetHierarchyActive(root, becomes, batch);
        if (suspendDepth > 0)
        {
            // Components a build is making wait for its end; those of objects that were there before react now.
            batch.RemoveAll(static c => c.state == LifeState.Deferred);
        }

        if (becomes)
        {
            RunActivationBatch(batch);
        }
        else
        {
            batch.Sort(ExecutionOrders.Compare);
            for (var i = 0; i < batch.Count; i++)
            {
                // An earlier disabled call may have turned the object back on: then it stays enabled.
                if (!batch[i].Object.ActiveInHierarchy)
                {
                    Disable(batch[i]);
                }
            }
        }

        ReturnBatch(batch);
    }

    private static void SetHierarchyActive(SceneObject obj, bool active, List<Component> batch)
    {
        var now = active && obj.activeSelf;
        if (obj.activeInHierarchy == now)
        {
            return;
        }

        obj.activeInHierarchy = now;
        batch.AddRange(obj.components);
        for (var i = 0; i < obj.children.Count; i++)
        {
            SetHierarchyActive(obj.children[i], now, batch);
        }
    }

    private void RunActivationBatch(List<Component> batch)
    {
        batch.Sort(ExecutionOrders.Compare);
        for (var i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (!c.IsAlive || !c.Object.ActiveInHierarchy)
            {
                continue;
            }

            Create(c);
            if (c.IsEnabledSelf && c.IsAlive && c.Object.ActiveInHierarchy)
            {
                Enable(c);
            }
        }
    }

    private void Create(Component c)
    {
        if (c.state != LifeState.Attached)
        {
            return;
        }

        c.state = LifeState.Created;
        runtime.Invoke(c, LifecyclePhase.Created);
    }

    private void Enable(Component c)
    {
        switch (c.state)
        {
            case LifeState.Created:
                c.state = LifeState.Starting;
                if (!c.Has(ComponentFlags.StartQueued))
                {
                    c.Set(ComponentFlags.StartQueued, true);
                    pendingStarts.Add(new PendingStart(c, runtime.Time.FrameCount));
                }

                break;
            case LifeState.Stopped:
                c.state = LifeState.Running;
                JoinFrameWalks(c);
                break;
            default:
                return;
        }

        c.Track(true);
        runtime.Invoke(c, LifecyclePhase.Enabled);
    }

    private void Disable(Component c)
    {
        switch (c.state)
        {
            case LifeState.Starting:
                c.state = LifeState.Created;
                break;
            case LifeState.Running:
                c.state = LifeState.Stopped;
                LeaveFrameWalks(c);
                break;
            default:
                return;
        }

        c.Track(false);
        SequenceScheduler.StopAll(c);
        runtime.Invoke(c, LifecyclePhase.Disabled);
    }

    private void JoinFrameWalks(Component c)
    {
        if (c.Has(ComponentFlags.InFrameWalks))
        {
            return;
        }

        c.Set(ComponentFlags.InFrameWalks, true);
        if (c.Has(ComponentFlags.HasFrame | ComponentFlags.HasLateFrame) && !c.Has(ComponentFlags.ListedInWalks))
        {
            // Still listed when it left and came back before the sweep: it keeps its place.
            c.Set(ComponentFlags.ListedInWalks, true);
            joining.Add(c);
        }
    }

    private void LeaveFrameWalks(Component c)
    {
        if (!c.Has(ComponentFlags.InFrameWalks))
        {
            return;
        }

        c.Set(ComponentFlags.InFrameWalks, false);
        anyLeft |= c.Has(ComponentFlags.ListedInWalks);
    }

    /// <summary>Before a walk: sweeps out the members that left and merges in those that joined, once each.</summary>
    private void SettleWalks()
    {
        if (anyLeft)
        {
            anyLeft = false;
            updating.RemoveAll(Unlist);
            lateUpdating.RemoveAll(Unlist);
        }

        if (joining.Count == 0)
        {
            return;
        }

        joining.RemoveAll(Unlist);
        joining.Sort(ExecutionOrders.Compare);
        Merge(updating, late: false);
        Merge(lateUpdating, late: true);
        joining.Clear();
    }

    private static bool Unlist(Component c)
    {
        if (c.Has(ComponentFlags.InFrameWalks))
        {
            return false;
        }

        c.Set(ComponentFlags.ListedInWalks, false);
        return true;
    }

    private void Merge(List<Component> list, bool late)
    {
        var firstNew = -1;
        for (var i = 0; i < joining.Count && firstNew < 0; i++)
        {
            firstNew = (late ? joining[i].HasLateFrame : joining[i].HasFrame) ? i : -1;
        }

        if (firstNew < 0)
        {
            return;
        }

        // Usually every newcomer sorts after the members (made later, same order): appended as they come.
        if (list.Count == 0 || ExecutionOrders.Compare(list[^1], joining[firstNew]) < 0)
        {
            for (var i = firstNew; i < joining.Count; i++)
            {
                if (late ? joining[i].HasLateFrame : joining[i].HasFrame)
                {
                    list.Add(joining[i]);
                }
            }

            return;
        }

        mergeBuffer.Clear();
        var a = 0;
        var b = firstNew;
        while (a < list.Count || b < joining.Count)
        {
            if (b < joining.Count && !(late ? joining[b].HasLateFrame : joining[b].HasFrame))
            {
                b++;
            }
            else if (b == joining.Count || (a < list.Count && ExecutionOrders.Compare(list[a], joining[b]) < 0))
            {
                mergeBuffer.Add(list[a++]);
            }
            else
            {
                mergeBuffer.Add(joining[b++]);
            }
        }

        list.Clear();
        list.AddRange(mergeBuffer);
        mergeBuffer.Clear();
    }

    /// <summary>
    /// Frame phase: first-frame calls of everything queued in an earlier frame or between frames. Those queued
    /// in this frame (by the input phase, or by these very calls) wait for the next one, so whatever their
    /// maker wires at the end of this frame is in place when they start.
    /// </summary>
    public void RunFirstFrames()
    {
        if (pendingStarts.Count == 0)
        {
            return;
        }

        startBuffer.Clear();
        var frame = runtime.Time.FrameCount;
        var kept = 0;
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var pending = pendingStarts[i];
            if (pending.Frame < frame)
            {
                startBuffer.Add(pending.Component);
            }
            else
            {
                pendingStarts[kept++] = pending;
            }
        }

        pendingStarts.RemoveRange(kept, pendingStarts.Count - kept);
        if (startBuffer.Count == 0)
        {
            return;
        }

        startBuffer.Sort(ExecutionOrders.Compare);
        for (var i = 0; i < startBuffer.Count; i++)
        {
            var c = startBuffer[i];
            c.Set(ComponentFlags.StartQueued, false);

            // Destroyed, or disabled before its first frame (it starts when enabled again).
            if (c.state != LifeState.Starting)
            {
                continue;
            }

            c.state = LifeState.Running;
            JoinFrameWalks(c);
            runtime.Invoke(c, LifecyclePhase.FirstFrame);
        }

        startBuffer.Clear();
    }

    /// <summary>Frame phase: per-frame or late calls, in execution order.</summary>
    /// <remarks>
    /// Walks the list in place; members that leave during the walk are skipped (and swept before the next walk),
    /// members that join wait for the next walk.
    /// </remarks>
    public void RunFrame(LifecyclePhase phase)
    {
        SettleWalks();
        if (phase == LifecyclePhase.LateFrame)
        {
            WalkLate();
        }
        else
        {
            Walk();
        }
    }

    private void Walk()
    {
        // The list does not change during a walk: members joining wait in their own list, members leaving are swept later.
        var members = CollectionsMarshal.AsSpan(updating);
        var prefetchUntil = members.Length >= PrefetchFrom ? members.Length - PrefetchDistance : 0;
        var i = 0;
        while (i < members.Length)
        {
            // The walk goes on past a member that throws; the try sits outside the loop so the loop stays tight.
            try
            {
                for (; i < members.Length; i++)
                {
                    if (i < prefetchUntil)
                    {
                        Prefetch(members[i + PrefetchDistance]);
                    }

                    var c = members[i];
                    if (c.state == LifeState.Running)
                    {
                        c.OnFrame();
                    }
                }
            }
            catch (Exception ex)
            {
                runtime.LogException(members[i], nameof(LifecyclePhase.Frame), ex);
                i++;
            }
        }
    }

    private void WalkLate()
    {
        var members = CollectionsMarshal.AsSpan(lateUpdating);
        var prefetchUntil = members.Length >= PrefetchFrom ? members.Length - PrefetchDistance : 0;
        var i = 0;
        while (i < members.Length)
        {
            try
            {
                for (; i < members.Length; i++)
                {
                    if (i < prefetchUntil)
                    {
                        Prefetch(members[i + PrefetchDistance]);
                    }

                    var c = members[i];
                    if (c.state == LifeState.Running)
                    {
                        c.OnLateFrame();
                    }
                }
            }
            catch (Exception ex)
            {
                runtime.LogException(members[i], nameof(LifecyclePhase.LateFrame), ex);
                i++;
            }
        }
    }

    // Large walks are bound by memory, not by the calls: a member's memory is asked for this many members
    // before its call, early enough to arrive from beyond the caches. In runs alternated at 100k members,
    // 64 cost 0.5-0.8 ns less per member than 32 (3.3-3.6 ns); 96 and 128 did no better than 64.
    private const int PrefetchDistance = 64;

    // Below this many members a walk's memory stays in the caches from one frame to the next.
    private const int PrefetchFrom = 4096;

    // From a member's start to the end of a behaviour's first own field: a per-frame call reads the start
    // (to find the method) and the type's own fields, so those lines are asked for and nothing beyond them.
    private static readonly nint FirstOwnFieldEnd = MeasureFirstOwnFieldEnd();

    private static unsafe void Prefetch(Component c)
    {
        if (Sse.IsSupported)
        {
            var start = (byte*)Unsafe.As<Component, nint>(ref c);
            Sse.Prefetch0(start);

            // A no-op when both lie in one line.
            Sse.Prefetch0(start + FirstOwnFieldEnd);
        }
    }

    private static unsafe nint MeasureFirstOwnFieldEnd()
    {
        var probe = new LayoutProbe();
        fixed (long* first = &probe.First)
        {
            return (nint)first - Unsafe.As<LayoutProbe, nint>(ref probe) + sizeof(long) - 1;
        }
    }

    private sealed class LayoutProbe : Behaviour
    {
        public long First;
    }

    public void QueueDestroy(SceneObject obj)
    {
        if (!obj.destroyQueued)
        {
            obj.destroyQueued = true;
            destroyQueue.Add(obj);
        }
    }

    public void QueueDestroy(Component c)
    {
        if (!c.Has(ComponentFlags.DestroyQueued))
        {
            c.Set(ComponentFlags.DestroyQueued, true);
            componentDestroyQueue.Add(c);
        }
    }

    /// <summary>Frame phase: the destroys asked for during the frame.</summary>
    public void FlushDestroys()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            componentDestroyWalk.Clear();
            componentDestroyWalk.AddRange(componentDestroyQueue);
            componentDestroyQueue.Clear();
            for (var i = 0; i < componentDestroyWalk.Count; i++)
            {
                DestroyNow(componentDestroyWalk[i]);
            }

            destroyWalk.Clear();
            destroyWalk.AddRange(destroyQueue);
            destroyQueue.Clear();
            for (var i = 0; i < destroyWalk.Count; i++)
            {
                DestroyNow(destroyWalk[i]);
            }
        }

        componentDestroyWalk.Clear();
        destroyWalk.Clear();
    }

    public void DestroyNow(Component c) => DestroySubtree(null, c, withCalls: true);

    public void DestroyNow(SceneObject obj) => DestroySubtree(obj, null, withCalls: true);

    /// <summary>
    /// Takes an object and its subtree out of the runtime without any lifecycle calls: the last resort of
    /// an unload whose objects never stop making new ones.
    /// </summary>
    public void Discard(SceneObject obj) => DestroySubtree(obj, null, withCalls: false);

    /// <summary>
    /// The one way a component or an object with its subtree leaves the runtime. With calls: every enabled
    /// component below gets its disabled call, in execution order; the subtree is marked destroyed; whatever
    /// those calls added (or turned on again) is collected and disabled too, until nothing changes; then the
    /// destroyed calls, in execution order; then the object is detached from its parent or scene.
    /// </summary>
    private void DestroySubtree(SceneObject? root, Component? only, bool withCalls)
    {
        if (root is { destroyed: true } || only is { IsAlive: false })
        {
            return;
        }

        var batch = RentBatch();
        if (withCalls)
        {
            for (var round = 0; ; round++)
            {
                Collect(root, only, batch);
                var disabledAny = false;
                for (var i = 0; i < batch.Count; i++)
                {
                    if (batch[i].state.IsEnabled())
                    {
                        Disable(batch[i]);
                        disabledAny = true;
                    }
                }

                if (root is not null)
                {
                    MarkDestroyed(root);
                }

                // A single component gets one disabled call, whatever it does in it.
                if (!disabledAny || only is not null)
                {
                    break;
                }

                if (round == MaxDisableRounds)
                {
                    Collect(root, only, batch);
                    break;
                }
            }
        }
        else
        {
            Collect(root, only, batch);
            MarkDestroyed(root!);
        }

        for (var i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (!c.IsAlive)
            {
                continue;
            }

            var wasCreated = c.state.IsCreated();
            if (c.state.IsEnabled())
            {
                // Discarded, or turned on again past the last round: never disabled, still listed.
                c.Track(false);
            }

            LeaveFrameWalks(c);
            c.state = LifeState.Destroyed;
            SequenceScheduler.StopAll(c);
            if (withCalls && wasCreated)
            {
                runtime.Invoke(c, LifecyclePhase.Destroyed);
            }
        }

        ReturnBatch(batch);
        if (only is not null)
        {
            only.Object.components.Remove(only);
        }
        else if (root!.parent is not null)
        {
            root.parent.children.Remove(root);
            runtime.HierarchyChanged();
        }
        else
        {
            root.scene.RemoveRoot(root);
        }
    }

    private static void Collect(SceneObject? root, Component? only, List<Component> batch)
    {
        batch.Clear();
        if (only is not null)
        {
            if (only.IsAlive)
            {
                batch.Add(only);
            }

            return;
        }

        CollectAll(root!, batch);
        batch.Sort(ExecutionOrders.Compare);
    }

    private static void CollectAll(SceneObject obj, List<Component> list)
    {
        list.AddRange(obj.components);
        for (var i = 0; i < obj.children.Count; i++)
        {
            CollectAll(obj.children[i], list);
        }
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.destroyed = true;
        obj.activeInHierarchy = false;
        for (var i = 0; i < obj.children.Count; i++)
        {
            MarkDestroyed(obj.children[i]);
        }
    }

    // Lifecycle calls nest (a destroyed call destroying another object), so each batch is its own list.
    private List<Component> RentBatch() => batchPool.Count > 0 ? batchPool.Pop() : new List<Component>();

    private void ReturnBatch(List<Component> batch)
    {
        batch.Clear();
        batchPool.Push(batch);
    }
}

/// <summary>A component waiting for its first-frame call, and the frame in which it began to wait.</summary>
internal readonly record struct PendingStart(Component Component, long Frame);

internal enum LifecyclePhase
{
    Created,
    Enabled,
    FirstFrame,
    Frame,
    LateFrame,
    Disabled,
    Destroyed,
}
