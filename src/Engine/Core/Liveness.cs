namespace Janken.Engine;

/// <summary>
/// A destroyed object or component keeps its C# reference; these checks are how code asks
/// whether the thing behind a reference still exists.
/// </summary>
public static class Liveness
{
    /// <summary>True when the reference is set and the component has not been destroyed.</summary>
    public static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Component? component)
        => component is not null && component.IsAlive;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this SceneObject? obj)
        => obj is not null && obj.IsAlive;
}
