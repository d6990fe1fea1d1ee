using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Feedback;

/// <summary>Flashes an image or a text to <see cref="FlashColor"/> and fades it back to its own colour.</summary>
public sealed class ColorFlashFeedback : FeedbackAction
{
    /// <summary>The image or text; empty: the first one on this action's object.</summary>
    public Graphic? Target;

    public Color FlashColor = Color.White;

    /// <summary>Flashes within the duration.</summary>
    public int Flashes = 1;

    private Graphic? target;
    private Color start;

    protected internal override void Begin()
    {
        target = Target.IsLive() ? Target : GetComponent<Graphic>();
        if (target is not null)
        {
            start = target.Color;
        }
    }

    protected internal override void Apply(float progress)
    {
        if (target is null || !target.IsAlive)
        {
            return;
        }

        // Each flash jumps to the colour and eases back; the last ends on the starting colour.
        var n = Math.Max(1, Flashes);
        var within = progress >= 1f ? 1f : (progress * n) - MathF.Floor(progress * n);
        target.Color = Color.Lerp(FlashColor, start, within);
    }

    protected internal override void End(bool stopped)
    {
        if (target is not null && target.IsAlive)
        {
            target.Color = start;
        }
    }
}
