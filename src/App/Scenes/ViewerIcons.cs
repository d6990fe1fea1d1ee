using System.Numerics;
using Janken.Engine.Rendering;

namespace Janken.App.Scenes;

/// <summary>
/// The viewer's button icons, drawn in code as white shapes with soft one-pixel edges (tinted by their
/// images): an arrow per direction, plus, minus, a circular reset arrow and a person for "no character".
/// Each shape is a distance function in unit coordinates (−1…1, y up); coverage comes from the distance.
/// </summary>
internal static class ViewerIcons
{
    public const int Size = 96;

    public static ImageTexture Arrow(float angleDegrees) => Draw($"Arrow{angleDegrees}", p =>
    {
        // Pointing up before the turn (clockwise, in degrees): a triangle head on a short stem.
        var a = angleDegrees * MathF.PI / 180f;
        var q = new Vector2((p.X * MathF.Cos(a)) - (p.Y * MathF.Sin(a)), (p.X * MathF.Sin(a)) + (p.Y * MathF.Cos(a)));
        var head = Triangle(q, new Vector2(0f, 0.62f), new Vector2(-0.5f, 0.02f), new Vector2(0.5f, 0.02f));
        var stem = Box(q - new Vector2(0f, -0.22f), new Vector2(0.17f, 0.3f));
        return MathF.Min(head, stem);
    });

    public static ImageTexture Plus() => Draw("Plus", p => MathF.Min(Box(p, new Vector2(0.55f, 0.13f)), Box(p, new Vector2(0.13f, 0.55f))));

    public static ImageTexture Minus() => Draw("Minus", p => Box(p, new Vector2(0.55f, 0.13f)));

    public static ImageTexture Reset() => Draw("Reset", p =>
    {
        // A ring open at the upper right, with an arrow head at the open end.
        var ring = MathF.Abs(p.Length() - 0.48f) - 0.11f;
        var angle = MathF.Atan2(p.Y, p.X);
        var gap = angle is > 0.15f and < 1.25f ? 1f : -1f;
        ring = MathF.Max(ring, gap * 0.2f);
        var tip = new Vector2(MathF.Cos(0.15f) * 0.48f, MathF.Sin(0.15f) * 0.48f);
        var head = Triangle(p, tip + new Vector2(0.3f, 0.06f), tip + new Vector2(-0.24f, 0.08f), tip + new Vector2(0.02f, -0.3f));
        return MathF.Min(ring, head);
    });

    public static ImageTexture Person() => Draw("Person", p =>
    {
        // A round head over the upper half of a disc for the shoulders.
        var head = (p - new Vector2(0f, 0.32f)).Length() - 0.27f;
        var shoulders = MathF.Max((p - new Vector2(0f, -0.7f)).Length() - 0.62f, -0.7f - p.Y);
        return MathF.Min(head, shoulders);
    });

    private static ImageTexture Draw(string name, Func<Vector2, float> distance)
    {
        var pixels = new byte[Size * Size * 4];
        var pixel = 2f / Size;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2((((x + 0.5f) / Size) * 2f) - 1f, 1f - (((y + 0.5f) / Size) * 2f));
                var coverage = Math.Clamp(0.5f - (distance(p) / pixel), 0f, 1f);
                var i = ((y * Size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }

        return new ImageTexture(name, Size, Size, pixels);
    }

    private static float Box(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    // Signed distance to a triangle (negative inside), for either winding.
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        var s1 = Cross(b - a, p - a);
        var s2 = Cross(c - b, p - b);
        var s3 = Cross(a - c, p - c);
        var inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + (ab * t))).Length();
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);
}
