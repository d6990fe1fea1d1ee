using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.SceneBuilders;

namespace Janken.App.Scenes;

/// <summary>
/// Writes each new text of the result line to the log ("[Match] ..."), so an unattended run's log shows
/// the match as a player saw it. Finds "ResultText" by name once it exists (built screens make it later).
/// </summary>
public sealed class MatchLog : Behaviour
{
    public Label? resultText;

    private string? shown;

    protected override void OnLateFrame()
    {
        if (!resultText.IsLive())
        {
            resultText = Runtime.FindObject(StandardGameScreen.ResultText)?.GetComponent<Label>();
            if (resultText is null)
            {
                return;
            }

            shown = resultText.Text;
        }

        // Compared by reference first: the line is a new string only when it is rewritten.
        var text = resultText.Text;
        if (ReferenceEquals(text, shown) || text == shown)
        {
            return;
        }

        shown = text;
        Runtime.Log.Info("[Match] " + text.Replace('\n', ' '));
    }
}
