using Janken.Engine;
using Janken.Engine.UI;
using Janken.Story.Format;
using Janken.Story.Graphics;

namespace Janken.Story;

/// <summary>
/// Owns the story's graphic objects (characters, backgrounds): they live on its layers, under its object,
/// so switching that object off hides every story graphic at once. Their canvas ("GraphicCanvas", made once
/// a story declares layers) sits over the scene's backdrop and under the message window.
/// </summary>
public sealed class GraphicManager : Behaviour
{
    /// <summary>The canvas order of the story's graphics: over the scene's own canvases, under the story's UI.</summary>
    public const int CanvasSortOrder = 50;

    private readonly Dictionary<string, GraphicLayer> layers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TaleGraphicObject> objects = new(StringComparer.Ordinal);

    private SceneObject? canvas;

    /// <summary>The parent of the layers: the graphics canvas below the manager's object once a story declares layers.</summary>
    public SceneObject Root => canvas.IsLive() ? canvas : Object;

    /// <summary>The story engine the manager belongs to (set when the engine builds it).</summary>
    public TaleEngine? Engine { get; internal set; }

    public IReadOnlyCollection<GraphicLayer> Layers => layers.Values;

    /// <summary>The graphic objects on screen.</summary>
    public IReadOnlyCollection<TaleGraphicObject> Objects => objects.Values;

    public GraphicLayer? FindLayer(string name) => layers.TryGetValue(name, out var layer) && layer.IsLive() ? layer : null;

    public TaleGraphicObject? Find(string name) => objects.TryGetValue(name, out var o) && o.IsLive() ? o : null;

    /// <summary>
    /// Shows graphic object <paramref name="name"/> on a layer, or changes the one shown under that name (moving
    /// it to the layer); null when the layer is unknown or the template cannot be built (logged).
    /// </summary>
    public TaleGraphicObject? Show(string name, string layerName, GraphicResource resource, GraphicPlace place = GraphicPlace.Center)
    {
        if (FindLayer(layerName) is not { } layer)
        {
            Engine?.LogError($"cannot show '{name}': the story has no layer '{layerName}'");
            return null;
        }

        var shown = Find(name);
        if (shown is null)
        {
            var holder = new SceneObject(name, Runtime);
            holder.SetParent(layer.Object, false);
            shown = holder.AddComponent<TaleGraphicObject>();
            shown.Engine = Engine;
            objects[name] = shown;
        }
        else if (shown.Layer != layer)
        {
            shown.Object.SetParent(layer.Object, false);
        }

        shown.Layer = layer;
        shown.ApplyEffect(Combine(shown));
        if (!shown.Show(resource, place))
        {
            Hide(name);
            return null;
        }

        return shown;
    }

    /// <summary>Takes the object off the screen; false when none of that name is shown.</summary>
    public bool Hide(string name)
    {
        if (!objects.Remove(name, out var shown))
        {
            return false;
        }

        if (shown.IsLive())
        {
            SceneObject.DestroyImmediate(shown.Object);
        }

        return true;
    }

    /// <summary>Sets an object's own effect colour; false when none of that name is shown.</summary>
    public bool SetObjectEffect(string name, Color color)
    {
        if (Find(name) is not { } shown)
        {
            return false;
        }

        shown.EffectColor = color;
        shown.ApplyEffect(Combine(shown));
        return true;
    }

    /// <summary>Sets a layer's effect colour, which every object on it takes; false for an unknown layer.</summary>
    public bool SetLayerEffect(string layerName, Color color)
    {
        if (FindLayer(layerName) is not { } layer)
        {
            return false;
        }

        layer.EffectColor = color;
        RefreshEffects();
        return true;
    }

    /// <summary>Draws every object again with its combined effect colour (only the changed ones call their hooks).</summary>
    public void RefreshEffects()
    {
        foreach (var shown in objects.Values)
        {
            if (shown.IsLive())
            {
                shown.ApplyEffect(Combine(shown));
            }
        }
    }

    /// <summary>Replaces every layer (and the objects on them) with the scenario's layers.</summary>
    internal void SetLayers(IReadOnlyList<LayerDeclaration> declared)
    {
        foreach (var layer in layers.Values)
        {
            SceneObject.DestroyImmediate(layer.IsLive() ? layer.Object : null);
        }

        layers.Clear();
        objects.Clear();

        // A story without layers shows no graphics and gets no canvas.
        if (declared.Count > 0 && !canvas.IsLive())
        {
            canvas = new SceneObject("GraphicCanvas", Runtime);
            canvas.SetParent(Object, false);
            canvas.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
            // Scaled as the message window's canvas, so standing characters stay just above it at any window shape.
            canvas.AddComponent<CanvasScaler>().Mode = ScaleMode.MatchShorterSide;
        }

        // Children draw in order, so the layers are made lowest order first (ties as declared).
        foreach (var declaration in declared.OrderBy(d => d.Order))
        {
            var holder = new SceneObject(declaration.Name, Runtime);
            holder.SetParent(Root, false);
            holder.AddComponent<RectLayout>().Fill(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
            var layer = holder.AddComponent<GraphicLayer>();
            layer.Order = declaration.Order;
            layers[declaration.Name] = layer;
        }
    }

    private EffectColor Combine(TaleGraphicObject shown)
        => Engine?.EffectManager is { } effects ? effects.Combine(shown.Layer, shown) : new EffectColor(shown.EffectColor * (shown.Layer?.EffectColor ?? Color.White));
}
