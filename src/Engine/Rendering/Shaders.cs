namespace Janken.Engine.Rendering;

/// <summary>
/// The shaders hosts know, by name, and the properties a new material of each starts with. A material
/// of an unknown shader starts with none (hosts draw it with the plain lit look).
/// </summary>
public static class Shaders
{
    /// <summary>Two-tone lit: "_Color" tint, "_ShadeColor" for the shadowed side, "_ZTest".</summary>
    public const string Toon = "Janken/Toon";

    /// <summary>Toon with a second tint "_BaseColor" multiplied in (a layered outfit material).</summary>
    public const string ToonLayered = "Janken/ToonLayered";

    /// <summary>No lighting: "_Color" times the "_MainTex" texture, "_ZTest".</summary>
    public const string Unlit = "Janken/Unlit";

    internal static void AddDefaults(Material material)
    {
        switch (material.ShaderName)
        {
            case Toon:
                material.SetColor("_Color", Color.White);
                material.SetColor("_ShadeColor", new Color(0.72f, 0.66f, 0.8f, 1f));
                material.SetTexture("_MainTex", null);
                material.SetInt("_ZTest", (int)CompareFunction.LessEqual);
                break;
            case ToonLayered:
                material.SetColor("_Color", Color.White);
                material.SetColor("_BaseColor", Color.White);
                material.SetColor("_ShadeColor", new Color(0.72f, 0.66f, 0.8f, 1f));
                material.SetTexture("_MainTex", null);
                material.SetInt("_ZTest", (int)CompareFunction.LessEqual);
                break;
            case Unlit:
                material.SetColor("_Color", Color.White);
                material.SetTexture("_MainTex", null);
                material.SetInt("_ZTest", (int)CompareFunction.LessEqual);
                break;
        }
    }
}
