using Janken.Engine;

namespace Janken.Story.Graphics;

/// <summary>
/// A named layer of graphic objects under the graphic manager. Layers are children of the manager in
/// ascending <see cref="Order"/>, so a higher order is drawn over a lower one; 3D renderers in a custom
/// object take the order as their sorting order.
/// </summary>
public sealed class GraphicLayer : Behaviour
{
    public int Order { get; internal set; }

    /// <summary>The layer's own effect colour (white: none).</summary>
    public Color EffectColor { get; internal set; } = Color.White;
}
