using System.Collections.Concurrent;
using System.Reflection;

namespace Janken.Engine;

internal static class ExecutionOrders
{
    private static readonly ConcurrentDictionary<Type, int> Cache = new();
    private static readonly ConcurrentDictionary<Type, (bool Frame, bool Late)> Overrides = new();

    public static int Of(Type type)
        => Cache.GetOrAdd(type, static t => t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0);

    /// <summary>Whether the type has its own per-frame and late per-frame calls; the frame walks skip the rest.</summary>
    public static (bool Frame, bool Late) PerFrameCalls(Type type)
        => Overrides.GetOrAdd(type, static t => (Declares(t, "OnFrame"), Declares(t, "OnLateFrame")));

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
}
