using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Story.UI;

/// <summary>
/// The message window canvas: a click area over the whole screen, the message box at the bottom
/// with its name plate, text and "next" mark, and the quick menu (履歴 / スキップ / オート).
/// </summary>
public sealed class MessageWindowView
{
    private readonly Image? plateImage;

    internal MessageWindowView(
        Canvas canvas, PointerEventTrigger screenArea, SceneObject window, SceneObject namePlate, Label speakerName,
        Label message, Label nextMark, Button historyButton, Button skipButton, Button autoButton)
    {
        Canvas = canvas;
        ScreenArea = screenArea;
        plateImage = namePlate.GetComponent<Image>();
        Window = window;
        NamePlate = namePlate;
        SpeakerName = speakerName;
        Message = message;
        NextMark = nextMark;
        HistoryButton = historyButton;
        SkipButton = skipButton;
        AutoButton = autoButton;
    }

    public Canvas Canvas { get; }

    /// <summary>The transparent full-screen area behind the window: a press anywhere advances.</summary>
    public PointerEventTrigger ScreenArea { get; }

    /// <summary>The box and everything on it; hidden while there is no page or the player hid it.</summary>
    public SceneObject Window { get; }

    public SceneObject NamePlate { get; }

    public Label SpeakerName { get; }

    public Label Message { get; }

    /// <summary>"▼", blinking while the page is complete and waits for the player.</summary>
    public Label NextMark { get; }

    public Button HistoryButton { get; }

    public Button SkipButton { get; }

    public Button AutoButton { get; }

    /// <summary>The name plate's colour while <paramref name="speaker"/> speaks: one per name, the same on every page.</summary>
    public static Color NamePlateColorFor(string speaker) => StoryUiStyle.NamePlateFor(speaker);

    internal void Refresh(ScenarioPlayer player, bool hiddenByPlayer, float time)
    {
        var page = player.CurrentPage;
        var visible = page is not null && !hiddenByPlayer;
        if (Window.ActiveSelf != visible)
        {
            Window.SetActive(visible);
        }

        if (!visible)
        {
            return;
        }

        var named = page!.SpeakerName.Length > 0;
        if (NamePlate.ActiveSelf != named)
        {
            NamePlate.SetActive(named);
        }

        SpeakerName.Text = page.SpeakerName;
        if (named && plateImage is not null)
        {
            plateImage.Color = StoryUiStyle.NamePlateFor(page.SpeakerName);
        }

        // The whole page once, then only the count: no string per typed character, and the lines are
        // wrapped as they will end up from the first character on.
        Message.Text = page.Text;
        Message.VisibleCharacters = page.IsComplete ? -1 : page.VisibleLength;
        var waiting = player.State == ScenarioState.WaitingForAdvance && !player.IsPaused;
        AnimateNextMark(waiting, time);
        TintToggle(SkipButton, player.SkipMode || player.SkipHeld);
        TintToggle(AutoButton, player.AutoMode);
    }

    // While the page waits, "▼" bobs gently and breathes; it is hidden while text still types.
    private void AnimateNextMark(bool waiting, float time)
    {
        var position = NextMark.Transform.LocalPosition;
        if (!waiting)
        {
            NextMark.Color = StoryUiStyle.Indicator.WithAlpha(0f);
            position.Y = 0f;
            NextMark.Transform.LocalPosition = position;
            return;
        }

        var phase = MathF.Sin(time * MathF.PI * 1.6f);
        NextMark.Color = StoryUiStyle.Indicator.WithAlpha(StoryUiStyle.Indicator.A * (0.7f + (0.3f * phase)));
        position.Y = 4f * phase;
        NextMark.Transform.LocalPosition = position;
    }

    private static void TintToggle(Button button, bool on)
    {
        if (button.TargetImage is { } image)
        {
            image.Color = on ? StoryUiStyle.QuickButtonOn : StoryUiStyle.QuickButton;
        }
    }
}
