using Janken.Engine;
using Janken.Story.Format;

namespace Janken.Story.Graphics;

/// <summary>What a graphic object is drawn with: its kind and its picture file or template name.</summary>
public readonly record struct GraphicResource(GraphicKind Kind, string Resource);

/// <summary>The effect colour a graphic object is drawn with: the global, layer and object colours multiplied.</summary>
public readonly record struct EffectColor(Color MultipliedColor)
{
    public static EffectColor None => new(Color.White);
}

/// <summary>
/// Taken by components inside a custom graphic object's template: the custom object calls both on every
/// such component below it (active ones), the draw hook when it is drawn with a new resource and the
/// effect-colour hook whenever its effect colours change.
/// </summary>
public interface ICustomGraphicHooks
{
    void OnGraphicDraw(GraphicResource resource);

    void OnGraphicEffectColor(EffectColor effect);
}
