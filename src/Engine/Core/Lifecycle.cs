namespace Janken.Engine;

/// <summary>
/// Makes the lifecycle calls of <see cref="Component"/> and keeps the lists the frame walks.
/// Changes made during a walk join at known points: new first-frame calls wait for the next
/// frame, new per-frame members join after their first-frame call, walks use snapshots.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime runtime;
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> startBuffer = new();
    private readonly List<Component> updating = new();
    private readonly List<Component> lateUpdating = new();
    private readonly List<Component> joinedDuringWalk = new();
    private bool walking;
    private bool leftDuringWalk;
    private readonly List<Component> batchBuffer = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<SceneObject> destroyWalk = new();
    private readonly List<Component> componentDestroyWalk = new();
    private readonly List<Component> deferredAdds = new();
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

        var batch = new List<Component>(deferredAdds);
        deferredAdds.Clear();
        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].deferred = false;
        }

        RunActivationBatch(batch);
    }

    public void ComponentAdded(Component component)
    {
        if (suspendDepth > 0)
        {
            component.deferred = true;
            deferredAdds.Add(component);
            return;
        }

        if (!component.Object.ActiveInHierarchy)
        {
            return;
        }

        Create(component);
        if (component.IsEnabledSelf && !component.destroyed && component.Object.ActiveInHierarchy)
        {
            Enable(component);
        }
    }

    public void EnabledChanged(Behaviour behaviour)
    {
        // One a build is making is not created yet: the build's batch looks at its switch when it ends.
        if (!behaviour.Object.ActiveInHierarchy || !behaviour.created)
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

        var batch = new List<Component>();
        SetHierarchyActive(root, becomes, batch);
        if (suspendDepth > 0)
        {
            // Components a build is making wait for its end; those of objects that were there before react now.
            batch.RemoveAll(static c => c.deferred);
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
            if (c.destroyed || !c.Object.ActiveInHierarchy)
            {
                continue;
            }

            Create(c);
            if (c.IsEnabledSelf && !c.destroyed && c.Object.ActiveInHierarchy)
            {
                Enable(c);
            }
        }
    }

    private void Create(Component c)
    {
        if (c.created)
        {
            return;
        }

        c.created = true;
        runtime.Invoke(c, LifecyclePhase.Created);
    }

    private void Enable(Component c)
    {
        if (c.enabledCalled || c.destroyed)
        {
            return;
        }

        c.enabledCalled = true;
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            c.startQueuedFrame = runtime.Time.FrameCount;
            pendingStarts.Add(c);
        }
        else if (c.started)
        {
            JoinFrameWalks(c);
        }

        runtime.Invoke(c, LifecyclePhase.Enabled);
    }

    private void Disable(Component c)
    {
        if (!c.enabledCalled)
        {
            return;
        }

        c.enabledCalled = false;
        LeaveFrameWalks(c);
        runtime.Sequences.StopAll(c);
        runtime.Invoke(c, LifecyclePhase.Disabled);
    }

    private void JoinFrameWalks(Component c)
    {
        if (c.inFrameWalks)
        {
            return;
        }

        c.inFrameWalks = true;
        if (walking)
        {
            joinedDuringWalk.Add(c);
        }
        else
        {
            InsertIntoWalks(c);
        }
    }

    private void InsertIntoWalks(Component c)
    {
        if (c.hasFrame && !updating.Contains(c))
        {
            InsertSorted(updating, c);
        }

        if (c.hasLateFrame && !lateUpdating.Contains(c))
        {
            InsertSorted(lateUpdating, c);
        }
    }

    private void LeaveFrameWalks(Component c)
    {
        if (!c.inFrameWalks)
        {
            return;
        }

        c.inFrameWalks = false;
        if (walking)
        {
            leftDuringWalk = true;
            return;
        }

        if (c.hasFrame)
        {
            updating.Remove(c);
        }

        if (c.hasLateFrame)
        {
            lateUpdating.Remove(c);
        }
    }

    private static void InsertSorted(List<Component> list, Component c)
    {
        var lo = 0;
        var hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (ExecutionOrders.Compare(list[mid], c) < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        list.Insert(lo, c);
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
            var c = pendingStarts[i];
            if (c.startQueuedFrame < frame)
            {
                startBuffer.Add(c);
            }
            else
            {
                pendingStarts[kept++] = c;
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
            c.startQueued = false;
            if (c.destroyed || c.started)
            {
                continue;
            }

            if (!c.enabledCalled)
            {
                // Disabled before its first frame: it starts when enabled again.
                continue;
            }

            c.started = true;
            JoinFrameWalks(c);
            runtime.Invoke(c, LifecyclePhase.FirstFrame);
        }

        startBuffer.Clear();
    }

    /// <summary>Frame phase: per-frame or late calls, in execution order.</summary>
    /// <remarks>
    /// Walks the list in place; members that leave during the walk are skipped and removed after it,
    /// members that join wait for the next walk.
    /// </remarks>
    public void RunFrame(LifecyclePhase phase)
    {
        var late = phase == LifecyclePhase.LateFrame;
        var list = late ? lateUpdating : updating;
        walking = true;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.enabledCalled || c.destroyed)
            {
                continue;
            }

            try
            {
                if (late)
                {
                    c.OnLateFrame();
                }
                else
                {
                    c.OnFrame();
                }
            }
            catch (Exception ex)
            {
                runtime.LogException(c, phase.ToString(), ex);
            }
        }

        walking = false;
        FlushWalkChanges();
    }

    private void FlushWalkChanges()
    {
        if (leftDuringWalk)
        {
            leftDuringWalk = false;
            updating.RemoveAll(static c => !c.inFrameWalks);
            lateUpdating.RemoveAll(static c => !c.inFrameWalks);
        }

        if (joinedDuringWalk.Count > 0)
        {
            for (var i = 0; i < joinedDuringWalk.Count; i++)
            {
                var c = joinedDuringWalk[i];
                if (c.inFrameWalks)
                {
                    InsertIntoWalks(c);
                }
            }

            joinedDuringWalk.Clear();
        }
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
        if (!c.destroyQueued)
        {
            c.destroyQueued = true;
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

    public void DestroyNow(Component c)
    {
        if (c.destroyed)
        {
            return;
        }

        Disable(c);
        c.destroyed = true;
        pendingStarts.Remove(c);
        runtime.Sequences.StopAll(c);
        if (c.created)
        {
            runtime.Invoke(c, LifecyclePhase.Destroyed);
        }

        c.Object.components.Remove(c);
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed)
        {
            return;
        }

        // Disabled calls first, in execution order, for the whole subtree; then destroyed calls.
        batchBuffer.Clear();
        CollectAll(obj, batchBuffer);
        var batch = new List<Component>(batchBuffer);
        batchBuffer.Clear();
        batch.Sort(ExecutionOrders.Compare);
        for (var i = 0; i < batch.Count; i++)
        {
            Disable(batch[i]);
        }

        MarkDestroyed(obj);

        // Those calls may have added components or children, or turned the object off and on again:
        // whatever is in the subtree now, and enabled, is disabled before it is destroyed with the rest.
        // Always looked at again: a call may swap one part for another and leave the count as it was.
        batchBuffer.Clear();
        CollectAll(obj, batchBuffer);
        batch.Clear();
        batch.AddRange(batchBuffer);
        batch.Sort(ExecutionOrders.Compare);
        for (var i = 0; i < batch.Count; i++)
        {
            Disable(batch[i]);
        }

        batchBuffer.Clear();
        for (var i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c.destroyed)
            {
                continue;
            }

            c.destroyed = true;
            pendingStarts.Remove(c);
            runtime.Sequences.StopAll(c);
            if (c.created)
            {
                runtime.Invoke(c, LifecyclePhase.Destroyed);
            }
        }

        if (obj.parent is not null)
        {
            obj.parent.children.Remove(obj);
        }
        else
        {
            obj.scene.RemoveRoot(obj);
        }
    }

    /// <summary>
    /// Takes an object and its subtree out of the runtime without any lifecycle calls: the last resort of
    /// an unload whose objects never stop making new ones.
    /// </summary>
    public void Discard(SceneObject obj)
    {
        if (obj.destroyed)
        {
            return;
        }

        var batch = new List<Component>();
        CollectAll(obj, batch);
        MarkDestroyed(obj);

        for (var i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c.destroyed)
            {
                continue;
            }

            c.destroyed = true;
            c.enabledCalled = false;
            LeaveFrameWalks(c);
            pendingStarts.Remove(c);
            runtime.Sequences.StopAll(c);
        }

        if (obj.parent is not null)
        {
            obj.parent.children.Remove(obj);
        }
        else
        {
            obj.scene.RemoveRoot(obj);
        }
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
}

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
