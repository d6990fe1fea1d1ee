namespace Janken.Engine;

/// <summary>A loaded scene: its name and its top-level objects in order.</summary>
public sealed class Scene
{
    private static int nextHandle;

    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, bool valid)
    {
        Name = name;
        IsLoaded = valid;
        Handle = valid ? Interlocked.Increment(ref nextHandle) : 0;
    }

    public string Name { get; }

    /// <summary>Distinguishes two loads of the same scene.</summary>
    public int Handle { get; }

    /// <summary>True while the scene is loaded; a scene looked up by a name that is not loaded is not.</summary>
    public bool IsValid => IsLoaded;

    public bool IsLoaded { get; internal set; }

    /// <summary>True for the scene that holds objects kept across loads.</summary>
    public bool IsPersistent { get; internal init; }

    /// <summary>The scene's top-level objects, in order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>Every object in the scene, counting children.</summary>
    public int ObjectCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < roots.Count; i++)
            {
                n += Count(roots[i]);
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

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    public override string ToString() => Name;
}

public enum LoadMode
{
    /// <summary>Replaces every loaded scene.</summary>
    Single,

    /// <summary>Adds the scene on top of those loaded.</summary>
    Additive,
}
