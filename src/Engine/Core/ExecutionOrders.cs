using System.Collections.Concurrent;
using System.Reflection;

namespace Janken.Engine;

internal static class ExecutionOrders
{
    private static readonly ConcurrentDictionary<Type, int> Cache = new();

    public static int Of(Type type)
        => Cache.GetOrAdd(type, static t => t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0);

    /// <summary>Execution order, then creation order.</summary>
    public static int Compare(Component a, Component b)
    {
        var byOrder = a.executionOrder.CompareTo(b.executionOrder);
        return byOrder != 0 ? byOrder : a.Serial.CompareTo(b.Serial);
    }
}
