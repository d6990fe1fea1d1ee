using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.App.Scenes;

/// <summary>
/// Keeps the harbour backdrop alive: stars and town windows twinkle, ripples shimmer and sway, the forge's
/// fire flickers. Runs on unscaled time, so the night goes on while the game on top is paused.
/// Only colours and positions change each frame; nothing is allocated.
/// </summary>
public sealed class BackdropMotion : Behaviour
{
    private readonly List<Pulse> twinkles = new();
    private readonly List<Pulse> shimmers = new();
    private Image? forgeWindow;
    private Image? forgeDoor;
    private Image? forgeHalo;
    private Image? forgeSpill;
    private Image? chimney;

    internal void AddTwinkle(Image image, float alpha, float speed, float phase)
        => twinkles.Add(new Pulse(image, alpha, speed, phase, 0f));

    internal void AddShimmer(Image image, float alpha, float speed, float phase, float sway)
        => shimmers.Add(new Pulse(image, alpha, speed, phase, sway));

    internal void SetForge(Image window, Image door, Image halo, Image spill, Image ember)
    {
        forgeWindow = window;
        forgeDoor = door;
        forgeHalo = halo;
        forgeSpill = spill;
        chimney = ember;
    }

    /// <summary>The fire's brightness at time <paramref name="t"/>, from about 0.7 to 1: a slow breath with quick licks on top.</summary>
    private static float Flicker(float t)
    {
        var slow = MathF.Sin(t * 1.3f) * 0.08f;
        var quick = (MathF.Sin(t * 7.1f) * MathF.Sin(t * 3.7f + 1.1f)) * 0.12f;
        var lick = MathF.Max(0f, MathF.Sin(t * 13.3f + 0.4f)) * 0.06f;
        return Math.Clamp(0.86f + slow + quick - lick, 0f, 1f);
    }

    protected override void OnFrame()
    {
        var t = Runtime.Time.UnscaledTime;
        for (var i = 0; i < twinkles.Count; i++)
        {
            var p = twinkles[i];

            // Mostly steady, dipping now and then: a squared sine spends its time near the top.
            var s = 0.5f + (0.5f * MathF.Sin((t * p.Speed) + p.Phase));
            var level = 1f - (0.65f * (1f - (s * s)));
            p.Image.Color = p.Image.Color.WithAlpha(p.Alpha * level);
        }

        for (var i = 0; i < shimmers.Count; i++)
        {
            var p = shimmers[i];
            var s = MathF.Sin((t * p.Speed) + p.Phase);
            p.Image.Color = p.Image.Color.WithAlpha(p.Alpha * (0.55f + (0.45f * s)));
            var position = p.Image.Transform.LocalPosition;
            position.X = p.Sway * MathF.Sin((t * p.Speed * 0.37f) + (p.Phase * 2f));
            p.Image.Transform.LocalPosition = position;
        }

        var fire = Flicker(t);
        Glow(forgeWindow, 0.75f + (0.25f * fire));
        Glow(forgeDoor, 0.4f * fire);
        Glow(forgeHalo, 0.5f * fire * fire);
        Glow(forgeSpill, 0.34f * fire);
        Glow(chimney, 0.45f * Flicker(t + 2.3f));
    }

    private static void Glow(Image? image, float alpha)
    {
        if (image is not null)
        {
            image.Color = image.Color.WithAlpha(alpha);
        }
    }

    private readonly record struct Pulse(Image Image, float Alpha, float Speed, float Phase, float Sway);
}
