namespace Janken.Engine;

/// <summary>
/// The enabled components of one kind (canvases, cameras, event systems), kept as they are enabled and
/// disabled so that per-frame code never walks every object to find the few it needs. Adding and removing
/// cost the same however many there are; <see cref="CopyInHierarchyOrder"/> gives them in walk order.
/// </summary>
internal sealed class ComponentRegistry<T>
    where T : Component
{
    private readonly List<T> items = new();

    public int Count => items.Count;

    public T this[int index] => items[index];

    public void Add(T component)
    {
        if (component.registrySlot >= 0)
        {
            return;
        }

        component.registrySlot = items.Count;
        items.Add(component);
    }

    public void Remove(T component)
    {
        var slot = component.registrySlot;
        if (slot < 0 || slot >= items.Count || items[slot] != component)
        {
            return;
        }

        var last = items[^1];
        items[slot] = last;
        last.registrySlot = slot;
        items.RemoveAt(items.Count - 1);
        component.registrySlot = -1;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the live ones in hierarchy order; allocates nothing.</summary>
    public void CopyInHierarchyOrder(SceneManager scenes, List<T> results)
    {
        results.Clear();
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].IsActiveAndEnabled)
            {
                results.Add(items[i]);
            }
        }

        // Insertion sort: a handful of members, and it allocates nothing.
        for (var i = 1; i < results.Count; i++)
        {
            var item = results[i];
            var j = i - 1;
            while (j >= 0 && Hierarchy.Compare(scenes, results[j].Object, item.Object) > 0)
            {
                results[j + 1] = results[j];
                j--;
            }

            results[j + 1] = item;
        }
    }

    /// <summary>The live member that comes first in hierarchy order and that <paramref name="accept"/> takes, or null.</summary>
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
