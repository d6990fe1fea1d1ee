namespace Janken.Engine.Rendering;

/// <summary>Depth comparison of a material, by the integer its "_ZTest" property holds.</summary>
public enum CompareFunction
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,

    /// <summary>Always passes: the mesh draws over whatever is nearer.</summary>
    Always = 8,
}
