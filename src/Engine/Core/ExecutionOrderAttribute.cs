namespace Janken.Engine;

/// <summary>
/// Orders every batch of lifecycle calls by component type: lower runs first, the default is 0,
/// and equal orders keep creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
