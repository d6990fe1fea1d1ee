/*
 * Guards the agreement between the character grid that MessageCapacity allows and the room that
 * the real labels give. A longest page is measured twice: in the message window, and in the
 * history row found after a story with that page has been played. AssertFits makes both checks
 * from the label's own font size, wrapping and screen rectangle.
 */
using Janken.Engine;
using Janken.Engine.Desktop.Text;
using Janken.Engine.UI;
using Janken.Story;
using Janken.Story.Format;

namespace Janken.Desktop.Tests.Text;

/// <summary>The longest page the story check lets through, laid out by the real text renderer in the story's labels.</summary>
public sealed class StoryPageFitTests : IDisposable
{
    private readonly Runtime runtime = new();
    private readonly TextRenderer renderer = new(new InstalledFonts());

    public void Dispose()
    {
        renderer.Dispose();
        runtime.Dispose();
    }

    /// <summary>
    /// One page breaks its lines itself; the other is an unbroken run that reaches the same line
    /// count through wrapping alone.
    /// </summary>
    public static TheoryData<string> LongestPages => new()
    {
        string.Join('\n', Enumerable.Repeat(new string('あ', MessageCapacity.CellsPerLine), MessageCapacity.Lines)),
        new string('漢', MessageCapacity.CellsPerLine * MessageCapacity.Lines),
    };

    [SkippableTheory]
    [MemberData(nameof(LongestPages))]
    public void TheLongestAllowedPageFitsTheMessageWindowAndAHistoryRow(string page)
    {
        Skip.IfNot(renderer.HasJapanese, "no Japanese font installed (fonts-noto-cjk)");
        var engine = new SceneObject("TaleEngine", runtime).AddComponent<TaleEngine>();
        var ui = engine.UiManager!;
        AssertFits(ui.MessageWindow!.Message, page);

        // In the history, the page's row is sized by the same estimate.
        var host = new Janken.Engine.Hosting.HeadlessHost(runtime, 1f / 60f);
        // Continuation lines are indented by two spaces to stay part of the page, and a second
        // page follows so that the player can move past the long one.
        Assert.True(engine.Load("*start\n: " + page.Replace("\n", "\n  ", StringComparison.Ordinal) + "\n: 次。\nend", "fit.story"));
        engine.Play();
        engine.Player.Advance();
        engine.Player.Advance();
        ui.OpenHistory();
        host.Step();
        // The row is found by its exact text, so loading has to give the page back without the
        // indentation.
        var row = Assert.Single(ui.History!.TextLabels, l => l.Text == page);
        AssertFits(row, page);
    }

    private void AssertFits(Label label, string text)
    {
        Assert.True(UiLayout.TryGetScreenRect(label.Object, out var rect), $"{label.Object.Name} is not on screen");
        var metrics = renderer.Measure(new TextRequest(text, label.Font?.Name, label.FontSize, label.Alignment, label.Wrap, rect.Width, label.Color));

        // Equality also catches a page that takes fewer lines than the capacity assumes.
        Assert.Equal(MessageCapacity.Lines, metrics.Lines);
        Assert.True(metrics.BlockHeight <= rect.Height, $"{label.Object.Name}: {metrics.BlockHeight} high text in a {rect.Height} high rectangle");
    }
}
