using Janken.Engine;
using Janken.Story.Graphics;

namespace Janken.Story;

/// <summary>
/// The story's colour effects on its graphic objects: one multiplied colour over every object (white leaves
/// them as they are), announced whenever it changes, and the combination of it with a layer's and an
/// object's own colours into the colour that object is drawn with.
/// </summary>
public sealed class EffectManager : Behaviour
{
    public Color MultipliedColor { get; private set; } = Color.White;

    /// <summary>Raised with the new colour after every change.</summary>
    public event Action<Color>? ColorChanged;

    public void SetMultipliedColor(Color color)
    {
        if (color == MultipliedColor)
        {
            return;
        }

        MultipliedColor = color;
        ColorChanged?.Invoke(color);
    }

    /// <summary>The colour an object is drawn with: the global, its layer's and its own colours multiplied.</summary>
    public EffectColor Combine(GraphicLayer? layer, TaleGraphicObject? shown)
        => new(MultipliedColor * (layer?.EffectColor ?? Color.White) * (shown?.EffectColor ?? Color.White));
}
