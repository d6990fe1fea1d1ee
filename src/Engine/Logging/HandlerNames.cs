using System.Reflection;

namespace Janken.Engine;

/// <summary>
/// Names the code behind a delegate for error messages: the component it runs on, when there is one,
/// and otherwise the type that wrote it (lambdas and closures named after their enclosing type).
/// Only used once something has failed, so reflection is fine here.
/// </summary>
internal static class HandlerNames
{
    /// <summary>
    /// "Exception in {what} Type.Method on Component "Object" ({context}): exception", the component part
    /// when the handler runs on one and the context (say, the button's object) when given.
    /// </summary>
    public static string Failure(Delegate handler, string what, Exception ex, string? context = null)
    {
        var component = ComponentOf(handler);
        var on = component is null ? "" : $" on {component.GetType().Name} \"{component.Object?.Name}\"";
        var at = context is null ? "" : $" ({context})";
        return $"Exception in {what} {Describe(handler)}{on}{at}: {ex}";
    }

    /// <summary>The component a handler runs on: its target, or the component a lambda's closure captured.</summary>
    public static Component? ComponentOf(Delegate handler)
    {
        var target = handler.Target;
        if (target is Component c)
        {
            return c;
        }

        if (target is null || !IsCompilerGenerated(target.GetType()))
        {
            return null;
        }

        // A closure over a component method's locals keeps the component that wrote it in "<>4__this"; other
        // captured components (a button the lambda mentions) are only a fallback.
        var fields = target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        foreach (var field in fields)
        {
            if (field.Name == "<>4__this" && field.GetValue(target) is Component writer)
            {
                return writer;
            }
        }

        foreach (var field in fields)
        {
            if (field.GetValue(target) is Component captured)
            {
                return captured;
            }
        }

        return null;
    }

    /// <summary>"Type.Method", with compiler-made types and methods replaced by the ones they came from.</summary>
    public static string Describe(Delegate handler)
    {
        var method = handler.Method;
        var type = method.DeclaringType;
        while (type is not null && IsCompilerGenerated(type) && type.DeclaringType is not null)
        {
            type = type.DeclaringType;
        }

        var name = method.Name;
        if (name.StartsWith('<'))
        {
            // "<Outer>b__3_0": a lambda written inside Outer.
            var end = name.IndexOf('>', StringComparison.Ordinal);
            name = end > 1 ? $"{name[1..end]} (lambda)" : "lambda";
        }

        return $"{type?.Name ?? "?"}.{name}";
    }

    private static bool IsCompilerGenerated(Type type) => type.Name.StartsWith('<');
}
