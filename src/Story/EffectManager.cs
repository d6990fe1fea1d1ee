using Janken.Engine;

namespace Janken.Story;

/// <summary>
/// The story's colour effects on its graphic objects: one multiplied colour (white leaves them as
/// they are), announced to the graphic objects whenever it changes.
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
}
