namespace Janken.Engine.Desktop.Text;

/// <summary>A font name's primary face and the faces found for characters it lacks.</summary>
internal sealed class FontFamilyFaces(string name, FontFace primary)
{
    public string Name { get; } = name;

    public FontFace Primary { get; } = primary;

    /// <summary>Fallback per codepoint, filled as characters are first met.</summary>
    public Dictionary<int, FontFace> Fallbacks { get; } = new();
}
