namespace Janken.Engine.UI;

/// <summary>
/// A font family by name. The runtime ships one built-in font, <see cref="DefaultName"/>, which covers
/// Latin, Japanese and emoji by drawing from the system's fonts; hosts decide the actual faces.
/// </summary>
public sealed class Font
{
    /// <summary>The built-in default font's name.</summary>
    public const string DefaultName = "DefaultSans";

    private static readonly Font DefaultFont = new(DefaultName);

    private Font(string name) => Name = name;

    public string Name { get; }

    /// <summary>The built-in font resource with that name, or null.</summary>
    public static Font? GetBuiltin(string name) => name == DefaultName ? DefaultFont : null;

    public static Font Default => DefaultFont;

    public override string ToString() => Name;
}
