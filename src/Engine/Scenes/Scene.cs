namespace Janken.Engine;

/// <summary>A loaded scene: its name and its top-level objects in order.</summary>
public sealed class Scene
{
    private static int nextHandle;

    // Roots that leave keep a hole until the list is next read, so leaving costs the same wherever one sits.
    private readonly List<SceneObject> roots = new();
    private int holes;
    private readonly Runtime? runtime;

    internal Scene(string name, bool loaded, Runtime? runtime = null)
    {
        this.runtime = runtime;
        Name = name;
        IsLoaded = loaded;
        Handle = loaded ? Interlocked.Increment(ref nextHandle) : 0;
    }

    public string Name { get; }

    /// <summary>Distinguishes two loads of the same scene.</summary>
    public int Handle { get; }

    /// <summary>True while the scene is loaded; a scene looked up by a name that is not loaded is not.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Set as the scene starts unloading: what is made in it from then on goes with it.</summary>
    internal bool IsUnloading { get; set; }

    /// <summary>True for the scene that holds objects kept across loads.</summary>
    public bool IsPersistent { get; internal init; }

    /// <summary>The scene's top-level objects, in order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>
    /// Makes a new object at the root of this scene, whichever scene is active: how a scene's builder makes
    /// its objects. <see cref="SceneObject(string, Runtime?)"/> makes one in the active scene (or in the scene
    /// being built) instead.
    /// </summary>
    public SceneObject CreateObject(string name)
    {
        if (runtime is null || !IsLoaded || IsUnloading)
        {
            throw new InvalidOperationException($"Scene \"{Name}\" is not loaded: no object can be made in it.");
        }

        return new SceneObject(name, runtime, this);
    }

    /// <summary>The top-level objects, holes closed.</summary>
    internal List<SceneObject> Roots
    {
        get
        {
            if (holes > 0)
            {
                Compact();
            }

            return roots;
        }
    }

    /// <summary>Every object in the scene, counting children.</summary>
    public int ObjectCount
    {
        get
        {
            var n = 0;
            var list = Roots;
            for (var i = 0; i < list.Count; i++)
            {
                n += Count(list[i]);
            }

            return n;
        }
    }

    private static int Count(SceneObject o)
    {
        var n = 1;
        for (var i = 0; i < o.children.Count; i++)
        {
            n += Count(o.children[i]);
        }

        return n;
    }

    internal void AddRoot(SceneObject obj)
    {
        runtime?.HierarchyChanged();
        obj.rootIndex = roots.Count;
        roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        var index = obj.rootIndex;
        if (index < 0 || index >= roots.Count || roots[index] != obj)
        {
            return;
        }

        obj.rootIndex = -1;
        runtime?.HierarchyChanged();
        if (index == roots.Count - 1)
        {
            roots.RemoveAt(index);
        }
        else
        {
            roots[index] = null!;
            holes++;
        }
    }

    /// <summary>Moves every root into <paramref name="into"/> (cleared first) and leaves the scene without roots.</summary>
    internal void TakeRoots(List<SceneObject> into)
    {
        runtime?.HierarchyChanged();
        into.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i] is { } root)
            {
                root.rootIndex = -1;
                into.Add(root);
            }
        }

        roots.Clear();
        holes = 0;
    }

    internal int RootCount => roots.Count - holes;

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i] is { } root)
            {
                root.rootIndex = kept;
                roots[kept++] = root;
            }
        }

        roots.RemoveRange(kept, roots.Count - kept);
        holes = 0;
    }

    public override string ToString() => Name;
}

public enum LoadMode
{
    /// <summary>Replaces every loaded scene.</summary>
    Single,

    /// <summary>Adds the scene on top of those loaded.</summary>
    Additive,
}
