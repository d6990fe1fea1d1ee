using System.Collections.Concurrent;
using System.Reflection;

namespace Janken.Engine.Debugging;

/// <summary>
/// Marks a public parameterless method of a component as a named debug action: listed in the window's
/// overlay and callable from an input script ("action SceneSetup \"Setup Scene\"").
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class DebugActionAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>One debug action of one live component.</summary>
public readonly record struct DebugAction(Component Component, string Name, MethodInfo Method)
{
    public string Label => $"{Component.GetType().Name} \"{Name}\" ({Component.Object.Name})";
}

/// <summary>Finds and runs debug actions on the components of the loaded scenes.</summary>
public static class DebugActions
{
    // Reflection once per component type: the overlay lists the actions twice a second.
    private static readonly ConcurrentDictionary<Type, (string Name, MethodInfo Method)[]> ByType = new();
    private static readonly Func<Type, (string Name, MethodInfo Method)[]> FindForType = FindActions;

    /// <summary>Every action of every live component on an active object, in hierarchy order.</summary>
    public static List<DebugAction> List(Runtime runtime)
    {
        var list = new List<DebugAction>();
        List(runtime, list, new List<Component>());
        return list;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) as <see cref="List(Runtime)"/> does, using
    /// <paramref name="components"/> as scratch; allocates nothing once every component type has been seen.
    /// </summary>
    public static void List(Runtime runtime, List<DebugAction> results, List<Component> components)
    {
        results.Clear();
        runtime.FindAllOfType(components);
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            var actions = ByType.GetOrAdd(component.GetType(), FindForType);
            for (var j = 0; j < actions.Length; j++)
            {
                results.Add(new DebugAction(component, actions[j].Name, actions[j].Method));
            }
        }

        components.Clear();
    }

    private static (string Name, MethodInfo Method)[] FindActions(Type type)
    {
        var found = new List<(string, MethodInfo)>();
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            var attribute = method.GetCustomAttribute<DebugActionAttribute>();
            if (attribute is not null && method.GetParameters().Length == 0)
            {
                found.Add((attribute.Name, method));
            }
        }

        return [.. found];
    }

    /// <summary>
    /// Runs the named action on the first active component whose type name is <paramref name="componentType"/>.
    /// Returns false (and logs a warning) when there is no such component or action.
    /// </summary>
    public static bool Invoke(Runtime runtime, string componentType, string actionName)
    {
        foreach (var action in List(runtime))
        {
            if (action.Component.GetType().Name == componentType && action.Name == actionName)
            {
                try
                {
                    action.Method.Invoke(action.Component, null);
                }
                catch (TargetInvocationException ex)
                {
                    runtime.LogException(action.Component, $"debug action \"{actionName}\"", ex.InnerException ?? ex);
                }

                return true;
            }
        }

        runtime.Log.Warning($"Debug action not found: {componentType} \"{actionName}\".");
        return false;
    }
}
