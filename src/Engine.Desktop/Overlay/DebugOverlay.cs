/*
 * Draws a debug panel at the top left and, separately, a time status box at the top right.
 * RecordFrame adds up frame timings whether or not the panel is visible; Draw turns them into text
 * through Refresh once enough time has gathered, then measures the three blocks and paints them
 * over a dark rectangle. Each text lives in a Block, whose version tells the texture cache when to
 * render it again. Refresh and the blocks share one StringBuilder, so its content is valid only
 * until the next Clear.
 */
using System.Globalization;
using System.Text;
using Janken.Engine.Debugging;
using Janken.Engine.Desktop.Rendering;
using Janken.Engine.Desktop.Text;
using Janken.Engine.UI;
using Raylib_cs;

namespace Janken.Engine.Desktop.Overlay;

/// <summary>
/// The F3 overlay: frames per second and frame time, the debug actions of the loaded scenes and the
/// last log lines, drawn with the text renderer over everything else.
/// </summary>
/// <remarks>
/// Its strings are rebuilt at most twice a second and only while shown, and each block's texture only
/// when its string really changed, so a shown overlay costs two small allocations a second.
/// </remarks>
internal sealed class DebugOverlay(Runtime runtime, LogRing log, TextTextureCache texts)
{
    private const double RefreshSeconds = 0.5;
    private const int MaxLogLineLength = 140;

    /// <summary>
    /// Slots in drawing order from top to bottom: stats, actions, log lines.
    /// </summary>
    private readonly TextSprite[] sprites = new TextSprite[3];
    private readonly Block stats = new("measuring frame time…");
    private readonly Block actions = new();
    private readonly Block logLines = new();
    private readonly Block timeStatus = new();
    /// <summary>
    /// Starts at -1 so that a first version of 0 still counts as new.
    /// </summary>
    private int timeVersionShown = -1;
    private readonly StringBuilder builder = new();
    private readonly List<DebugAction> actionList = new();
    private readonly List<Component> componentScratch = new();
    /// <summary>
    /// Starts at the full interval, so the first visible Draw refreshes at once instead of showing
    /// empty blocks for half a second.
    /// </summary>
    private double sinceRefresh = RefreshSeconds;
    private int framesCounted;
    private double frameSeconds;
    private double workSeconds;
    private int logVersionShown = -1;

    public bool Visible { get; set; }

    /// <summary>Counts one frame: its whole duration and the part spent before presenting.</summary>
    public void RecordFrame(double seconds, double work)
    {
        // These sums also grow while the overlay is hidden, so the first figures after opening it
        // average over the hidden frames too.
        framesCounted++;
        frameSeconds += seconds;
        workSeconds += work;
        sinceRefresh += seconds;
    }

