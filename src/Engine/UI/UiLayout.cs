using System.Numerics;
using Janken.Engine.Rendering;

namespace Janken.Engine.UI;

/// <summary>
/// The rectangle maths of the UI: where an element lands on screen, from its canvas down through
/// its parents. The canvas covers the whole screen. Each element's rectangle is its anchor rectangle
/// (fractions of the parent's, (0,0) bottom-left) widened by its offsets (canvas units × scale factor),
/// then moved by its transform's local position (x, y in canvas units); its local scale (x, y) scales it,
/// and everything below it, around its pivot. An element without a <see cref="RectLayout"/> fills its
/// parent (pivot at the centre). A canvas's own transform is ignored: it covers the screen, or with a
/// letterboxing scaler the centred part of the reference's shape.
/// </summary>
public static class UiLayout
{
    /// <summary>Canvas units to pixels for <paramref name="canvas"/> at this screen size (1 without an enabled scaler).</summary>
    public static float ScaleFactorFor(Canvas canvas, int screenWidth, int screenHeight)
    {
        var scaler = canvas.Object.GetComponent<CanvasScaler>();
        return scaler is not null && scaler.IsActiveAndEnabled ? scaler.ScaleFactorFor(screenWidth, screenHeight) : 1f;
    }

    /// <summary>The rectangle <paramref name="canvas"/> lays its elements out in: the whole screen, or its letterboxed part.</summary>
    public static ScreenRect CanvasRectFor(Canvas canvas, int screenWidth, int screenHeight)
    {
        var scaler = canvas.Object.GetComponent<CanvasScaler>();
        return scaler is not null && scaler.IsActiveAndEnabled
            ? scaler.CanvasRectFor(screenWidth, screenHeight)
            : new ScreenRect(0, 0, screenWidth, screenHeight);
    }

    /// <summary>The canvas that lays the object out: the nearest enabled canvas on it or above it, or null.</summary>
    public static Canvas? CanvasOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var canvas = o.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsActiveAndEnabled)
            {
                return canvas;
            }
        }

        return null;
    }

    /// <summary>
    /// Lays the object out as things stand now (at the runtime's current screen size) and gives its
    /// rectangle in screen pixels, y up. False when the object is under no enabled canvas.
    /// May be called at any time; it changes nothing.
    /// </summary>
    public static bool TryGetScreenRect(SceneObject obj, out ScreenRect rect)
    {
        rect = default;
        var canvas = CanvasOf(obj);
        if (canvas is null)
        {
            return false;
        }

        var input = obj.Runtime.Input;
        var screen = CanvasRectFor(canvas, input.ScreenWidth, input.ScreenHeight);
        var scale = ScaleFactorFor(canvas, input.ScreenWidth, input.ScreenHeight);
        Resolve(obj, canvas.Object, screen, scale, out var local, out var placement);
        rect = placement.Apply(local);
        return true;
    }

    private static void Resolve(SceneObject obj, SceneObject canvasObject, in ScreenRect screen, float scale, out ScreenRect local, out Placement placement)
    {
        if (obj == canvasObject || obj.Parent is null)
        {
            local = screen;
            placement = Placement.Identity;
            return;
        }

        Resolve(obj.Parent, canvasObject, screen, scale, out var parentLocal, out var parentPlacement);
        local = Place(obj, parentLocal, parentPlacement, scale, out placement);
    }

    /// <summary>
    /// The element's rectangle in its parent's layout space (which is also its own), and its placement:
    /// the parent's, scaled around the pivot by the local scale.
    /// </summary>
    internal static ScreenRect Place(SceneObject obj, in ScreenRect parent, in Placement parentPlacement, float scale, out Placement placement)
    {
        var layout = obj.GetComponent<RectLayout>();
        var parentMin = new Vector2(parent.X, parent.Y);
        var parentSize = new Vector2(parent.Width, parent.Height);
        Vector2 min, max, pivot;
        if (layout is null)
        {
            min = parentMin;
            max = parentMin + parentSize;
            pivot = new Vector2(0.5f, 0.5f);
        }
        else
        {
            min = parentMin + (layout.AnchorMin * parentSize) + (layout.OffsetMin * scale);
            max = parentMin + (layout.AnchorMax * parentSize) + (layout.OffsetMax * scale);
            pivot = layout.Pivot;
        }

        var position = obj.Transform.LocalPosition;
        var shift = new Vector2(position.X, position.Y) * scale;
        min += shift;
        max += shift;

        var localScale = obj.Transform.LocalScale;
        var pivotPoint = min + (pivot * (max - min));
        placement = parentPlacement.ScaledAround(pivotPoint, localScale.X, localScale.Y);
        return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
