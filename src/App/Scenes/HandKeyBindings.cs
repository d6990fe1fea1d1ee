using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.SceneBuilders;

namespace Janken.App.Scenes;

/// <summary>
/// Keys 1, 2, 3 press the hand buttons of a screen built at run time, found by their standard names
/// when a key is pressed (as a click would: a button that is not interactable ignores it).
/// </summary>
public sealed class HandKeyBindings : Behaviour
{
    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (input.WasPressed(Key.Digit1))
        {
            Press(StandardGameScreen.RockButton);
        }

        if (input.WasPressed(Key.Digit2))
        {
            Press(StandardGameScreen.PaperButton);
        }

        if (input.WasPressed(Key.Digit3))
        {
            Press(StandardGameScreen.ScissorsButton);
        }
    }

    private void Press(string name) => Runtime.FindObject(name)?.GetComponent<Button>()?.Press();
}
