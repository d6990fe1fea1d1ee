using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Janken.Engine;

/// <summary>
/// Copies an object tree with its components.
/// </summary>
/// <remarks>
/// What a copy gets, and what it does not:
/// <list type="bullet">
/// <item>Each object's name, tag, layer, own active flag and local position, rotation and scale; the
/// children in order.</item>
/// <item>Each component as a new instance of the same type (made by its parameterless constructor), so
/// its private state starts as a new component's does: running sequences, timers, caches and anything
/// made in its lifecycle calls are not copied. Its settings are then copied: the enabled switch, and every
/// public field and public read-write property declared below <see cref="Behaviour"/> or
/// <see cref="Component"/>, base types first, in declaration order.</item>
/// <item>A setting that refers to an object, a transform or a component inside the copied tree points at
/// its copy; one that refers outside the tree is kept. Lists and arrays are copied into new ones, their
/// entries mapped the same way. Any other reference (text, sprites, clips, fonts, materials,
/// controllers, delegates) is shared with the original: those are assets, not parts of the tree.</item>
/// <item>Events and handlers added by code are not settings and are not copied.</item>
/// </list>
/// The copy is assembled inactive and becomes active only once every setting is in place, so its
/// components' creation calls see a finished copy. A setter that throws is logged and skipped, and so is a
/// component whose type has no public parameterless constructor (or whose constructor throws).
/// </remarks>
public static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, Setting[]> SettingsByType = new();

    /// <summary>Copies <paramref name="source"/> as the last child of <paramref name="parent"/>, keeping its local placement.</summary>
    /// <param name="active">The copy root's own active flag.</param>
    public static SceneObject Copy(SceneObject source, SceneObject parent, bool active)
    {
        var runtime = parent.Runtime;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = new SceneObject(source.Name, runtime, parent.Scene);
        root.SetActive(false);
        CopyObject(source, root, map);
        var componentPairs = new List<(Component From, Component To)>();
        AddComponents(source, map, componentPairs);
        for (var i = 0; i < componentPairs.Count; i++)
        {
            CopySettings(componentPairs[i].From, componentPairs[i].To, map, runtime.Log);
        }

        root.SetParent(parent, keepWorldPlacement: false);
        root.SetActive(active);
        return root;
    }

    internal static bool IsWithin(SceneObject obj, SceneObject root)
    {
        for (var p = obj; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    private static void CopyObject(SceneObject from, SceneObject to, Dictionary<object, object> map)
    {
        map[from] = to;
        map[from.Transform] = to.Transform;
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        for (var i = 0; i < from.Children.Count; i++)
        {
            var child = from.Children[i];
            if (!child.IsAlive)
            {
                continue;
            }

            var made = new SceneObject(child.Name, to.Runtime, to.Scene);
            made.SetParent(to, keepWorldPlacement: false);
            made.SetActive(child.ActiveSelf);
            CopyObject(child, made, map);
        }
    }

    private static void AddComponents(SceneObject from, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var to = (SceneObject)map[from];
        for (var i = 0; i < from.Components.Count; i++)
        {
            var c = from.Components[i];
            if (!c.IsAlive)
            {
                continue;
            }

            // A component that cannot be made again is left out of the copy, said once, and the rest goes on.
            Component made;
            try
            {
                made = (Component)Activator.CreateInstance(c.GetType())!;
            }
            catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException)
            {
                var inner = ex is TargetInvocationException { InnerException: { } e } ? e : ex;
                to.Runtime.Log.Warning($"Copying {c.GetType().Name} on '{to.Name}' failed: {inner.Message}");
                continue;
            }

            to.AddComponent(made);
            map[c] = made;
            pairs.Add((c, made));
        }

        for (var i = 0; i < from.Children.Count; i++)
        {
            if (from.Children[i].IsAlive)
            {
                AddComponents(from.Children[i], map, pairs);
            }
        }
    }

    private static void CopySettings(Component from, Component to, Dictionary<object, object> map, Log log)
    {
        if (from is Behaviour b)
        {
            ((Behaviour)to).Enabled = b.Enabled;
        }

        var settings = SettingsByType.GetOrAdd(from.GetType(), Find);
        for (var i = 0; i < settings.Length; i++)
        {
            var s = settings[i];
            try
            {
                s.Set(to, Map(s.Get(from), map));
            }
            catch (Exception ex)
            {
                var inner = ex is TargetInvocationException { InnerException: { } e } ? e : ex;
                log.Warning($"Copying {from.GetType().Name}.{s.Name} on '{to.Object.Name}' failed: {inner.Message}");
            }
        }
    }

    // Lists are made again by their constructor: kept for reflection in a natively compiled build too.
    [System.Diagnostics.CodeAnalysis.DynamicDependency(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    private static object? Map(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var copy) ? copy : value;
            case Array array:
                var clone = (Array)array.Clone();
                for (var i = 0; i < clone.Length; i++)
                {
                    clone.SetValue(Map(clone.GetValue(i), map), i);
                }

                return clone;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var made = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                for (var i = 0; i < list.Count; i++)
                {
                    made.Add(Map(list[i], map));
                }

                return made;
            default:
                return value;
        }
    }

    private static Setting[] Find(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }

        var found = new List<Setting>();
        foreach (var t in chain)
        {
            const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var member in DeclarationOrder(t.GetMembers(Declared)))
            {
                switch (member)
                {
                    case FieldInfo f when !f.IsInitOnly && !f.IsLiteral:
                        found.Add(new Setting(f.Name, f.GetValue, f.SetValue));
                        break;
                    case PropertyInfo p when p.CanRead && p.GetIndexParameters().Length == 0
                        && p.GetMethod!.IsPublic && p.SetMethod is { IsPublic: true }:
                        found.Add(new Setting(p.Name, p.GetValue, p.SetValue));
                        break;
                }
            }
        }

        return [.. found];
    }

    // Settings are copied fields first, then properties, each in the order the component declares them, so a
    // setter that reads an earlier setting sees the copy's. Metadata tokens give that order; a natively
    // compiled build has none, and there reflection lists each kind in declaration order already.
    private static MemberInfo[] DeclarationOrder(MemberInfo[] members)
    {
        try
        {
            return [.. members.OrderBy(m => m.MetadataToken)];
        }
        catch (InvalidOperationException)
        {
            return [.. members.OrderBy(m => m is FieldInfo ? 0 : 1)];
        }
    }

    private readonly record struct Setting(string Name, Func<object?, object?> Get, Action<object?, object?> Set);
}
