namespace Janken.Engine;

/// <summary>
/// The scenes an application registers by name, the loaded ones, the active one, and loading.
/// Loads and unloads asked for in a frame complete in the scene-completion phase of the next frame,
/// raising <see cref="SceneLoaded"/> or <see cref="SceneUnloaded"/> in that frame. Objects made in a
/// scene while it unloads (by its objects' disabled and destroyed calls, or by unload handlers while
/// it is still the active scene) are destroyed with it.
/// </summary>
public sealed class SceneManager
{
    // An object whose destroyed call always makes another would otherwise keep an unload going for ever.
    private const int MaxUnloadRounds = 16;

    private readonly Runtime runtime;
    private readonly Dictionary<string, Action<Scene>> definitions = new(StringComparer.Ordinal);
    private readonly List<string> registrationOrder = new();
    private readonly List<Scene> loaded = new();
    private readonly List<SceneOperation> pending = new();
    private readonly List<SceneOperation> pendingWalk = new();
    private Scene? building;

    // Scenes whose unload has begun in the operation being carried out: whatever is made in them until it
    // ends is destroyed with them (the active scene stays current through a single load's unloads).
    private readonly List<Scene> unloading = new();

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene("KeepAcrossLoads", true, runtime) { IsPersistent = true };
        var untitled = new Scene("Untitled", true, runtime);
        loaded.Add(untitled);
        ActiveScene = untitled;
    }

    /// <summary>
    /// Raised when a load completes, after the new objects' created and enabled calls. A handler that
    /// throws is logged; the others still run and the load still completes.
    /// </summary>
    public event Action<Scene, LoadMode>? SceneLoaded;

    /// <summary>
    /// Raised when an unload completes, after the scene's objects have been destroyed. A handler that
    /// throws is logged; the others still run and the unload still completes.
    /// </summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>The scene new objects are created in.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across loads; not counted in <see cref="LoadedCount"/>.</summary>
    public Scene Persistent { get; }

    /// <summary>The number of loaded scenes (the persistent one not counted).</summary>
    public int LoadedCount => loaded.Count;

    public IReadOnlyList<string> RegisteredNames => registrationOrder;

    internal Scene SceneForNewObjects => building ?? ActiveScene;

    /// <summary>Registers a scene; <paramref name="build"/> creates its objects when it is loaded.</summary>
    public void Register(string name, Action<Scene> build)
    {
        if (!definitions.ContainsKey(name))
        {
            registrationOrder.Add(name);
        }

        definitions[name] = build;
    }

    public bool IsRegistered(string name) => definitions.ContainsKey(name);

    public Scene GetSceneAt(int index) => loaded[index];

    /// <summary>The first loaded scene of that name, or a scene that is not valid.</summary>
    public Scene GetSceneByName(string name)
    {
        for (var i = 0; i < loaded.Count; i++)
        {
            if (loaded[i].Name == name)
            {
                return loaded[i];
            }
        }

        return new Scene(name, false);
    }

    /// <summary>Makes a loaded scene the active one; false for a scene that is not loaded.</summary>
    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent || !loaded.Contains(scene))
        {
            return false;
        }

        ActiveScene = scene;
        return true;
    }

    /// <summary>Starts loading a registered scene.</summary>
    public SceneOperation LoadAsync(string name, LoadMode mode = LoadMode.Single)
    {
        var op = new SceneOperation(name, true, mode, runtime.Time.FrameCount);
        pending.Add(op);
        return op;
    }

    /// <summary>
    /// Starts unloading the first loaded scene of that name. Asked again when the unloads already pending would
    /// leave no copy of it, it hands back the last of them: two callers leaving the same scene wait for one
    /// unload, not for an error. With two copies loaded, two asks still unload both.
    /// </summary>
    public SceneOperation UnloadAsync(string name)
    {
        // How many copies the operations already asked for would leave, and whether the last of them unloads.
        var copies = LoadedCopies(name);
        SceneOperation? last = null;
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].SceneName != name)
            {
                continue;
            }

            last = pending[i];
            copies = last.IsLoad ? copies + 1 : Math.Max(0, copies - 1);
        }

        if (last is { IsLoad: false } && copies == 0)
        {
            return last;
        }

        var op = new SceneOperation(name, false, LoadMode.Additive, runtime.Time.FrameCount);
        pending.Add(op);
        return op;
    }

    private int LoadedCopies(string name)
    {
        var copies = 0;
        for (var i = 0; i < loaded.Count; i++)
        {
            copies += loaded[i].Name == name ? 1 : 0;
        }

        return copies;
    }

    /// <summary>Loads at once (hosts use it for the start scene, tests to set up).</summary>
    public Scene? Load(string name, LoadMode mode = LoadMode.Single)
    {
        var op = new SceneOperation(name, true, mode, runtime.Time.FrameCount);
        Execute(op);
        return op.Scene;
    }

    /// <summary>Frame phase: completes the operations asked for in earlier frames, in request order.</summary>
    internal void CompletePending()
    {
        if (pending.Count == 0)
        {
            return;
        }

        pendingWalk.Clear();
        for (var i = 0; i < pending.Count; i++)
        {
            if (pending[i].RequestedFrame < runtime.Time.FrameCount)
            {
                pendingWalk.Add(pending[i]);
            }
        }

        for (var i = 0; i < pendingWalk.Count; i++)
        {
            pending.Remove(pendingWalk[i]);
            Execute(pendingWalk[i]);
        }

        pendingWalk.Clear();
    }

    private void Execute(SceneOperation op)
    {
        if (op.IsLoad)
        {
            if (!definitions.TryGetValue(op.SceneName, out var build))
            {
                runtime.Log.Error($"Scene \"{op.SceneName}\" cannot be loaded: no scene of that name is registered.");
                op.Complete(runtime, failed: true);
                return;
            }

            if (op.Mode == LoadMode.Single)
            {
                while (loaded.Count > 0)
                {
                    UnloadScene(loaded[0], replaceActive: false);
                }

                unloading.Clear();
            }

            var scene = new Scene(op.SceneName, true, runtime);
            loaded.Add(scene);
            runtime.HierarchyChanged();
            if (op.Mode == LoadMode.Single)
            {
                ActiveScene = scene;
            }

            BuildScene(scene, build);
            op.Scene = scene;
            runtime.Raise(SceneLoaded, scene, op.Mode, "scene loaded handler");
            op.Complete(runtime, failed: false);
        }
        else
        {
            var scene = GetSceneByName(op.SceneName);
            if (!scene.IsLoaded)
            {
                runtime.Log.Error($"Scene \"{op.SceneName}\" cannot be unloaded: it is not loaded.");
                op.Complete(runtime, failed: true);
                return;
            }

            op.Scene = scene;
            UnloadScene(scene);
            unloading.Clear();
            op.Complete(runtime, failed: false);
        }
    }

    private void BuildScene(Scene scene, Action<Scene> build)
    {
        // Objects made by the scene's own code, and by its components while they are created,
        // belong to the scene being loaded, whichever scene is active.
        var outer = building;
        building = scene;
        runtime.Lifecycle.Suspend();
        try
        {
            build(scene);
        }
        catch (Exception ex)
        {
            runtime.Log.Error($"Scene \"{scene.Name}\" failed to build: {ex}");
        }
        finally
        {
            runtime.Lifecycle.Resume();
            building = outer;
        }
    }

    private void UnloadScene(Scene scene, bool replaceActive = true)
    {
        loaded.Remove(scene);
        runtime.HierarchyChanged();
        scene.IsUnloading = true;
        unloading.Add(scene);
        DestroyRoots(scene);
        scene.IsLoaded = false;
        if (ActiveScene == scene && replaceActive)
        {
            ActiveScene = loaded.Count > 0 ? loaded[0] : CreateEmpty();
        }

        runtime.Raise(SceneUnloaded, scene, "scene unloaded handler");

        // The handlers ran while this scene (or, in a single load, the old active one) was still current.
        DestroyUnloading();
    }

    /// <summary>Destroys what is left in the scenes whose unload has begun, until they stay empty.</summary>
    private void DestroyUnloading()
    {
        for (var pass = 0; pass < MaxUnloadRounds; pass++)
        {
            var any = false;
            for (var i = 0; i < unloading.Count; i++)
            {
                if (unloading[i].RootCount > 0)
                {
                    any = true;
                    DestroyRoots(unloading[i]);
                }
            }

            if (!any)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Destroys a dying scene's objects, then those they made in it while going (their disabled and destroyed
    /// calls run while the scene is still the active one), round after round until none are left.
    /// </summary>
    private void DestroyRoots(Scene scene)
    {
        // Nested unloads (a destroyed call loading a scene at once) each walk their own list.
        var roots = new List<SceneObject>();
        for (var round = 0; scene.RootCount > 0; round++)
        {
            scene.TakeRoots(roots);
            if (round == MaxUnloadRounds)
            {
                runtime.Log.Warning(
                    $"Scene \"{scene.Name}\" kept making objects while unloading; the {roots.Count} left after "
                    + $"{MaxUnloadRounds} rounds were removed without their disabled and destroyed calls.");
                for (var i = 0; i < roots.Count; i++)
                {
                    runtime.Lifecycle.Discard(roots[i]);
                }

                return;
            }

            for (var i = 0; i < roots.Count; i++)
            {
                // Kept across loads or moved under another object by an earlier one's calls: not ours to end.
                if (roots[i].scene == scene && roots[i].parent is null)
                {
                    runtime.Lifecycle.DestroyNow(roots[i]);
                }
            }
        }
    }

    private Scene CreateEmpty()
    {
        var untitled = new Scene("Untitled", true, runtime);
        loaded.Add(untitled);
        runtime.HierarchyChanged();
        return untitled;
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.scene == Persistent)
        {
            return;
        }

        root.scene.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.MoveToScene(Persistent);
    }

    /// <summary>Loaded scenes in load order, then the persistent scene.</summary>
    internal int SearchCount => loaded.Count + 1;

    internal Scene SearchAt(int index) => index < loaded.Count ? loaded[index] : Persistent;

    /// <summary>A scene's place in the search order; scenes no longer loaded come last.</summary>
    internal int SearchIndexOf(Scene scene)
    {
        if (scene == Persistent)
        {
            return loaded.Count;
        }

        var index = loaded.IndexOf(scene);
        return index < 0 ? loaded.Count + 1 : index;
    }

    internal void DestroyAll()
    {
        while (loaded.Count > 0)
        {
            UnloadScene(loaded[0], replaceActive: false);
        }

        Persistent.IsUnloading = true;
        unloading.Add(Persistent);
        DestroyUnloading();
        unloading.Clear();
    }
}
