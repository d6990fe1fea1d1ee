using System.Numerics;
using Janken.Engine.Rendering;

namespace Janken.Engine.UI;

/// <summary>
/// Maps an element's layout space to screen pixels: a scale per axis, then a translation.
/// Each element's placement is its parent's, scaled around the element's pivot by its local scale.
/// </summary>
internal readonly record struct Placement(float ScaleX, float ScaleY, float OffsetX, float OffsetY)
{
    public static Placement Identity => new(1f, 1f, 0f, 0f);

    public Vector2 Apply(Vector2 p) => new((p.X * ScaleX) + OffsetX, (p.Y * ScaleY) + OffsetY);

    /// <summary>The rectangle on screen, with a positive width and height even when mirrored.</summary>
    public ScreenRect Apply(in ScreenRect r)
    {
        var a = Apply(new Vector2(r.X, r.Y));
        var b = Apply(new Vector2(r.XMax, r.YMax));
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>This placement after scaling by (kx, ky) around <paramref name="pivot"/> (in the same space).</summary>
    public Placement ScaledAround(Vector2 pivot, float kx, float ky)
        => new(
            ScaleX * kx,
            ScaleY * ky,
            (ScaleX * (pivot.X - (kx * pivot.X))) + OffsetX,
            (ScaleY * (pivot.Y - (ky * pivot.Y))) + OffsetY);
}
