using Janken.Engine;

namespace Janken.Story;

/// <summary>
/// Screen-wide effects over the story's graphics (a fade is a tint with alpha): the tint a host or
/// view draws over the story's picture, clear by default.
/// </summary>
public sealed class PostEffectManager : Behaviour
{
    public Color ScreenTint { get; set; } = Color.Clear;
}
