using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Feedback;

/// <summary>How a <see cref="UiParticleBurstFeedback"/> looks and moves.</summary>
public enum ParticleStyle
{
    /// <summary>Paper strips thrown up that flutter down under gravity.</summary>
    Confetti,

    /// <summary>Round sparks shooting out straight and shrinking.</summary>
    Sparks,
}

/// <summary>
/// Throws a burst of small images out from the centre of its object's rectangle (on a canvas): confetti
/// or sparks, drawn by the UI toolkit like any image.
/// </summary>
/// <remarks>
/// The particles are child objects made on the first burst and kept, hidden, for the next ones, so a
/// burst allocates nothing after the first. The directions come from a seeded source of the action's own.
/// </remarks>
public sealed class UiParticleBurstFeedback : FeedbackAction
{
    public ParticleStyle Style = ParticleStyle.Confetti;

    public int Count = 40;

    /// <summary>Starting speed, pixels per second (each particle gets 50% to 100% of it).</summary>
    public float Speed = 520f;

    /// <summary>Downward pull (towards lower y: the UI's y points up), pixels per second squared (sparks use a tenth of it).</summary>
    public float Gravity = 900f;

    /// <summary>The particle's size in pixels.</summary>
    public Vector2 Size = new(14f, 8f);

    /// <summary>Colours picked in turn.</summary>
    public Color[] Colors =
    [
        new(1f, 0.84f, 0.2f),
        new(1f, 0.38f, 0.52f),
        new(0.35f, 0.8f, 1f),
        new(0.55f, 1f, 0.5f),
        new(1f, 1f, 1f),
    ];

    private readonly List<Particle> particles = new();

    // A source of its own, seeded the same for every burst action: effects never draw from the
    // runtime's source, so they cannot change a game's picks, and a burst looks the same on every run.
    private readonly RandomSource directions = NewDirections();

    public UiParticleBurstFeedback() => Duration = 1.2f;

    private static RandomSource NewDirections()
    {
        var source = new RandomSource();
        source.Seed(20261224);
        return source;
    }

    /// <summary>The particle objects made so far (hidden between bursts).</summary>
    public int PoolSize => particles.Count;

    protected internal override void Begin()
    {
        var count = Math.Max(0, Count);
        while (particles.Count < count)
        {
            var o = new SceneObject("Particle", Runtime);
            o.SetParent(Object, keepWorldPlacement: false);
            var rect = o.AddComponent<RectLayout>();
            var image = o.AddComponent<Image>();
            image.RaycastTarget = false;
            particles.Add(new Particle { Object = o, Rect = rect, Image = image });
        }

        var random = directions;
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            if (!p.Object.IsAlive)
            {
                continue;
            }

            var active = i < count;
            p.Object.SetActive(active);
            if (!active)
            {
                continue;
            }

            // Confetti fans upwards (the UI's y points up), sparks go every way.
            var angle = Style == ParticleStyle.Confetti
                ? random.Range(MathF.PI * 0.1f, MathF.PI * 0.9f)
                : random.Range(0f, MathF.Tau);
            var speed = Speed * random.Range(0.5f, 1f);
            p.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            p.Spin = random.Range(4f, 12f);
            var size = Style == ParticleStyle.Sparks ? new Vector2(Size.X, Size.X) * 0.7f : Size;
            p.Rect.OffsetMin = -size / 2f;
            p.Rect.OffsetMax = size / 2f;
            p.Image.Shape = Style == ParticleStyle.Sparks ? ImageShape.Ellipse : ImageShape.Rectangle;
            p.Image.Color = Colors.Length > 0 ? Colors[i % Colors.Length] : Color.White;
            p.Base = p.Image.Color;
            p.Object.Transform.LocalPosition = Vector3.Zero;
            p.Object.Transform.LocalScale = Vector3.One;
            particles[i] = p;
        }
    }

    protected internal override void Apply(float progress)
    {
        var t = progress * Math.Max(0f, Duration);
        var gravity = Style == ParticleStyle.Sparks ? Gravity * 0.1f : Gravity;
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            if (!p.Object.IsAlive || !p.Object.ActiveSelf)
            {
                continue;
            }

            var at = (p.Velocity * t) - (new Vector2(0f, 0.5f * gravity) * t * t);
            p.Object.Transform.LocalPosition = new Vector3(at, 0f);

            // Confetti flutters by squeezing its width; sparks shrink away; both fade in the last third.
            var sx = Style == ParticleStyle.Confetti ? MathF.Abs(MathF.Cos(t * p.Spin)) : 1f - progress;
            var sy = Style == ParticleStyle.Confetti ? 1f : 1f - progress;
            p.Object.Transform.LocalScale = new Vector3(Math.Max(0.05f, sx), Math.Max(0.05f, sy), 1f);
            var fade = progress < 0.66f ? 1f : (1f - progress) / 0.34f;
            p.Image.Color = p.Base.WithAlpha(p.Base.A * fade);
        }
    }

    protected internal override void End(bool stopped)
    {
        for (var i = 0; i < particles.Count; i++)
        {
            if (particles[i].Object.IsAlive)
            {
                particles[i].Object.SetActive(false);
            }
        }
    }

    private struct Particle
    {
        public SceneObject Object;
        public RectLayout Rect;
        public Image Image;
        public Vector2 Velocity;
        public float Spin;
        public Color Base;
    }
}
