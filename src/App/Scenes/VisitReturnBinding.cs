using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.Match;
using Janken.Game.SceneBuilders;
using Janken.Game.SceneFlow;

namespace Janken.App.Scenes;

/// <summary>
/// The game scene's way back to the story: once a match has ended during a visit, a "物語に戻る" button
/// appears beside the restart button. Its click records the outcome in the story (3 won, 2 drawn, 1 lost)
/// and returns. The button exists only while a finished match is on screen. It works with whichever
/// game controller the scene has; a scene with a designed screen may hand in its own button instead.
/// </summary>
public sealed class VisitReturnBinding : Behaviour
{
    public const string ButtonName = "ReturnButton";

    public SceneTransition? transition;
    public ParameterAdder? parameterAdder;

    /// <summary>The scene's own return button, shown and hidden like the made one; none: one is made in "MainPanel".</summary>
    public Button? returnButton;

    private IMatchOutcome? controller;
    private SceneObject? button;
    private bool used;

    protected override void OnCreated()
    {
        if (returnButton.IsLive())
        {
            button = returnButton.Object;
            returnButton.OnClick.AddListener(Return);
            Sounds(returnButton);
            button.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (!IsLive(controller))
        {
            controller = Runtime.FindFirstOfType<IMatchOutcome>();
            if (controller is null)
            {
                return;
            }
        }

        var show = controller.GameEnded && SceneLoaderManager.Instance is not null && !used;
        if (show && !button.IsLive() && returnButton is null)
        {
            button = CreateButton();
        }

        if (button.IsLive() && button.ActiveSelf != show)
        {
            button.SetActive(show);
        }
    }

    private static bool IsLive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] IMatchOutcome? outcome)
        => outcome is Component component && component.IsLive();

    private SceneObject? CreateButton()
    {
        var panel = Runtime.FindObject(StandardGameScreen.MainPanel);
        if (panel is null)
        {
            return null;
        }

        var made = GameScreenFactory.CreateButton(ButtonName, "物語に戻る", panel);
        made.GetComponent<RectLayout>()!.Fill(new Vector2(0.7f, 0.1f), new Vector2(0.9f, 0.2f));
        var click = made.GetComponent<Button>()!;
        click.OnClick.AddListener(Return);
        Sounds(click);
        return made;
    }

    // It sounds like every other button of the game.
    private static void Sounds(Button button)
    {
        button.ClickSound = GameSounds.Click;
        button.HoverSound = GameSounds.Hover;
    }

    private void Return()
    {
        // One return per match: a double click must not add the outcome twice.
        if (used || !IsLive(controller))
        {
            return;
        }

        used = true;
        if (parameterAdder.IsLive())
        {
            switch (MatchRules.MatchOutcome(controller.PlayerScore, controller.ComputerScore))
            {
                case ChoiceResult.Win: parameterAdder.AddRockPaperScissors3(); break;
                case ChoiceResult.Draw: parameterAdder.AddRockPaperScissors2(); break;
                default: parameterAdder.AddRockPaperScissors1(); break;
            }
        }

        if (transition.IsLive())
        {
            transition.ReturnToKairo();
        }
    }
}
