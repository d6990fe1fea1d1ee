namespace Janken.Engine;

/// <summary>
/// One running game: its scenes, objects, clock, input, random source and log, advanced one
/// frame at a time by a host (the desktop window or the headless host).
/// </summary>
/// <remarks>
/// The runtime does not know how it is shown. Hosts fill <see cref="Input"/>, call <see cref="Step"/>
/// and present <see cref="Frame"/>, the snapshot its draw phase built. Everything runs on the thread that steps it.
/// Component code reaches its runtime through <see cref="Component.Runtime"/>; code without an object
/// at hand (class-wide singletons) uses <see cref="Current"/>, the runtime the calling thread last stepped or made.
/// </remarks>
public sealed class Runtime : IDisposable
{
    [ThreadStatic]
    private static Runtime? current;

    private readonly List<IInputPhase> inputPhases = new();
    private readonly List<IInputPhase> inputWalk = new();
    private bool disposed;

    public Runtime()
    {
        Time = new GameTime();
        Input = new InputState();
        Random = new RandomSource();
        Log = new Log(() => Time.FrameCount, () => Time.TimePrecise);
        Lifecycle = new Lifecycle(this);
        Sequences = new SequenceScheduler(this);
        Scenes = new SceneManager(this);
        Audio = new Audio.AudioMixer(Log);
        Frame = new Rendering.FrameSnapshot();
        current = this;
    }

    /// <summary>The runtime the calling thread last made or stepped.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No runtime has been started on this thread.");

    /// <summary>True when a runtime is current on this thread.</summary>
    public static bool HasCurrent => current is not null && !current.disposed;

    public GameTime Time { get; }
    public InputState Input { get; }
    public RandomSource Random { get; }
    public Log Log { get; }
    public SceneManager Scenes { get; }
    public SequenceScheduler Sequences { get; }