    public void Draw(int renderWidth, int renderHeight, long frame)
    {
        // Held or sped-up time shows even with the overlay closed: a frozen game must say why.
        DrawTimeStatus(renderWidth, renderHeight, frame);
        if (!Visible)
        {
            return;
        }

        if (sinceRefresh >= RefreshSeconds)
        {
            sinceRefresh = 0;
            Refresh();
        }

        // Text grows with the window but never drops below 15: a height of 720 or less gives 15,
        // and 1440 gives 30 with a margin of 18.
        var size = MathF.Round(15f * Math.Max(1f, renderHeight / 720f));
        var margin = (int)(size * 0.6f);
        var maxWidth = renderWidth * 0.6f;
        var white = new Color(1, 1, 1, 1);
        var sprites = this.sprites;
        Span<bool> present = stackalloc bool[3];
        // A false result leaves that block out of both loops below, so it takes no space in the
        // panel this frame.
        present[0] = texts.TryGet(stats.Handle, stats.Version, new TextRequest(stats.Text, null, size, TextAlignment.UpperLeft, false, 0, white), frame, out sprites[0]);
        present[1] = texts.TryGet(actions.Handle, actions.Version, new TextRequest(actions.Text, null, size, TextAlignment.UpperLeft, true, maxWidth, white), frame, out sprites[1]);
        present[2] = texts.TryGet(logLines.Handle, logLines.Version, new TextRequest(logLines.Text, null, size, TextAlignment.UpperLeft, true, maxWidth, white), frame, out sprites[2]);

        // Measured before anything is drawn, because the rectangle has to go under the text and
        // needs the final size.
        var width = 0f;
        var height = 0f;
        for (var i = 0; i < 3; i++)
        {
            if (present[i])
            {
                width = Math.Max(width, sprites[i].Metrics.BlockWidth);
                height += sprites[i].Metrics.BlockHeight + margin;
            }
        }

        // The height already holds one margin below each block; the extra one is the top margin.
        // Blocks of 40 and 60 with a margin of 9 give 49 + 69 + 9 = 127.
        Raylib.DrawRectangle(0, 0, (int)width + (2 * margin), (int)height + margin, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)170));
        var y = (float)margin;
        for (var i = 0; i < 3; i++)
        {
            if (present[i])
            {
                var (px, py) = TextRenderer.Place(sprites[i].Metrics, TextAlignment.UpperLeft, margin, y, 0, 0);
                DrawListRenderer.DrawTextTexture(sprites[i].Texture, px, py, 1f);
                // Must advance by the same step as the measuring loop, or the text would run out
                // of the rectangle.
                y += sprites[i].Metrics.BlockHeight + margin;
            }
        }
    }

    private void DrawTimeStatus(int renderWidth, int renderHeight, long frame)
    {
        var controls = runtime.Time.Controls;
        if (!controls.Active)
        {
            return;
        }

        // The status text is fetched only when the controls' version moves, not on each frame.
        if (controls.Version != timeVersionShown)
        {
            timeVersionShown = controls.Version;
            timeStatus.Set(controls.Status);
        }

        var size = MathF.Round(18f * Math.Max(1f, renderHeight / 720f));
        var margin = (int)(size * 0.6f);
        var gold = new Color(1f, 0.85f, 0.35f, 1);
        if (!texts.TryGet(timeStatus.Handle, timeStatus.Version, new TextRequest(timeStatus.Text, null, size, TextAlignment.UpperLeft, false, 0, gold), frame, out var sprite))
        {
            return;
        }

        var width = sprite.Metrics.BlockWidth;
        var height = sprite.Metrics.BlockHeight;
        // Puts the box flush with the right edge, a margin on either side of the text: render
        // width 1280, text 200 and margin 10 give 1280 - 200 - 20 = 1060, with the text at 1070.
        var left = renderWidth - width - (2 * margin);
        Raylib.DrawRectangle((int)left, 0, (int)width + (2 * margin), (int)height + margin, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)190));
        // The box is one margin taller than the text, so half a margin on top centres it
        // vertically.
        var (px, py) = TextRenderer.Place(sprite.Metrics, TextAlignment.UpperLeft, left + margin, margin / 2f, 0, 0);
        DrawListRenderer.DrawTextTexture(sprite.Texture, px, py, 1f);
    }

    private void Refresh()
    {
        // With no frame counted the previous figures stay, and the divisions by framesCounted are
        // avoided.
        if (framesCounted > 0)
        {
            // Averages since the last refresh: 30 frames in 0.5 s show 60.0 fps and 16.67 ms. The
            // tiny floor keeps a total of zero seconds from dividing by zero.
            var fps = framesCounted / Math.Max(frameSeconds, 1e-9);
            var ms = frameSeconds * 1000.0 / framesCounted;
            var work = workSeconds * 1000.0 / framesCounted;
            stats.Set(string.Create(CultureInfo.InvariantCulture, $"{fps:0.0} fps   frame {ms:0.00} ms   work {work:0.00} ms   #{runtime.Time.FrameCount}\nF5 pause   F6 one frame   F7 slower   F8 faster   F4 inspector"));
            framesCounted = 0;
            frameSeconds = 0;
            workSeconds = 0;
        }

        builder.Clear();
        builder.Append("Debug actions:");
        DebugActions.List(runtime, actionList, componentScratch);
        if (actionList.Count == 0)
        {
            builder.Append(" none");
        }

        for (var i = 0; i < actionList.Count; i++)
        {
            var action = actionList[i];
            // Gives one indented line per action: component type, action name in quotes, then the
            // object's name in brackets.
            builder.Append("\n  ").Append(action.Component.GetType().Name).Append(" \"").Append(action.Name)
                .Append("\" (").Append(action.Component.Object.Name).Append(')');
        }

        // Emptied after use so that this list does not hold on to components until the next
        // refresh.
        actionList.Clear();

        actions.SetIfDifferent(builder);

        // Formatting the log allocates strings, so it is skipped while the log's version stands
        // still.
        if (log.Version != logVersionShown)
        {
            logVersionShown = log.Version;
            builder.Clear();
            for (var i = 0; i < log.Count; i++)
            {
                var line = Log.FormatLine(log[i]);
                var cut = line.IndexOf('\n', StringComparison.Ordinal);
                // Keeps only the first line of an entry, cut at 140 characters: a line break at 50
                // gives 50, and 200 characters without a break give 140.
                var length = Math.Min(cut < 0 ? line.Length : cut, MaxLogLineLength);
                if (i > 0)
                {
                    builder.Append('\n');
                }

                builder.Append(line, 0, length);
            }

            logLines.SetIfDifferent(builder);
        }
    }

    /// <summary>One text of the overlay and the version its texture is cached by.</summary>
    private sealed class Block(string text = "")
    {
        public string Text { get; private set; } = text;

        /// <summary>
        /// Goes up only when the text really differs; the handle stays the same for the block's
        /// whole life, so the pair identifies one rendered text.
        /// </summary>
        public int Version { get; private set; }

        public Engine.Rendering.ContentHandle Handle { get; } = Engine.Rendering.ContentHandle.Next();

        public void Set(string text)
        {
            if (!string.Equals(text, Text, StringComparison.Ordinal))
            {
                Text = text;
                Version++;
            }
        }

        public void SetIfDifferent(StringBuilder source)
        {
            // Compares the characters in place, so an unchanged text costs no new string.
            if (!source.Equals(Text.AsSpan()))
            {
                Text = source.ToString();
                Version++;
            }
        }
    }
}
