using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.App.Scenes;

/// <summary>
/// The story's backdrop: the harbour town at night with the star forge on the hill. Vector shapes on a
/// letterboxed canvas (1280×720 units, y up), so it is sharp at any size; the sky, the sea and the far
/// shore reach well past the canvas's edges, so at any window shape the picture fills the window
/// without stretching and the forge stays where the story's UI was designed around it.
/// </summary>
/// <remarks>
/// The forge stands right of centre above the message window's quick menu; the left third of the screen
/// above the message window is kept quiet (the moon and open sky) for a character to stand in.
/// </remarks>
public static class HarbourBackdrop
{
    public const float Horizon = 400f;

    // Far enough past the 16:9 canvas to fill a window up to about 1:4 or 4:1.
    private const float Reach = 3000f;

    private static readonly Color SkyTop = new(0.035f, 0.045f, 0.13f);
    private static readonly Color SkyLow = new(0.19f, 0.15f, 0.33f);
    private static readonly Color SeaTop = new(0.12f, 0.14f, 0.30f);
    private static readonly Color SeaLow = new(0.03f, 0.05f, 0.12f);
    private static readonly Color FarShore = new(0.08f, 0.09f, 0.19f);
    private static readonly Color Hill = new(0.045f, 0.07f, 0.10f);
    private static readonly Color Timber = new(0.13f, 0.09f, 0.09f);
    private static readonly Color Roof = new(0.09f, 0.06f, 0.07f);
    private static readonly Color Fire = new(1f, 0.70f, 0.30f);

    public static SceneObject Build()
    {
        var canvasObject = new SceneObject("Backdrop");
        canvasObject.AddComponent<Canvas>().SortOrder = -10;
        canvasObject.AddComponent<CanvasScaler>().Mode = ScaleMode.Letterbox;
        var motion = canvasObject.AddComponent<BackdropMotion>();

        // Sky: one colour far above, a gradient down to the horizon's dusk.
        Box(canvasObject, "SkyHigh", -Reach, 720f, Reach, 720f + Reach, SkyTop);
        Box(canvasObject, "Sky", -Reach, Horizon - 20f, Reach, 720f, SkyTop).GradientColor = SkyLow;
        Stars(canvasObject, motion);
        Moon(canvasObject);

        // The sea below the horizon, darker towards the viewer.
        Box(canvasObject, "Sea", -Reach, 40f, Reach, Horizon, SeaTop).GradientColor = SeaLow;
        Box(canvasObject, "SeaDeep", -Reach, -Reach, Reach, 40f, SeaLow);
        Shimmer(canvasObject, motion);

        Town(canvasObject, motion);
        Forge(canvasObject, motion);
        return canvasObject;
    }

    private static void Stars(SceneObject canvas, BackdropMotion motion)
    {
        // A jittered grid: scattered, yet no clumps or empty patches. Fixed seed, the same sky every run.
        var random = new Random(1729);
        // Past the canvas's edges, where only odd window shapes look, the sky is sparser.
        const float Cell = 60f;
        for (var y = Horizon + 30f; y < 720f + 800f; y += Cell)
        {
            for (var x = -1000f; x < 1280f + 1000f; x += Cell)
            {
                var outside = x < 0f || x >= 1280f || y >= 720f;
                if (random.NextDouble() < (outside ? 0.85 : 0.12))
                {
                    continue;
                }

                var px = x + ((float)random.NextDouble() * Cell);
                var py = y + ((float)random.NextDouble() * Cell);

                // Fewer stars low in the haze and none in the moon's glow.
                if ((py < Horizon + 120f && random.NextDouble() < 0.6) || Vector2.Distance(new(px, py), MoonCentre) < 120f)
                {
                    continue;
                }

                var bright = random.NextDouble() < 0.12;
                var size = bright ? 4.2f : 1.6f + ((float)random.NextDouble() * 1.6f);
                var warmth = (float)random.NextDouble();
                var colour = Color.Lerp(new Color(0.78f, 0.86f, 1f), new Color(1f, 0.93f, 0.78f), warmth);
                var alpha = bright ? 1f : 0.55f + ((float)random.NextDouble() * 0.4f);
                var star = Shape(canvas, "Star", px - (size / 2), py - (size / 2), px + (size / 2), py + (size / 2), colour.WithAlpha(alpha), ImageShape.Ellipse);
                motion.AddTwinkle(star, alpha, 0.6f + ((float)random.NextDouble() * 1.8f), (float)random.NextDouble() * 6.3f);
                if (bright)
                {
                    // The brightest get a soft halo and a small cross of light.
                    var halo = Shape(canvas, "Halo", px - 9f, py - 9f, px + 9f, py + 9f, colour.WithAlpha(0.35f), ImageShape.Ellipse);
                    halo.GradientColor = colour.WithAlpha(0f);
                    var across = Shape(canvas, "Glint", px - 9f, py - 0.6f, px + 9f, py + 0.6f, colour.WithAlpha(0.7f), ImageShape.Ellipse);
                    var down = Shape(canvas, "Glint", px - 0.6f, py - 9f, px + 0.6f, py + 9f, colour.WithAlpha(0.7f), ImageShape.Ellipse);
                    var speed = 0.5f + ((float)random.NextDouble() * 0.6f);
                    var phase = (float)random.NextDouble() * 6.3f;
                    motion.AddTwinkle(halo, 0.35f, speed, phase);
                    motion.AddTwinkle(across, 0.7f, speed, phase);
                    motion.AddTwinkle(down, 0.7f, speed, phase);
                }
            }
        }
    }

