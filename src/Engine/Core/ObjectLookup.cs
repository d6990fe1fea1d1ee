/*
 * Answers searches by name, tag or component type with one pattern: the query goes into a small
 * struct, which travels by reference through Hierarchy.Walk to a visitor that tests each object.
 * Single-result searches stop the walk at the first match, so hierarchy order decides between
 * duplicates; the list searches add to the caller's list and let the walk run on. No state
 * outlives a call.
 */
namespace Janken.Engine;

/// <summary>
/// Finding objects and components across the loaded scenes and the objects kept across loads, in
/// hierarchy order (see <see cref="Hierarchy"/>). <see cref="Runtime"/> offers these as its Find methods.
/// </summary>
internal static class ObjectLookup
{
    private struct ByName
    {
        public string Name;
        public bool IncludeInactive;
    }

    private struct ByTag
    {
        public string Tag;
        public Func<SceneObject, bool>? Accept;
        /// <summary>
        /// Null selects first-match mode; a list makes the walk gather matches instead.
        /// </summary>
        public List<SceneObject>? All;
    }

    private struct OfType<T>
        where T : class
    {
        public List<T>? All;
        public bool IncludeInactive;
        public T? First;
    }

    public static SceneObject? FindByName(SceneManager scenes, string name, bool includeInactive)
    {
        var state = new ByName { Name = name, IncludeInactive = includeInactive };
        // Activity is tested before the name, so without includeInactive an inactive match is
        // passed over along with its subtree.
        return Hierarchy.Walk(scenes, ref state, static (SceneObject o, ref ByName s) =>
            !s.IncludeInactive && !o.activeInHierarchy ? Visit.SkipChildren
            : o.Name == s.Name ? Visit.Stop
            : Visit.Continue);
    }

    public static SceneObject? FindWithTag(SceneManager scenes, string tag, Func<SceneObject, bool>? accept)
    {
        var state = new ByTag { Tag = tag, Accept = accept };
        return Hierarchy.Walk(scenes, ref state, VisitTagged);
    }

    public static void FindAllWithTag(SceneManager scenes, string tag, List<SceneObject> results)
    {
        var state = new ByTag { Tag = tag, All = results };
        Hierarchy.Walk(scenes, ref state, VisitTagged);
    }

    private static Visit VisitTagged(SceneObject o, ref ByTag s)
    {
        // Pruning loses no match: an object is active in the hierarchy only if its parent is.
        if (!o.activeInHierarchy)
        {
            return Visit.SkipChildren;
        }

        // Accept runs only once the tag matches, and a refused object's children are still
        // visited.
        if (o.Tag != s.Tag || (s.Accept is not null && !s.Accept(o)))
        {
            return Visit.Continue;
        }

        if (s.All is null)
        {
            return Visit.Stop;
        }

        s.All.Add(o);
        return Visit.Continue;
    }

    public static T? FindFirstOfType<T>(SceneManager scenes) where T : class
    {
        // The defaults matter here: All is null and IncludeInactive false, so the first match
        // among active objects ends the walk.
        var state = new OfType<T>();
        Hierarchy.Walk(scenes, ref state, VisitOfType);
        return state.First;
    }

    public static void FindAllOfType<T>(SceneManager scenes, List<T> results, bool includeInactive) where T : class
    {
        var state = new OfType<T> { All = results, IncludeInactive = includeInactive };
        Hierarchy.Walk(scenes, ref state, VisitOfType);
    }

    private static Visit VisitOfType<T>(SceneObject o, ref OfType<T> s) where T : class
    {
        if (!s.IncludeInactive && !o.activeInHierarchy)
        {
            return Visit.SkipChildren;
        }

        if (s.All is not null)
        {
            o.CollectOwn(s.All);
            return Visit.Continue;
        }

        // Walk returns the object, not the component, so the component is carried out in the
        // state.
        s.First = o.GetComponent<T>();
        return s.First is null ? Visit.Continue : Visit.Stop;
    }
}
