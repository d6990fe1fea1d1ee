using Janken.Engine.UI;

namespace Janken.Story.UI;

/// <summary>
/// The history canvas: the past lines with their speakers, newest at the bottom, a page of
/// <see cref="StoryUiStyle.HistoryRows"/> rows that the wheel scrolls one line at a time.
/// </summary>
public sealed class HistoryView
{
    private readonly Label[] names;
    private readonly Label[] texts;
    private int shownVersion = -1;
    private int shownScroll = -1;

    internal HistoryView(Canvas canvas, Label[] names, Label[] texts, Button closeButton)
    {
        Canvas = canvas;
        this.names = names;
        this.texts = texts;
        CloseButton = closeButton;
    }

    public Canvas Canvas { get; }

    public Button CloseButton { get; }

    public IReadOnlyList<Label> NameLabels => names;

    public IReadOnlyList<Label> TextLabels => texts;

    /// <summary>How many of the newest lines are scrolled out below the page (0: the newest is shown).</summary>
    public int Scroll { get; private set; }

    public bool IsOpen => Canvas.Object.ActiveSelf;

    internal void Open()
    {
        Scroll = 0;
        shownVersion = -1;
        Canvas.Object.SetActive(true);
    }

    internal void Close() => Canvas.Object.SetActive(false);

    /// <summary>Scrolls towards older lines (positive) or newer ones; false when already at the newest and asked for newer.</summary>
    internal bool ScrollBy(int lines, HistoryLog history)
    {
        if (lines < 0 && Scroll == 0)
        {
            return false;
        }

        Scroll = Math.Clamp(Scroll + lines, 0, Math.Max(0, history.Count - names.Length));
        return true;
    }

    internal void Refresh(HistoryLog history)
    {
        if (!IsOpen || (shownVersion == history.Version && shownScroll == Scroll))
        {
            return;
        }

        shownVersion = history.Version;
        shownScroll = Scroll;
        var newest = history.Count - 1 - Scroll;
        for (var row = 0; row < names.Length; row++)
        {
            // Bottom row shows the newest visible entry.
            var index = newest - (names.Length - 1 - row);
            if (index < 0 || index > newest)
            {
                names[row].Text = string.Empty;
                texts[row].Text = history.Count == 0 && row == names.Length - 1 ? "まだ履歴はありません" : string.Empty;
                texts[row].Color = StoryUiStyle.Hint;
                continue;
            }

            var entry = history[index];
            names[row].Text = entry.SpeakerName;
            texts[row].Text = entry.IsChoice ? "▶ " + entry.Text : entry.Text;
            texts[row].Color = entry.IsChoice ? StoryUiStyle.HistoryChoice : StoryUiStyle.Text;
        }
    }
}
