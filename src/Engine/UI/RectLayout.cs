using System.Numerics;

namespace Janken.Engine.UI;

/// <summary>
/// Places a UI element inside its parent's rectangle by anchors (fractions of the parent, (0,0) bottom-left),
/// offsets (pixels in canvas units added to the anchored corners) and a pivot. The object's transform
/// local position moves the rectangle (in canvas units) and its local scale scales it around the pivot.
/// </summary>
public sealed class RectLayout : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 OffsetMin { get; set; } = new(-50, -50);
    public Vector2 OffsetMax { get; set; } = new(50, 50);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size in canvas units as last laid out, before any scale of the element or its parents.</summary>
    public Vector2 Size => LayoutSize;

    /// <summary>Sets anchors and zero offsets, so the element fills its anchor rectangle exactly.</summary>
    public void Fill(Vector2 anchorMin, Vector2 anchorMax)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = Vector2.Zero;
        OffsetMax = Vector2.Zero;
    }

    /// <summary>
    /// The rectangle in screen pixels (y up, scales applied) from the last layout pass: the event system's
    /// in the input phase and the renderer's in the draw phase. For the rectangle as things stand right now
    /// use <see cref="UiLayout.TryGetScreenRect"/>.
    /// </summary>
    public Rendering.ScreenRect LastRect { get; internal set; }

    internal Vector2 LayoutSize { get; set; }
}