    private static readonly Vector2 MoonCentre = new(260f, 590f);

    private static void Moon(SceneObject canvas)
    {
        var (x, y) = (MoonCentre.X, MoonCentre.Y);
        Shape(canvas, "MoonGlow", x - 150f, y - 150f, x + 150f, y + 150f, new Color(0.95f, 0.9f, 1f, 0.16f), ImageShape.Ellipse).GradientColor = new Color(0.6f, 0.55f, 0.9f, 0f);
        Shape(canvas, "Moon", x - 36f, y - 36f, x + 36f, y + 36f, new Color(0.99f, 0.96f, 0.86f), ImageShape.Ellipse);
        Shape(canvas, "MoonSea", x - 14f, y + 4f, x + 8f, y + 22f, new Color(0.82f, 0.8f, 0.74f, 0.55f), ImageShape.Ellipse);
        Shape(canvas, "MoonSea", x + 8f, y - 16f, x + 20f, y - 4f, new Color(0.82f, 0.8f, 0.74f, 0.45f), ImageShape.Ellipse);
        Shape(canvas, "MoonSea", x - 22f, y - 14f, x - 12f, y - 4f, new Color(0.82f, 0.8f, 0.74f, 0.4f), ImageShape.Ellipse);
    }

    private static void Shimmer(SceneObject canvas, BackdropMotion motion)
    {
        var random = new Random(4242);

        // The moon's path on the water: short bright strokes, narrower towards the horizon.
        for (var i = 0; i < 26; i++)
        {
            var depth = i / 25f;
            var y = Horizon - 8f - (depth * (Horizon - 60f));
            var half = 8f + (depth * 46f) + ((float)random.NextDouble() * 14f);
            var x = MoonCentre.X + (((float)random.NextDouble() - 0.5f) * (20f + (depth * 60f)));
            var alpha = 0.75f - (depth * 0.35f);
            var stroke = Shape(canvas, "MoonPath", x - half, y - 1.5f, x + half, y + 1.5f, new Color(1f, 0.95f, 0.8f, alpha), ImageShape.Ellipse);
            motion.AddShimmer(stroke, alpha, 1.4f + ((float)random.NextDouble() * 1.6f), (float)random.NextDouble() * 6.3f, 3f + (depth * 6f));
        }

        // Ripples catching the sky elsewhere, as far out as windows of about 2:1 show.
        for (var i = 0; i < 80; i++)
        {
            var x = -700f + ((float)random.NextDouble() * (1280f + 1400f));
            var depth = (float)random.NextDouble();
            var y = Horizon - 6f - (depth * depth * (Horizon + 400f));
            if (MathF.Abs(x - MoonCentre.X) < 90f)
            {
                continue;
            }

            var half = 6f + (depth * 26f);
            var alpha = 0.16f + ((float)random.NextDouble() * 0.18f);
            var ripple = Shape(canvas, "Ripple", x - half, y - 1f, x + half, y + 1f, new Color(0.6f, 0.7f, 1f, alpha), ImageShape.Ellipse);
            motion.AddShimmer(ripple, alpha, 0.8f + ((float)random.NextDouble() * 1.2f), (float)random.NextDouble() * 6.3f, 4f + (depth * 8f));
        }
    }

