namespace Janken.Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="SceneObject"/>.
/// </summary>
/// <remarks>
/// Lifecycle, in the order the runtime makes the calls (see <see cref="Runtime.Step"/> for the frame):
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the component is added to an object that is active in the
/// hierarchy, or when its object first becomes active. Components added while a scene is being built
/// are created together after the build, in execution order.</item>
/// <item><see cref="OnEnabled"/>: right after creation and whenever the component is enabled while its
/// object is active in the hierarchy (or the object becomes active while the component is enabled).</item>
/// <item><see cref="OnFirstFrame"/>: once, in the first frame that begins after the one in which the
/// component was created or first enabled, so a scene builder's end-of-frame wiring always comes first
/// (where each step sits in a frame: <see cref="Runtime.Step"/>).</item>
/// <item><see cref="OnFrame"/> then <see cref="OnLateFrame"/>: every frame while enabled and active,
/// starting with the frame of the first-frame call.</item>
/// <item><see cref="OnDisabled"/>: when the component is disabled or its object leaves the active
/// hierarchy, and before destruction when it was enabled.</item>
/// <item><see cref="OnDestroyed"/>: once, when destroyed, if it had been created.</item>
/// </list>
/// Every batch of these calls is ordered by <see cref="ExecutionOrderAttribute"/>, then creation order.
/// An exception thrown from any of them is logged with the component type and object name; the frame goes on.
/// </remarks>
public abstract class Component
{
    private static long nextSerial;

    // Kept small on purpose: a subclass's own fields come after these, and a frame walk over many components
    // touches each one's header and first own fields, so the fewer bytes here, the more often that is one
    // cache line. What the lifecycle knows about a component beyond this lives in the lists that need it.
    internal readonly long Serial = Interlocked.Increment(ref nextSerial);

    // The owner's transform (whose object is the owner) and runtime, kept here as the component is attached:
    // per-frame code reaches them through one reference instead of two.
    internal Transform? transform;
    internal Runtime? runtime;
    internal int executionOrder;
    internal LifeState state;
    internal ComponentFlags flags;

    /// <summary>The object, or null before the component is attached.</summary>
    internal SceneObject? Owner => transform?.Object;

    internal bool HasFrame => (flags & ComponentFlags.HasFrame) != 0;

    internal bool HasLateFrame => (flags & ComponentFlags.HasLateFrame) != 0;

    internal bool Has(ComponentFlags flag) => (flags & flag) != 0;

    internal void Set(ComponentFlags flag, bool on) => flags = on ? flags | flag : flags & ~flag;

    /// <summary>The object this component is attached to; a component exists only on an object.</summary>
    public SceneObject Object => transform?.Object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The runtime that owns this component's object.</summary>
    public Runtime Runtime => runtime ?? Object.Runtime;

    /// <summary>The object's transform.</summary>
    public Transform Transform => transform ?? Object.Transform;

    /// <summary>The object's name.</summary>
    public string Name => Object.Name;

    /// <summary>False once the component (or its object) has been destroyed.</summary>
    public bool IsAlive => state != LifeState.Destroyed;

    /// <summary>Whether this component's own switch is on. Plain components are always enabled.</summary>
    public virtual bool IsEnabledSelf => true;

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => state != LifeState.Destroyed && IsEnabledSelf && Object.ActiveInHierarchy;

    /// <summary>The component type's execution order.</summary>
    public int ExecutionOrder => executionOrder;

    /// <summary>Called once when the component comes to life (see the class remarks).</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Called each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Called once before the component's first per-frame call.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Called every frame while enabled and active.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Called late in every frame, after sequences have been resumed.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>Called when the component stops being enabled and active.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Called once when the component is destroyed (only if it had been created).</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Starts a timed sequence owned by this component; its first step runs at once.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Runtime.Sequences.Start(this, routine);

    /// <summary>Stops one sequence of this component (a stopped or finished one is ignored).</summary>
    public void StopSequence(Sequence? sequence)
    {
        if (sequence is not null && sequence.Owner == this)
        {
            sequence.Stop();
        }
    }

    /// <summary>Stops every sequence this component owns.</summary>
    public void StopAllSequences() => SequenceScheduler.StopAll(this);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => Object.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => Object.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
        => Object.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Called by the lifecycle as the component becomes enabled and active (true) and stops being so (false):
    /// the kinds that per-frame code looks for keep themselves in their runtime's registry here.
    /// </summary>
    internal virtual void Track(bool enabled)
    {
    }

    public override string ToString() => $"{GetType().Name} ({Owner?.Name ?? "?"})";
}

/// <summary>A component with an enabled switch.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>Turning it off calls <see cref="Component.OnDisabled"/> and stops its sequences.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (state != LifeState.Destroyed && transform is not null)
            {
                Runtime.Lifecycle.EnabledChanged(this);
            }
        }
    }

    public override bool IsEnabledSelf => enabled;
}

/// <summary>Where a component is in its life; the lifecycle moves it along and nothing else does.</summary>
internal enum LifeState : byte
{
    /// <summary>On an object that has not been active yet: no calls so far.</summary>
    Attached,

    /// <summary>Added while a scene is being built: created with the rest of the build when it ends.</summary>
    Deferred,

    /// <summary>Created, not enabled, and never had its first frame.</summary>
    Created,

    /// <summary>Enabled; its first-frame call is due.</summary>
    Starting,

    /// <summary>Enabled after its first frame: in the frame walks.</summary>
    Running,

    /// <summary>Disabled after its first frame.</summary>
    Stopped,

    /// <summary>Gone; every reference to it tests as missing.</summary>
    Destroyed,
}

/// <summary>The lifecycle's bookkeeping of the lists a component is in, so that joining and leaving them never searches one.</summary>
[Flags]
internal enum ComponentFlags : byte
{
    None = 0,

    /// <summary>The type has its own per-frame call.</summary>
    HasFrame = 1,

    /// <summary>The type has its own late per-frame call.</summary>
    HasLateFrame = 2,

    /// <summary>Waiting in the first-frame queue.</summary>
    StartQueued = 4,

    /// <summary>Takes part in the frame walks (enabled after its first frame).</summary>
    InFrameWalks = 8,

    /// <summary>Still in a walk's list (it may have left since; the next sweep takes it out).</summary>
    ListedInWalks = 16,

    /// <summary>Waiting in the destroy queue.</summary>
    DestroyQueued = 32,

    /// <summary>Has started a sequence, so its object's list of sequences may hold running ones of its own.</summary>
    HasSequences = 64,
}

internal static class LifeStates
{
    /// <summary>Had its created call.</summary>
    public static bool IsCreated(this LifeState s) => s is LifeState.Created or LifeState.Starting or LifeState.Running or LifeState.Stopped;

    /// <summary>Had its enabled call and no disabled call since.</summary>
    public static bool IsEnabled(this LifeState s) => s is LifeState.Starting or LifeState.Running;
}
