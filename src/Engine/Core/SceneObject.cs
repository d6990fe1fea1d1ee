namespace Janken.Engine;

/// <summary>
/// A named node of a scene: an active flag, a transform, ordered children and components.
/// </summary>
/// <remarks>
/// New objects are created in the runtime's active scene (or in the scene being built, while one is).
/// Destroyed objects keep their reference; ask <see cref="IsAlive"/> or <c>IsLive()</c>.
/// </remarks>
public sealed class SceneObject
{
    private static long nextSerial;

    internal readonly long Serial = Interlocked.Increment(ref nextSerial);
    internal readonly List<Component> components = new();
    internal readonly List<SceneObject> children = new();
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroyed;
    internal bool destroyQueued;
    internal SceneObject? parent;
    internal Scene scene;

    // Where it sits in its scene's root list, or -1 below a parent: leaving the roots never searches them.
    internal int rootIndex = -1;

    // The sequences its components started, in start order (see SequenceScheduler.StopAll).
    internal List<Sequence>? sequences;

    /// <summary>Creates an object at the root of the runtime's current scene.</summary>
    public SceneObject(string name, Runtime? runtime = null)
        : this(name, runtime ?? Runtime.Current, null)
    {
    }

    internal SceneObject(string name, Runtime runtime, Scene? scene)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        this.scene = scene ?? Runtime.Scenes.SceneForNewObjects;
        this.scene.AddRoot(this);
        activeInHierarchy = true;
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene => scene;
    public SceneObject? Parent => parent;
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's own flag, whatever its parents say.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    public bool IsAlive => !destroyed;

    /// <summary>Sets the own active flag; components below react in execution order.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        Runtime.Lifecycle.RefreshActivation(this);
    }

    /// <summary>Moves the object under <paramref name="newParent"/> (null: the scene root), at the end of its children.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPlacement = true)
    {
        if (destroyed || newParent == parent)
        {
            return;
        }

        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
            }
        }

        var worldPosition = Transform.Position;
        var worldRotation = Transform.Rotation;
        var worldScale = Transform.LossyScale;

        if (parent is not null)
        {
            parent.children.Remove(this);
        }
        else
        {
            scene.RemoveRoot(this);
        }

        parent = newParent;
        Runtime.HierarchyChanged();
        if (newParent is not null)
        {
            newParent.children.Add(this);
            MoveToScene(newParent.scene);
        }
        else
        {
            scene.AddRoot(this);
        }

        if (keepWorldPlacement)
        {
            Transform.Position = worldPosition;
            Transform.Rotation = worldRotation;
            Transform.SetLossyScale(worldScale);
        }

        Runtime.Lifecycle.RefreshActivation(this);
    }

    internal void MoveToScene(Scene target)
    {
        scene = target;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MoveToScene(target);
        }
    }

    /// <summary>Adds a component; it is created and enabled at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component instance made by the caller.</summary>
    public Component AddComponent(Component component)
    {
        ObjectDisposedException.ThrowIf(destroyed, this);
        if (component.transform is not null)
        {
            throw new InvalidOperationException("A component belongs to one object only.");
        }

        component.transform = Transform;
        component.runtime = Runtime;
        component.executionOrder = ExecutionOrders.Of(component.GetType());
        var (frame, late) = ExecutionOrders.PerFrameCalls(component.GetType());
        component.Set(ComponentFlags.HasFrame, frame);
        component.Set(ComponentFlags.HasLateFrame, late);
        components.Add(component);
        Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>The first live component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && components[i].IsAlive)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && components[i].IsAlive)
            {
                list.Add(match);
            }
        }

        return list;
    }

    /// <summary>Depth-first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Depth-first in hierarchy order, this object first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (destroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        CollectOwn(list);
        for (var i = 0; i < children.Count; i++)
        {
            children[i].CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>This object's own live components of type <typeparamref name="T"/>, appended.</summary>
    internal void CollectOwn<T>(List<T> list) where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && components[i].IsAlive)
            {
                list.Add(match);
            }
        }
    }

    /// <summary>This object, then its parents upward.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            if (o.destroyed || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            var found = o.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A direct child by name, or a descendant by a slash-separated path ("Panel/Title").</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            for (var i = 0; i < current.children.Count; i++)
            {
                if (!current.children[i].destroyed && current.children[i].Name == part)
                {
                    next = current.children[i];
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is not null && !obj.destroyed)
        {
            obj.Runtime.Lifecycle.QueueDestroy(obj);
        }
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is not null && component.IsAlive)
        {
            component.Runtime.Lifecycle.QueueDestroy(component);
        }
    }

    /// <summary>Destroys the object and its children now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is not null && !obj.destroyed)
        {
            obj.Runtime.Lifecycle.DestroyNow(obj);
        }
    }

    /// <summary>Destroys a component now.</summary>
    public static void DestroyImmediate(Component? component)
    {
        if (component is not null && component.IsAlive)
        {
            component.Runtime.Lifecycle.DestroyNow(component);
        }
    }

    /// <summary>Keeps the object (moved to the scene root) alive across single scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (destroyed)
        {
            return;
        }

        if (parent is not null)
        {
            SetParent(null, true);
        }

        Runtime.Scenes.MoveToPersistent(this);
    }

    public override string ToString() => Name;
}
