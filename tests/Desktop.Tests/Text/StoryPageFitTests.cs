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
        var ui = new SceneObject("TaleEngine", runtime).AddComponent<TaleEngine>().UiManager!;
        ui.OpenHistory();

        AssertFits(ui.MessageWindow!.Message, page);
        AssertFits(ui.History!.TextLabels[0], page);
    }

    private void AssertFits(Label label, string text)
    {
        Assert.True(UiLayout.TryGetScreenRect(label.Object, out var rect), $"{label.Object.Name} is not on screen");
        var metrics = renderer.Measure(new TextRequest(text, label.Font?.Name, label.FontSize, label.Alignment, label.Wrap, rect.Width, label.Color));

        Assert.Equal(MessageCapacity.Lines, metrics.Lines);
        Assert.True(metrics.BlockHeight <= rect.Height, $"{label.Object.Name}: {metrics.BlockHeight} high text in a {rect.Height} high rectangle");
    }
}
