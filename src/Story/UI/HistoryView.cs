using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Story.Format;

namespace Janken.Story.UI;

/// <summary>
/// The history canvas: the past pages with their speakers, newest at the bottom. Each row is as tall as
/// its page needs (by the story check's line estimate, which the rows' width matches), so as many pages
/// show as fit; the wheel scrolls one page at a time, and a marker at the right edge shows where the
/// shown pages sit in the whole history.
/// </summary>
public sealed class HistoryView
{
    private readonly RectLayout[] rows;
    private readonly Label[] names;
    private readonly Label[] texts;
    private readonly SceneObject scrollTrack;
    private readonly RectLayout scrollThumb;
    private int shownVersion = -1;
    private int shownScroll = -1;

    internal HistoryView(Canvas canvas, RectLayout[] rows, Label[] names, Label[] texts, SceneObject scrollTrack, RectLayout scrollThumb, Button closeButton)
    {
        Canvas = canvas;
        this.rows = rows;
        this.names = names;
        this.texts = texts;
        this.scrollTrack = scrollTrack;
        this.scrollThumb = scrollThumb;
        CloseButton = closeButton;
    }

    public Canvas Canvas { get; }

    public Button CloseButton { get; }

    /// <summary>The row labels, top to bottom; the shown pages take the last <see cref="ShownRows"/>, the rest are hidden.</summary>
    public IReadOnlyList<Label> NameLabels => names;

    public IReadOnlyList<Label> TextLabels => texts;

    /// <summary>Rows showing a page (or the empty history's note) after the last refresh.</summary>
    public int ShownRows { get; private set; }

    /// <summary>How many of the newest pages are scrolled out below (0: the newest is shown).</summary>
    public int Scroll { get; private set; }

    public bool IsOpen => Canvas.Object.ActiveSelf;

    /// <summary>The scroll marker's moving part; inactive while the whole history fits.</summary>
    public SceneObject ScrollMarker => scrollThumb.Object;

    internal void Open()
    {
        Scroll = 0;
        shownVersion = -1;
        Canvas.Object.SetActive(true);
    }

    internal void Close() => Canvas.Object.SetActive(false);

    /// <summary>Scrolls towards older pages (positive) or newer ones; false when already at the newest and asked for newer.</summary>
    internal bool ScrollBy(int pages, HistoryLog history)
    {
        if (pages < 0 && Scroll == 0)
        {
            return false;
        }

        Scroll = Math.Clamp(Scroll + pages, 0, MaxScroll(history));
        return true;
    }

    internal void Refresh(HistoryLog history)
    {
        if (!IsOpen || (shownVersion == history.Version && shownScroll == Scroll))
        {
            return;
        }

        Scroll = Math.Min(Scroll, MaxScroll(history));
        shownVersion = history.Version;
        shownScroll = Scroll;

        // Bottom up from the newest page shown, while the pages fit.
        var bottom = 0f;
        var row = rows.Length - 1;
        for (var index = history.Count - 1 - Scroll; index >= 0 && row >= 0; index--, row--)
        {
            var entry = history[index];
            var text = entry.IsChoice ? "▶ " + entry.Text : entry.Text;
            var height = RowHeight(text);
            if (bottom + height > StoryUiStyle.HistoryHeight && row < rows.Length - 1)
            {
                break;
            }

            Show(row, bottom, height, entry.SpeakerName, text, entry.IsChoice ? StoryUiStyle.HistoryChoice : StoryUiStyle.Text);
            bottom += height;
        }

        if (history.Count == 0)
        {
            Show(row, 0f, RowHeight(string.Empty), string.Empty, "まだ履歴はありません", StoryUiStyle.Hint);
            row--;
        }

        ShownRows = rows.Length - 1 - row;
        for (; row >= 0; row--)
        {
            names[row].Text = string.Empty;
            texts[row].Text = string.Empty;
            rows[row].Object.SetActive(false);
        }

        PlaceMarker(history);
    }

    /// <summary>The row height a page needs: its estimated lines at the history's line height, with a gap above and below.</summary>
    internal static float RowHeight(string text)
        => (MessageCapacity.LinesNeeded(text) * StoryUiStyle.HistoryFontSize * StoryUiStyle.LineSpacing) + (2 * StoryUiStyle.HistoryRowGap);

    private void Show(int row, float bottom, float height, string speaker, string text, Color colour)
    {
        var layout = rows[row];
        layout.OffsetMin = new Vector2(layout.OffsetMin.X, StoryUiStyle.HistoryBottom + bottom);
        layout.OffsetMax = new Vector2(layout.OffsetMax.X, StoryUiStyle.HistoryBottom + bottom + height);
        layout.Object.SetActive(true);
        names[row].Text = speaker;

        // The speaker's name in a light tint of their name plate, so a face is told at a glance.
        names[row].Color = speaker.Length == 0 ? StoryUiStyle.HistoryName : Color.Lerp(StoryUiStyle.NamePlateFor(speaker), Color.White, 0.5f).WithAlpha(1f);
        texts[row].Text = text;
        texts[row].Color = colour;
    }

    // The most pages that can scroll out below: at that point the oldest page sits at the top.
    private static int MaxScroll(HistoryLog history)
    {
        var height = 0f;
        var fit = 0;
        for (var i = 0; i < history.Count; i++)
        {
            var entry = history[i];
            height += RowHeight(entry.IsChoice ? "▶ " + entry.Text : entry.Text);
            if (height > StoryUiStyle.HistoryHeight && fit > 0)
            {
                break;
            }

            fit++;
        }

        return Math.Max(0, history.Count - fit);
    }

    private void PlaceMarker(HistoryLog history)
    {
        var max = MaxScroll(history);
        var scrolls = max > 0;
        if (scrollTrack.ActiveSelf != scrolls)
        {
            scrollTrack.SetActive(scrolls);
        }

        if (!scrolls)
        {
            return;
        }

        // The thumb's share of the track is the shown pages' share of all; scrolled fully back, it reaches the top.
        const float Track = StoryUiStyle.HistoryHeight;
        var length = MathF.Max(StoryUiStyle.HistoryMarkerMinimum, Track * ShownRows / history.Count);
        var low = (Track - length) * Scroll / max;
        scrollThumb.OffsetMin = new Vector2(scrollThumb.OffsetMin.X, low);
        scrollThumb.OffsetMax = new Vector2(scrollThumb.OffsetMax.X, low + length);
    }
}