    private static void Town(SceneObject canvas, BackdropMotion motion)
    {
        // The far shore: low hills, then a row of houses along the quay with a few lit windows.
        Shape(canvas, "FarHill", -1400f, Horizon - 12f, 700f, Horizon + 70f, FarShore, ImageShape.Ellipse);
        Shape(canvas, "FarHill", 1500f, Horizon - 50f, 3600f, Horizon + 60f, FarShore, ImageShape.Ellipse);
        Box(canvas, "Quay", -Reach, Horizon - 8f, 760f, Horizon + 4f, FarShore);
        var random = new Random(77);
        var x = -1200f;
        while (x < 640f)
        {
            var width = 34f + ((float)random.NextDouble() * 40f);
            var height = 22f + ((float)random.NextDouble() * 30f);
            var roof = 12f + ((float)random.NextDouble() * 12f);
            var shade = new Color(0.06f, 0.07f, 0.15f);
            Box(canvas, "House", x, Horizon, x + width, Horizon + height, shade);
            Shape(canvas, "HouseRoof", x - 4f, Horizon + height - 0.5f, x + width + 4f, Horizon + height + roof, shade, ImageShape.Triangle);
            if (random.NextDouble() < 0.55)
            {
                var wx = x + 6f + ((float)random.NextDouble() * (width - 16f));
                var wy = Horizon + 6f + ((float)random.NextDouble() * (height - 16f));
                var lamp = Box(canvas, "Window", wx, wy, wx + 5f, wy + 6f, new Color(1f, 0.8f, 0.45f, 0.85f));
                motion.AddTwinkle(lamp, 0.85f, 0.15f + ((float)random.NextDouble() * 0.2f), (float)random.NextDouble() * 6.3f);
            }

            x += width + 4f + ((float)random.NextDouble() * 22f);
        }
    }

    private static void Forge(SceneObject canvas, BackdropMotion motion)
    {
        Shape(canvas, "Hill", 560f, Horizon - 260f, 1720f, 560f, Hill, ImageShape.Ellipse);
        Shape(canvas, "HillFar", 1300f, Horizon - 420f, 3600f, Horizon + 110f, Hill, ImageShape.Ellipse);

        // The light spills onto the hill before the building hides most of it.
        var spill = Shape(canvas, "ForgeGlow", 860f, 380f, 1140f, 660f, Fire.WithAlpha(0.32f), ImageShape.Ellipse);
        spill.GradientColor = Fire.WithAlpha(0f);

        Box(canvas, "Chimney", 1052f, 560f, 1074f, 620f, Roof);
        var ember = Shape(canvas, "ChimneyGlow", 1043f, 604f, 1083f, 644f, Fire.WithAlpha(0.5f), ImageShape.Ellipse);
        ember.GradientColor = Fire.WithAlpha(0f);
        Box(canvas, "ForgeWall", 930f, 500f, 1080f, 560f, Timber);
        Shape(canvas, "ForgeRoof", 914f, 556f, 1096f, 600f, Roof, ImageShape.Triangle);
        var window = Box(canvas, "ForgeLight", 962f, 514f, 1000f, 542f, Fire);
        window.CornerRadius = 3f;
        var door = Box(canvas, "ForgeDoor", 1030f, 500f, 1056f, 534f, Fire.WithAlpha(0.55f));
        door.CornerRadius = 2f;
        Box(canvas, "WindowBar", 979.5f, 514f, 982.5f, 542f, Timber);
        var halo = Shape(canvas, "WindowGlow", 936f, 492f, 1026f, 564f, Fire.WithAlpha(0.45f), ImageShape.Ellipse);
        halo.GradientColor = Fire.WithAlpha(0f);
        motion.SetForge(window, door, halo, spill, ember);
    }

    private static Image Box(SceneObject parent, string name, float left, float bottom, float right, float top, Color color)
        => Shape(parent, name, left, bottom, right, top, color, ImageShape.Rectangle);

    /// <summary>A shape at fixed canvas units from the canvas's bottom-left corner.</summary>
    private static Image Shape(SceneObject parent, string name, float left, float bottom, float right, float top, Color color, ImageShape shape)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        var rect = o.AddComponent<RectLayout>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(right, top);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        image.RaycastTarget = false;
        return image;
    }
}
