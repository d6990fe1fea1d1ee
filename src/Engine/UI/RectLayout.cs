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

    /// <summary>Size in canvas units, as last laid out.</summary>
    public Vector2 Size => new(LastRect.Width, LastRect.Height);

    /// <summary>Sets anchors and zero offsets, so the element fills its anchor rectangle exactly.</summary>
    public void Fill(Vector2 anchorMin, Vector2 anchorMax)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = Vector2.Zero;
        OffsetMax = Vector2.Zero;
    }

    /// <summary>The rectangle in screen pixels from the last layout pass (set by the canvas).</summary>
    public Rendering.ScreenRect LastRect { get; internal set; }
}
