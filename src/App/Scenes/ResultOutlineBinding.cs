using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.SceneBuilders;

namespace Janken.App.Scenes;

/// <summary>
/// Puts a dark outline on the result line of a game screen built at run time, so its green, red and
/// yellow texts read on a light backdrop. The screen is built after this scene's own build, and may be
/// cleared and built again, so the line is looked up while there is none outlined.
/// </summary>
public sealed class ResultOutlineBinding : Behaviour
{
    private Label? outlined;

    /// <summary>Adds the outline a result or end line gets, unless the text already has one.</summary>
    public static TextOutline Outline(Label text)
    {
        var outline = text.GetComponent<TextOutline>() ?? text.AddComponent<TextOutline>();
        outline.Color = new Color(0.1f, 0.1f, 0.12f, 1f);
        outline.Width = 1.5f;

        // The green and yellow lines need it; the black and red ones read as they are.
        outline.OnlyOnLightText = true;
        return outline;
    }

    protected override void OnFirstFrame() => Attach();

    protected override void OnFrame()
    {
        if (!outlined.IsLive())
        {
            Attach();
        }
    }

    private void Attach()
    {
        var found = Runtime.FindObjectIncludingInactive(StandardGameScreen.ResultText);
        var label = found is not null && found.Scene == Object.Scene ? found.GetComponent<Label>() : null;
        if (label is not null)
        {
            Outline(label);
            outlined = label;
        }
    }
}
