namespace Janken.Engine;

/// <summary>What a hierarchy visitor wants next.</summary>
internal enum Visit
{
    Continue,
    SkipChildren,
    Stop,
}

/// <summary>Visits one object of a hierarchy walk; the state travels by reference so callers need no closure.</summary>
internal delegate Visit HierarchyVisitor<TState>(SceneObject obj, ref TState state);

/// <summary>
/// The one walk over every object: loaded scenes in load order, then the objects kept across loads;
/// each root depth-first, parents before children, destroyed objects left out. Allocates nothing.
/// Also the hierarchy order itself, for lists kept elsewhere (registries) that must come out in it.
/// </summary>
internal static class Hierarchy
{
    /// <summary>Walks until <paramref name="visit"/> says stop; returns the object it stopped at, or null.</summary>
    public static SceneObject? Walk<TState>(SceneManager scenes, ref TState state, HierarchyVisitor<TState> visit)
    {
        for (var s = 0; s < scenes.SearchCount; s++)
        {
            var roots = scenes.SearchAt(s).Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                var stopped = Walk(roots[i], ref state, visit);
                if (stopped is not null)
                {
                    return stopped;
                }
            }
        }

        return null;
    }

    /// <summary>Walks one subtree, <paramref name="obj"/> first.</summary>
    public static SceneObject? Walk<TState>(SceneObject obj, ref TState state, HierarchyVisitor<TState> visit)
    {
        if (obj.destroyed)
        {
            return null;
        }

        switch (visit(obj, ref state))
        {
            case Visit.Stop:
                return obj;
            case Visit.SkipChildren:
                return null;
        }

        var children = obj.children;
        for (var i = 0; i < children.Count; i++)
        {
            var stopped = Walk(children[i], ref state, visit);
            if (stopped is not null)
            {
                return stopped;
            }
        }

        return null;
    }

    /// <summary>
    /// Negative when <paramref name="a"/> comes before <paramref name="b"/> in the walk: by scene (load order,
    /// kept objects last), then root position, then down the tree (a parent before its children).
    /// </summary>
    public static int Compare(SceneManager scenes, SceneObject a, SceneObject b)
    {
        if (a == b)
        {
            return 0;
        }

        var depthA = Depth(a);
        var depthB = Depth(b);
        var x = a;
        var y = b;
        while (depthA > depthB)
        {
            x = x.parent!;
            depthA--;
        }

        while (depthB > depthA)
        {
            y = y.parent!;
            depthB--;
        }

        // One is the other's ancestor: the ancestor comes first.
        if (x == y)
        {
            return Depth(a) < Depth(b) ? -1 : 1;
        }

        while (x.parent != y.parent)
        {
            x = x.parent!;
            y = y.parent!;
        }

        if (x.parent is { } parent)
        {
            return parent.children.IndexOf(x).CompareTo(parent.children.IndexOf(y));
        }

        if (x.scene != y.scene)
        {
            return scenes.SearchIndexOf(x.scene).CompareTo(scenes.SearchIndexOf(y.scene));
        }

        return x.rootIndex.CompareTo(y.rootIndex);
    }

    private static int Depth(SceneObject o)
    {
        var depth = 0;
        for (var p = o.parent; p is not null; p = p.parent)
        {
            depth++;
        }

        return depth;
    }
}
