using Janken.Engine;

namespace Janken.Story;

/// <summary>
/// Owns the story's graphic objects (characters, backgrounds): they live under its object, so
/// switching that object off hides every story graphic at once.
/// </summary>
public sealed class GraphicManager : Behaviour
{
    /// <summary>The parent of every graphic object.</summary>
    public SceneObject Root => Object;
}