    /// <summary>The mixer: clips, buses and the sound of every source, mixed at the start of each frame.</summary>
    public Audio.AudioMixer Audio { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>What the last draw phase showed: camera views, their mesh draws and the UI.</summary>
    public Rendering.FrameSnapshot Frame { get; }

    // The enabled components per-frame code looks for, kept as they come and go (see ComponentRegistry).
    internal ComponentRegistry<UI.Canvas> Canvases { get; } = new();
    internal ComponentRegistry<Rendering.Camera> Cameras { get; } = new();
    internal ComponentRegistry<UI.UiEventSystem> EventSystems { get; } = new();
    internal ComponentRegistry<Rendering.Renderer> Renderers { get; } = new();
    internal ComponentRegistry<Rendering.Light> Lights { get; } = new();
    internal ComponentRegistry<Rendering.WorldText> WorldTexts { get; } = new();

    /// <summary>Moves on whenever an object changes place in the hierarchy (registries re-sort on it).</summary>
    internal long HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>Where <see cref="Step"/> is in the frame; <see cref="FramePhase.BetweenFrames"/> outside it.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>Set once something asked the application to quit; hosts stop at the end of that frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Raised in the draw phase of every frame, after the late calls, once <see cref="Frame"/> is built;
    /// handlers may add UI commands to it.
    /// </summary>
    public event Action<Runtime>? Drawing;

    /// <summary>Asks the application to quit: the window closes, a headless run stops.</summary>
    public void Quit()
    {
        if (!QuitRequested)
        {
            QuitRequested = true;
            Log.Info("Quit requested.");
        }
    }

    /// <summary>Makes this runtime the one <see cref="Current"/> returns on this thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Registers something that turns this frame's input into events before any component runs.</summary>
    public void AddInputPhase(IInputPhase phase)
    {
        if (!inputPhases.Contains(phase))
        {
            inputPhases.Add(phase);
        }
    }

    public void RemoveInputPhase(IInputPhase phase) => inputPhases.Remove(phase);

    /// <summary>
    /// Runs one frame. The order, which components may rely on:
    /// <list type="number">
    /// <item>time advances by <paramref name="unscaledDelta"/> (as the host gives it; the host loop clamps measured ones) times the time scale;</item>
    /// <item>the mixer makes this frame's sound from the sources as the last frame left them;</item>
    /// <item>end-of-frame waits begun after the last frame's end-of-frame phase (by scenes built as their
    /// load completed, or by code run between frames), or by sequences started during it, resume: their
    /// frame is over;</item>
    /// <item>input phases (the UI event system turns pointers into UI events);</item>
    /// <item>first-frame calls of components created or enabled in an earlier frame or between frames
    /// (one made earlier in this frame, by its input phase or by an end-of-frame wait resumed as it began,
    /// waits for the next frame);</item>
    /// <item>per-frame calls;</item>
    /// <item>sequences whose frame or time wait is over resume;</item>
    /// <item>late per-frame calls;</item>
    /// <item>drawing: the frame snapshot (<see cref="Frame"/>) is built, then <see cref="Drawing"/> is raised;</item>
    /// <item>end-of-frame waits resume;</item>
    /// <item>scene loads and unloads asked for in earlier frames complete (their events, then their waits);</item>
    /// <item>deferred destroys.</item>
    /// </list>
    /// Hosts fill <see cref="Input"/> before calling. <see cref="Phase"/> says which step is running; this list
    /// is the one place the order is written down.
    /// </summary>
    public void Step(float unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        current = this;
        try
        {
            Phase = FramePhase.FrameStart;
            Time.Advance(unscaledDelta);
            try
            {
                Audio.Mix(Time.UnscaledDeltaTime, Time.EffectiveScale);
            }
            catch (Exception ex)
            {
                Log.Error($"Exception while mixing sound: {ex}");
            }

            Sequences.BeginFrame();

            Phase = FramePhase.Input;
            RunInputPhases();

            Phase = FramePhase.FirstFrames;
            Lifecycle.RunFirstFrames();
            Phase = FramePhase.Frame;
            Lifecycle.RunFrame(LifecyclePhase.Frame);
            Phase = FramePhase.Sequences;
            Sequences.ResumeDue();
            Phase = FramePhase.LateFrame;
            Lifecycle.RunFrame(LifecyclePhase.LateFrame);

            Phase = FramePhase.Drawing;
            try
            {
                Frame.Build(this);
            }
            catch (Exception ex)
            {
                Log.Error($"Exception while building the frame snapshot: {ex}");
            }

            try
            {
                Drawing?.Invoke(this);
            }
            catch (Exception ex)
            {
                Log.Error($"Exception while drawing: {ex}");
            }

            Phase = FramePhase.EndOfFrame;
            Sequences.ResumeEndOfFrame();
            Phase = FramePhase.SceneCompletion;
            Scenes.CompletePending();
            Phase = FramePhase.Destroys;
            Lifecycle.FlushDestroys();
        }
        finally
        {
            Phase = FramePhase.BetweenFrames;
        }
    }

    private void RunInputPhases()
    {
        if (inputPhases.Count == 0)
        {
            return;
        }

        inputWalk.Clear();
        inputWalk.AddRange(inputPhases);
        for (var i = 0; i < inputWalk.Count; i++)
        {
            try
            {
                inputWalk[i].ProcessInput(this);
            }
            catch (Exception ex)
            {
                Log.Error($"Exception in input phase {inputWalk[i].GetType().Name}: {ex}");
            }
        }

        inputWalk.Clear();
    }

    internal void Invoke(Component c, LifecyclePhase phase)
    {
        try
        {
            switch (phase)
            {
                case LifecyclePhase.Created: c.OnCreated(); break;
                case LifecyclePhase.Enabled: c.OnEnabled(); break;
                case LifecyclePhase.FirstFrame: c.OnFirstFrame(); break;
                case LifecyclePhase.Frame: c.OnFrame(); break;
                case LifecyclePhase.LateFrame: c.OnLateFrame(); break;
                case LifecyclePhase.Disabled: c.OnDisabled(); break;
                case LifecyclePhase.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception ex)
        {
            LogException(c, phase.ToString(), ex);
        }
    }

    /// <summary>Logs an exception a component's code threw, naming the component type and its object.</summary>
    public void LogException(Component c, string where, Exception ex)
        => Log.Error($"Exception in {c.GetType().Name} ({where}) on \"{c.Owner?.Name}\": {ex}");

    /// <summary>Logs an exception an event handler threw, naming the handler and the component it runs on.</summary>
    internal void LogHandlerException(Delegate handler, string what, Exception ex)
        => Log.Error(HandlerNames.Failure(handler, what, ex));

    /// <summary>Calls each handler of <paramref name="handlers"/> in turn; one that throws is logged and the rest still run.</summary>
    internal void Raise<T>(Action<T>? handlers, T arg, string what)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(arg);
            }
            catch (Exception ex)
            {
                LogHandlerException(handler, what, ex);
            }
        }
    }

    /// <inheritdoc cref="Raise{T}(Action{T}?, T, string)"/>
    internal void Raise<T1, T2>(Action<T1, T2>? handlers, T1 arg1, T2 arg2, string what)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(arg1, arg2);
            }
            catch (Exception ex)
            {
                LogHandlerException(handler, what, ex);
            }
        }
    }

    // ---- lookups across the loaded scenes (and the persistent one), in hierarchy order: see ObjectLookup ----

    /// <summary>The first active object with that name.</summary>
    public SceneObject? FindObject(string name) => ObjectLookup.FindByName(Scenes, name, includeInactive: false);

    /// <summary>The first object with that name, active or not.</summary>
    public SceneObject? FindObjectIncludingInactive(string name) => ObjectLookup.FindByName(Scenes, name, includeInactive: true);

    /// <summary>The first active object with that tag, in hierarchy order; allocates nothing.</summary>
    public SceneObject? FindWithTag(string tag) => ObjectLookup.FindWithTag(Scenes, tag, null);

    /// <summary>The first active object with that tag that <paramref name="accept"/> (when given) takes.</summary>
    internal SceneObject? FindWithTag(string tag, Func<SceneObject, bool>? accept) => ObjectLookup.FindWithTag(Scenes, tag, accept);

    /// <summary>Every active object with that tag, in hierarchy order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        ObjectLookup.FindAllWithTag(Scenes, tag, list);
        return list;
    }

    /// <summary>The first component of that type on an active object, in hierarchy order.</summary>
    public T? FindFirstOfType<T>() where T : class => ObjectLookup.FindFirstOfType<T>(Scenes);

    /// <summary>Every component of that type, on active objects only unless asked otherwise.</summary>
    public List<T> FindAllOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        ObjectLookup.FindAllOfType(Scenes, list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating; for per-frame callers.</summary>
    public void FindAllOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        ObjectLookup.FindAllOfType(Scenes, results, includeInactive);
    }

    /// <summary>Destroys everything; every reference tests as missing afterwards.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        Scenes.DestroyAll();
        Lifecycle.FlushDestroys();
        disposed = true;
        if (current == this)
        {
            current = null;
        }
    }
}

/// <summary>Turns this frame's raw input into events, before any component's first-frame or per-frame call.</summary>
public interface IInputPhase
{
    void ProcessInput(Runtime runtime);
}
