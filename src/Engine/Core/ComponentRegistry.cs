namespace Janken.Engine;

/// <summary>
/// The enabled components of one kind (canvases, cameras, event systems, renderers, lights), kept as they
/// are enabled and disabled (<see cref="Component.Track"/>) so that per-frame code never walks every object
/// to find the few it needs. Joining and leaving cost the same however many there are; the members in
/// hierarchy order are sorted again only when the membership or the hierarchy has changed since.
/// </summary>
internal sealed class ComponentRegistry<T>
    where T : Component, IRegistered
{
    private readonly List<T> items = new();
    private readonly List<T> ordered = new();
    private Comparison<T>? byHierarchy;
    private long orderedAt = -1;
    private bool changed;

    public int Count => items.Count;

    public void Track(T component, bool enabled)
    {
        if (enabled)
        {
            Add(component);
        }
        else
        {
            Remove(component);
        }
    }

    private void Add(T component)
    {
        ref var slot = ref component.RegistrySlot;
        if (slot >= 0)
        {
            return;
        }

        slot = items.Count;
        items.Add(component);
        changed = true;
    }

    private void Remove(T component)
    {
        ref var slot = ref component.RegistrySlot;
        if (slot < 0 || slot >= items.Count || items[slot] != component)
        {
            return;
        }

        var last = items[^1];
        items[slot] = last;
        last.RegistrySlot = slot;
        items.RemoveAt(items.Count - 1);
        slot = -1;
        changed = true;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the members in hierarchy order; allocates nothing once warm.</summary>
    public void CopyInHierarchyOrder(Runtime runtime, List<T> results)
    {
        if (changed || orderedAt != runtime.HierarchyVersion)
        {
            changed = false;
            orderedAt = runtime.HierarchyVersion;
            ordered.Clear();
            for (var i = 0; i < items.Count; i++)
            {
                if (items[i].IsActiveAndEnabled)
                {
                    ordered.Add(items[i]);
                }
            }

            var scenes = runtime.Scenes;
            byHierarchy ??= (a, b) =>
            {
                var order = Hierarchy.Compare(scenes, a.Object, b.Object);
                return order != 0 ? order : a.Serial.CompareTo(b.Serial);
            };
            ordered.Sort(byHierarchy);
        }

        results.Clear();
        results.AddRange(ordered);
    }

    /// <summary>The member that comes first in hierarchy order and that <paramref name="accept"/> takes, or null.</summary>
    public T? First(SceneManager scenes, Func<T, bool>? accept = null)
    {
        T? best = null;
        for (var i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c.IsActiveAndEnabled && (accept is null || accept(c))
                && (best is null || Hierarchy.Compare(scenes, c.Object, best.Object) < 0))
            {
                best = c;
            }
        }

        return best;
    }
}

/// <summary>
/// A kind its runtime keeps a registry of. The place in the registry lives on these few kinds only, not on
/// every component.
/// </summary>
internal interface IRegistered
{
    /// <summary>Where it sits in its registry, or -1 when it is not in one.</summary>
    ref int RegistrySlot { get; }
}
