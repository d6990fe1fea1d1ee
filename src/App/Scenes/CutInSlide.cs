using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.App.Scenes;

/// <summary>
/// Each time its object is shown, slides <see cref="panel"/> in from <see cref="from"/> (canvas units) to
/// where it was laid out, overshooting a little, and plays <see cref="sound"/>: how the cut-ins and the
/// result band arrive when the feedback game activates them.
/// </summary>
public sealed class CutInSlide : Behaviour
{
    public RectLayout? panel;
    public Vector2 from = new(-1400f, 0f);
    public float seconds = 0.24f;
    public string? sound;

    private float elapsed;

    protected override void OnEnabled()
    {
        elapsed = 0f;
        Place(0f);
        if (sound is not null)
        {
            Runtime.Audio.PlayOneShot(sound, Engine.Audio.AudioBus.Effect, 0.7f);
        }
    }

    protected override void OnFrame()
    {
        if (elapsed >= seconds)
        {
            return;
        }

        elapsed += Runtime.Time.DeltaTime;
        Place(Math.Min(1f, elapsed / seconds));
    }

    private void Place(float t)
    {
        if (!panel.IsLive())
        {
            return;
        }

        // Ease out with a slight overshoot, so the panel lands with a snap.
        const float Back = 1.6f;
        var u = t - 1f;
        var k = 1f + ((Back + 1f) * u * u * u) + (Back * u * u);
        var offset = from * (1f - k);
        panel.Transform.LocalPosition = new Vector3(offset, 0f);
    }
}
