// The UI toolkit: screen-space canvases of rectangles laid out by anchors, drawn as plain data.
//
// - Layout (UiLayout): each element's rectangle comes from its canvas (the whole screen) down
//   through its parents: anchors, offsets in canvas units, the transform's local position and scale.
// - Drawing (UiRenderer, UiLayer): every enabled canvas in ascending sort order (ties in hierarchy
//   order) becomes draw commands, back to front in hierarchy order. No drawing library here; hosts
//   turn the DrawList into pixels.
// - Input (UiEventSystem, PointerInputModule): in the runtime's input phase the current event system
//   hits the same layout with each pointer, topmost first, and sends pointer events to handlers
//   (Button, PointerEventTrigger, or any component implementing the handler interfaces).
// Every pass reuses its buffers, so a steady frame allocates nothing.

namespace Janken.Engine.UI;

/// <summary>
/// The root of a UI: a screen-space overlay drawn over the 3D views, canvases in ascending sort order.
/// Its children with a <see cref="RectLayout"/> are laid out in its rectangle (the whole screen,
/// in canvas units set by its <see cref="CanvasScaler"/>). A canvas below another canvas is a canvas
/// of its own: drawn in its own sort order, over the whole screen, and not laid out by the outer one.
/// </summary>
public sealed class Canvas : Behaviour, IRegistered
{
    public int SortOrder { get; set; }

    private int registrySlot = -1;

    ref int IRegistered.RegistrySlot => ref registrySlot;

    internal override void Track(bool enabled) => Runtime.Canvases.Track(this, enabled);

    /// <summary>Canvas units to screen pixels, from the scaler of the last layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
}

public enum ScaleMode
{
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,

    /// <summary>Canvas units follow a reference resolution, so the layout looks the same at any window size.</summary>
    ScaleWithScreenSize,

    /// <summary>
    /// The canvas keeps the reference resolution's shape: it is the largest rectangle of that shape centred
    /// on the screen, one reference unit scaled to fit it. At any other window shape the bars beside it (or
    /// above and below) show what lies behind, or elements that reach past the canvas's edges.
    /// </summary>
    Letterbox,

    /// <summary>
    /// One unit scales as with <see cref="Letterbox"/> (the reference fits inside the window, matching its
    /// shorter side), but the canvas covers the whole window: elements keep their proportions, and those
    /// anchored to an edge stay on the window's edge.
    /// </summary>
    MatchShorterSide,
}

/// <summary>
/// How a canvas maps its units to pixels. The default scales with the screen against a 1280×720
/// reference, matching width and height half and half (geometric mean), so the standard game screen
/// looks the same at any window size: 1 at 1280×720, 2 at 2560×1440, √1.5 at 1920×720.
/// Without an enabled scaler on the canvas's object a canvas unit is one pixel.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode Mode { get; set; } = ScaleMode.ScaleWithScreenSize;
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 matches width, 1 matches height; in between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        if (Mode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            return 1f;
        }

        if (Mode is ScaleMode.Letterbox or ScaleMode.MatchShorterSide)
        {
            return MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
        }

        var w = MathF.Log2(screenWidth / ReferenceResolution.X);
        var h = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var t = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, w + ((h - w) * t));
    }

    /// <summary>The canvas's rectangle on a screen of this size, in pixels (y up): the whole screen unless letterboxed.</summary>
    public Rendering.ScreenRect CanvasRectFor(int screenWidth, int screenHeight)
    {
        if (Mode != ScaleMode.Letterbox || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            return new Rendering.ScreenRect(0, 0, screenWidth, screenHeight);
        }

        var scale = ScaleFactorFor(screenWidth, screenHeight);
        var width = ReferenceResolution.X * scale;
        var height = ReferenceResolution.Y * scale;
        return new Rendering.ScreenRect((screenWidth - width) / 2, (screenHeight - height) / 2, width, height);
    }
}

/// <summary>Lets pointer events reach the graphics of the canvas on the same object; canvases without one are never hit.</summary>
public sealed class PointerRaycaster : Behaviour
{
}
