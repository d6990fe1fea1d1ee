using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Story.Format;

namespace Janken.Story.Graphics;

/// <summary>
/// One graphic object of the story on a layer, named as in the scenario: a background picture, a standing
/// picture, or a custom object built from a template (under a child holding <see cref="TaleGraphicObjectCustom"/>).
/// </summary>
public sealed class TaleGraphicObject : Behaviour
{
    // Standing graphics, in canvas units of the 1280 × 720 reference: their feet behind the message
    // window's top, their heads under the screen's top.
    private const float StandingWidth = 440f;
    private const float StandingBottom = 150f;
    private const float StandingTop = 712f;

    private Image? picture;
    private TaleGraphicObjectCustom? custom;

    /// <summary>The story engine that shows it.</summary>
    public TaleEngine? Engine { get; internal set; }

    public GraphicLayer? Layer { get; internal set; }

    public GraphicResource Resource { get; private set; }

    public GraphicPlace Place { get; private set; }

    /// <summary>The object's own effect colour (white: none).</summary>
    public Color EffectColor { get; internal set; } = Color.White;

    /// <summary>The combined effect colour it was last drawn with.</summary>
    public EffectColor AppliedEffect { get; private set; } = Graphics.EffectColor.None;

    /// <summary>The custom object when it shows a template, else null.</summary>
    public TaleGraphicObjectCustom? Custom => custom.IsLive() ? custom : null;

    /// <summary>Shows (or changes to) a resource at a place; false when a template cannot be built.</summary>
    internal bool Show(GraphicResource resource, GraphicPlace place)
    {
        Place = place;
        Arrange(resource.Kind);
        var rebuild = resource.Kind != Resource.Kind || (resource.Kind == GraphicKind.Custom && resource.Resource != Resource.Resource) || (picture is null && custom is null);
        if (rebuild)
        {
            Clear();
        }

        Resource = resource;
        if (resource.Kind == GraphicKind.Custom)
        {
            var built = custom is null;
            if (custom is null)
            {
                var holder = new SceneObject("Custom", Runtime);
                holder.SetParent(Object, false);
                holder.AddComponent<RectLayout>().Fill(Vector2.Zero, Vector2.One);
                custom = holder.AddComponent<TaleGraphicObjectCustom>();
                if (!custom.Place(resource.Resource))
                {
                    return false;
                }
            }

            custom.Draw(resource);

            // A new template takes the colour it is shown with; a changed one keeps what it has (the hook
            // runs only when the colours change).
            if (built)
            {
                custom.ApplyEffect(AppliedEffect);
            }

            return true;
        }

        if (picture is null)
        {
            var holder = new SceneObject("Picture", Runtime);
            holder.SetParent(Object, false);
            holder.AddComponent<RectLayout>().Fill(Vector2.Zero, Vector2.One);
            picture = holder.AddComponent<Image>();
            picture.RaycastTarget = false;
        }

        var folder = Engine?.PictureFolder ?? string.Empty;
        picture.Sprite = new Sprite(folder.Length == 0 ? resource.Resource : folder + "/" + resource.Resource);
        picture.Color = AppliedEffect.MultipliedColor;
        return true;
    }

    /// <summary>Draws with a new combined effect colour; does nothing when it is the one already applied.</summary>
    internal void ApplyEffect(EffectColor effect)
    {
        if (effect == AppliedEffect)
        {
            return;
        }

        AppliedEffect = effect;
        if (picture.IsLive())
        {
            picture.Color = effect.MultipliedColor;
        }

        if (Custom is { } c)
        {
            c.ApplyEffect(effect);
        }
    }

    private void Arrange(GraphicKind kind)
    {
        var layout = GetComponent<RectLayout>() ?? Object.AddComponent<RectLayout>();
        if (kind == GraphicKind.Background)
        {
            // The 16:9 reference picture in the middle, never stretched to the window's shape.
            layout.AnchorMin = layout.AnchorMax = new Vector2(0.5f, 0.5f);
            layout.OffsetMin = new Vector2(-640f, -360f);
            layout.OffsetMax = new Vector2(640f, 360f);
            return;
        }

        var centre = Place switch
        {
            GraphicPlace.Left => 0.2f,
            GraphicPlace.Right => 0.8f,
            _ => 0.5f,
        };
        layout.AnchorMin = new Vector2(centre, 0f);
        layout.AnchorMax = new Vector2(centre, 0f);
        layout.OffsetMin = new Vector2(-StandingWidth / 2f, StandingBottom);
        layout.OffsetMax = new Vector2(StandingWidth / 2f, StandingTop);
    }

    private void Clear()
    {
        if (picture.IsLive())
        {
            SceneObject.DestroyImmediate(picture.Object);
        }

        if (custom.IsLive())
        {
            SceneObject.DestroyImmediate(custom.Object);
        }

        picture = null;
        custom = null;
    }
}
