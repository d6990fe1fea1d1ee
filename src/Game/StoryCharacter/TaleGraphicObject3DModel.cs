using Janken.Engine;
using Janken.Engine.Rendering;
using Janken.Story;
using Janken.Story.Graphics;

namespace Janken.Game.StoryCharacter;

/// <summary>
/// Turns a custom graphic object's template into a 3D character: keeps the skinned mesh on this object drawn
/// in the layer's order, tints its materials with the story's effect colours, and wires its mouth to the
/// <see cref="Model3DLipSynch"/> found on the model, labelled as the graphic object, so it talks while its
/// line types or its voice plays.
/// </summary>
/// <remarks>
/// The tint is written over each material's colours as they were at the first effect-colour call, so a dim
/// followed by a restore brings the model back, and repeated dims do not darken it further each time.
/// </remarks>
public sealed class TaleGraphicObject3DModel : Behaviour, ICustomGraphicHooks
{
    private const string ColorProperty = "_Color";
    private const string BaseColorProperty = "_BaseColor";

    // Each material's colour properties before the first tint, per material instance.
    private readonly Dictionary<Material, Color> baseColors = new();
    private readonly Dictionary<Material, Color> baseBaseColors = new();

    private TaleGraphicObjectCustom? taleObj;
    private SkinnedMeshRenderer? meshRenderer;
    private Model3DLipSynch? lipSynch;

    /// <summary>The story engine of the owning graphic object; null when there is no owner.</summary>
    public TaleEngine? Engine => TaleObj?.Engine;

    public Model3DLipSynch? LipSynchComponent
    {
        get => lipSynch;
        set => lipSynch = value;
    }

    private TaleGraphicObjectCustom? TaleObj
    {
        get
        {
            if (taleObj.IsLive())
            {
                return taleObj;
            }

            taleObj = GetComponentInParent<TaleGraphicObjectCustom>(includeInactive: true);
            if (taleObj is null)
            {
                Runtime.Log.Error("TaleGraphicObjectCustom not found in parent hierarchy");
            }

            return taleObj;
        }
    }

    private SkinnedMeshRenderer? MeshRenderer
    {
        get
        {
            meshRenderer ??= GetComponent<SkinnedMeshRenderer>();
            return meshRenderer;
        }
    }

    /// <summary>The draw hook: the layer's order becomes the mesh's sorting order, and the lip sync is started.</summary>
    public void OnGraphicDraw(GraphicResource resource)
    {
        if (MeshRenderer is { } renderer && TaleObj?.LayerSettings is { } layer)
        {
            renderer.SortingOrder = layer.Order;
        }

        if (lipSynch is null)
        {
            var found = GetComponent<Model3DLipSynch>()
                ?? GetComponentInChildren<Model3DLipSynch>(includeInactive: true)
                ?? MeshRenderer?.GetComponent<Model3DLipSynch>();
            if (found is not null)
            {
                // Remembered, so later draws take the branch below that looks again.
                lipSynch = found;
                if (Engine is { } engine)
                {
                    found.Engine = engine;
                }

                found.Play();
                found.ForceActivate();
            }

            return;
        }

        try
        {
            var all = Object.GetComponentsInChildren<Model3DLipSynch>(includeInactive: true);
            if (all.Count > 0)
            {
                lipSynch = all[0];
                if (Engine is { } engine)
                {
                    lipSynch.Engine = engine;
                }

                lipSynch.Play();
                lipSynch.ForceActivate();
            }
        }
        catch (Exception)
        {
            // Dropped: a lip sync that cannot start leaves the mouth still, never the story.
        }
    }

    /// <summary>The effect-colour hook: each material's "_Color" and "_BaseColor" become their base times the multiplied colour.</summary>
    public void OnGraphicEffectColor(EffectColor effect)
    {
        if (MeshRenderer is not { } renderer)
        {
            return;
        }

        var tint = effect.MultipliedColor;
        foreach (var material in renderer.Materials)
        {
            Tint(material, ColorProperty, baseColors, tint);
            Tint(material, BaseColorProperty, baseBaseColors, tint);
        }
    }

    protected override void OnFirstFrame()
    {
        var found = GetComponent<Model3DLipSynch>()
            ?? GetComponentInChildren<Model3DLipSynch>(includeInactive: true)
            ?? (meshRenderer is not null ? meshRenderer.GetComponent<Model3DLipSynch>() : null);
        if (found is null)
        {
            return;
        }

        if (Engine is { } engine)
        {
            found.Engine = engine;
        }

        var owner = GetComponentInParent<TaleGraphicObjectCustom>(includeInactive: true);
        if (owner?.ParentObject is not { } graphic)
        {
            return;
        }

        found.CharacterLabel = graphic.Object.Name;
        found.TextLipSynchCheck += DecideTextLipSynch;
        try
        {
            found.Play();
            found.ForceActivate();
        }
        catch (Exception)
        {
            // Dropped, as in the draw hook.
        }
    }

    private static void Tint(Material material, string property, Dictionary<Material, Color> remembered, Color tint)
    {
        if (!material.HasProperty(property))
        {
            return;
        }

        if (!remembered.TryGetValue(material, out var original))
        {
            original = material.GetColor(property);
            remembered[material] = original;
        }

        material.SetColor(property, original * tint);
    }

    private void DecideTextLipSynch(TaleLipSynch target)
    {
        bool enabled;
        if (Engine is { } engine && engine.CurrentPage is { } page)
        {
            enabled = target.CharacterLabel == page.CharacterLabel && page.IsSending;
        }
        else
        {
            enabled = true;
        }

        target.TextLipSynchEnabled = enabled;
    }
}
