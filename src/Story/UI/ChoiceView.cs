using System.Numerics;
using Janken.Engine.UI;
using Janken.Story.Format;

namespace Janken.Story.UI;

/// <summary>The choice canvas: a dimmed screen and one button per option, stacked in the middle.</summary>
public sealed class ChoiceView
{
    private readonly Button[] options;
    private readonly Label[] captions;

    internal ChoiceView(Canvas canvas, Button[] options)
    {
        Canvas = canvas;
        this.options = options;
        captions = Array.ConvertAll(options, StoryUiFactory.CaptionOf);
    }

    public Canvas Canvas { get; }

    public IReadOnlyList<Button> Options => options;

    /// <summary>The choice the buttons show, or null while the canvas is hidden.</summary>
    public ChoiceStatement? Shown { get; private set; }

    /// <summary>Real time at which <see cref="Shown"/> appeared.</summary>
    public float ShownAt { get; private set; }

    internal void Refresh(ChoiceStatement? open, bool hiddenByPlayer, float time)
    {
        var show = open is not null && !hiddenByPlayer;
        if (Canvas.Object.ActiveSelf != show)
        {
            Canvas.Object.SetActive(show);
        }

        if (open is null)
        {
            Shown = null;
            return;
        }

        if (ReferenceEquals(open, Shown))
        {
            return;
        }

        Shown = open;
        ShownAt = time;
        var count = Math.Min(open.Options.Count, options.Length);

        // Centred a little above the middle, and always above the message window and its quick menu:
        // a long list moves up, and closes its gaps when it would reach the top of the screen.
        const float Room = StoryUiStyle.ChoiceAreaTop - StoryUiStyle.ChoiceAreaBottom;
        var spacing = count > 1
            ? Math.Clamp((Room - (count * StoryUiStyle.ChoiceHeight)) / (count - 1), 2f, StoryUiStyle.ChoiceSpacing)
            : 0f;
        var total = (count * StoryUiStyle.ChoiceHeight) + ((count - 1) * spacing);
        var top = 40f + (total / 2f);
        const float Lowest = StoryUiStyle.ChoiceAreaBottom - 360f;
        if (top - total < Lowest)
        {
            top = Lowest + total;
        }

        for (var i = 0; i < options.Length; i++)
        {
            var used = i < count;
            options[i].Object.SetActive(used);
            if (!used)
            {
                continue;
            }

            captions[i].Text = open.Options[i].Text;
            var y = top - (i * (StoryUiStyle.ChoiceHeight + spacing));
            StoryUiFactory.Place(
                options[i].Object,
                new Vector2(0.5f, 0.5f),
                new Vector2(0.5f, 0.5f),
                new Vector2(-StoryUiStyle.ChoiceWidth / 2f, y - StoryUiStyle.ChoiceHeight),
                new Vector2(StoryUiStyle.ChoiceWidth / 2f, y));
        }
    }
}
