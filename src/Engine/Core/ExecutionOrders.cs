using System.Collections.Concurrent;
using System.Reflection;

namespace Janken.Engine;

internal static class ExecutionOrders
{
    // One entry per component type, read once by reflection. The value is a class: a dictionary of a reference
    // type to a reference type runs precompiled code, where value-type values had it compiled at the start.
    private static readonly ConcurrentDictionary<Type, Facts> Cache = new();

    public static int Of(Type type) => FactsOf(type).Order;

    /// <summary>Whether the type has its own per-frame and late per-frame calls; the frame walks skip the rest.</summary>
    public static (bool Frame, bool Late) PerFrameCalls(Type type)
    {
        var facts = FactsOf(type);
        return (facts.Frame, facts.Late);
    }

    private static Facts FactsOf(Type type) => Cache.GetOrAdd(type, static t => new Facts(
        t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
        Declares(t, "OnFrame"),
        Declares(t, "OnLateFrame")));

    private static bool Declares(Type t, string name)
    {
        var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return method is not null && method.DeclaringType != typeof(Component);
    }

    /// <summary>Execution order, then creation order.</summary>
    public static int Compare(Component a, Component b)
    {
        var byOrder = a.executionOrder.CompareTo(b.executionOrder);
        return byOrder != 0 ? byOrder : a.Serial.CompareTo(b.Serial);
    }

    private sealed record Facts(int Order, bool Frame, bool Late);
}
