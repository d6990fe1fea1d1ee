using System.Numerics;

namespace Janken.Tools.CharacterGenerator;

/// <summary>A material of the model: its name, the shader that draws it and its named colour properties.</summary>
internal sealed record MaterialSpec(string Name, string Shader, IReadOnlyList<(string Property, Vector4 Color)> Colors)
{
    public Vector4 BaseColor => Colors[0].Color;
}

/// <summary>
/// Mina's colours, picked to sit in the story's night harbour: warm skin lit by the forge, dark plum
/// hair, a coral dress and gold trim like the forge's lamp.
/// </summary>
internal static class Palette
{
    /// <summary>The engine's two-tone shader; the dress uses its layered variant, which also reads "_BaseColor".</summary>
    public const string Shader = "Janken/Toon";
    public const string LayeredShader = "Janken/ToonLayered";

    public static readonly MaterialSpec Skin = Single("Skin", 1.0f, 0.84f, 0.74f);
    public static readonly MaterialSpec Hair = Single("Hair", 0.22f, 0.16f, 0.26f);
    public static readonly MaterialSpec Dress = new("Dress", LayeredShader,
        [("_Color", new Vector4(0.92f, 0.42f, 0.36f, 1f)), ("_BaseColor", new Vector4(0.92f, 0.42f, 0.36f, 1f))]);
    public static readonly MaterialSpec Accent = Single("Accent", 1.0f, 0.82f, 0.40f);
    public static readonly MaterialSpec Boots = Single("Boots", 0.38f, 0.23f, 0.19f);
    public static readonly MaterialSpec Eye = Single("Eye", 0.17f, 0.11f, 0.20f);
    public static readonly MaterialSpec Iris = Single("Iris", 0.80f, 0.47f, 0.22f);
    public static readonly MaterialSpec EyeLight = Single("EyeLight", 1f, 1f, 1f);
    public static readonly MaterialSpec Cheek = Single("Cheek", 1.0f, 0.62f, 0.62f);
    public static readonly MaterialSpec Mouth = Single("Mouth", 0.56f, 0.18f, 0.24f);
    public static readonly MaterialSpec Tongue = Single("Tongue", 0.96f, 0.52f, 0.55f);

    public static readonly IReadOnlyList<MaterialSpec> All = [Skin, Hair, Dress, Accent, Boots, Eye, Iris, EyeLight, Cheek, Mouth, Tongue];

    private static MaterialSpec Single(string name, float r, float g, float b) =>
        new(name, Shader, [("_Color", new Vector4(r, g, b, 1f))]);
}
