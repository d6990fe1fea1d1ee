using Janken.Engine;

namespace Janken.Story.Graphics;

/// <summary>
/// The custom kind of graphic object: builds the template the game registered under itself, and calls the
/// draw and effect-colour hooks on every component below it that takes <see cref="ICustomGraphicHooks"/>.
/// </summary>
public sealed class TaleGraphicObjectCustom : Behaviour
{
    private readonly List<ICustomGraphicHooks> hooks = new();
    private TaleGraphicObject? parent;

    /// <summary>The graphic object this custom object belongs to (its scene object is named as in the scenario).</summary>
    public TaleGraphicObject? ParentObject => parent.IsLive() ? parent : parent = Object.Parent?.GetComponent<TaleGraphicObject>();

    /// <summary>The story engine of the graphic object, or null.</summary>
    public TaleEngine? Engine => ParentObject?.Engine;

    /// <summary>The settings of the layer the object is on, or null.</summary>
    public GraphicLayer? LayerSettings => ParentObject?.Layer;

    /// <summary>The template's root object once placed.</summary>
    public SceneObject? TemplateRoot { get; private set; }

    /// <summary>Builds the named template under this object; false (and logged) when there is none or it fails.</summary>
    internal bool Place(string templateName)
    {
        var engine = Engine;
        if (engine is null || !engine.TryBuildTemplate(templateName, Object, out var root))
        {
            return false;
        }

        TemplateRoot = root;
        return true;
    }

    internal void Draw(GraphicResource resource) => Call(resource, "draw", static (hook, r) => hook.OnGraphicDraw(r));

    internal void ApplyEffect(EffectColor effect) => Call(effect, "effect-colour", static (hook, e) => hook.OnGraphicEffectColor(e));

    private void Call<T>(T argument, string which, Action<ICustomGraphicHooks, T> call)
    {
        Collect();
        foreach (var hook in hooks)
        {
            try
            {
                call(hook, argument);
            }
            catch (Exception ex)
            {
                Report(hook, which, ex);
            }
        }
    }

    // One failing component must not stop the story or the other components' hooks.
    private void Report(ICustomGraphicHooks hook, string which, Exception ex)
    {
        var where = hook is Component c && c.Object is { } o ? $"{c.GetType().Name} on \"{o.Name}\"" : hook.GetType().Name;
        Runtime.Log.Error($"{TaleEngine.LogTag}the {which} hook of {where} failed: {ex}");
    }

    private void Collect()
    {
        hooks.Clear();
        hooks.AddRange(Object.GetComponentsInChildren<ICustomGraphicHooks>());
    }
}
