using System.Text;
using Janken.Engine.UI;
using Janken.Story.Format;

namespace Janken.Story.UI;

/// <summary>The error canvas: a failed load's diagnostics on screen, over everything, until dismissed.</summary>
public sealed class ErrorView
{
    /// <summary>Diagnostics listed on screen; the rest are counted (the log has them all).</summary>
    public const int MaxListed = 12;

    private ScenarioCheckResult? shown;
    private ScenarioCheckResult? dismissed;

    internal ErrorView(Canvas canvas, Label title, Label body, Button closeButton)
    {
        Canvas = canvas;
        Title = title;
        Body = body;
        CloseButton = closeButton;
    }

    public Canvas Canvas { get; }

    public Label Title { get; }

    public Label Body { get; }

    public Button CloseButton { get; }

    public bool IsOpen => Canvas.Object.ActiveSelf;

    internal void Dismiss() => dismissed = shown;

    internal void Refresh(ScenarioCheckResult? result, string? note = null)
    {
        var show = result is { HasErrors: true } && !ReferenceEquals(result, dismissed);
        if (Canvas.Object.ActiveSelf != show)
        {
            Canvas.Object.SetActive(show);
        }

        if (!show || ReferenceEquals(result, shown))
        {
            return;
        }

        shown = result;
        Body.Text = note is null ? Describe(result!) : note + "\n" + Describe(result!);
    }

    /// <summary>One line per diagnostic ("path:line:column: error: message"), then how many more there are.</summary>
    public static string Describe(ScenarioCheckResult result)
    {
        var sb = new StringBuilder();
        sb.Append(result.Path).Append(" (").Append(result.Summary).Append(')');
        var listed = Math.Min(result.Diagnostics.Count, MaxListed);
        for (var i = 0; i < listed; i++)
        {
            sb.Append('\n').Append(result.Diagnostics[i].Header(result.Path));
        }

        if (result.Diagnostics.Count > listed)
        {
            sb.Append("\n…ほか ").Append(result.Diagnostics.Count - listed).Append(" 件（ログにすべて出ています）");
        }

        return sb.ToString();
    }
}
