using Janken.Engine;

namespace Janken.Story.UI;

/// <summary>
/// The story's UI manager: turns the player's keys, wheel and clicks into story actions, and keeps
/// the message window, choice, history and error canvases in step with the scenario player.
/// </summary>
/// <remarks>
/// Controls: a click or tap anywhere, Space or Enter completes the line being typed, then advances;
/// holding Ctrl skips, Tab (or スキップ) toggles skipping, A (or オート) toggles auto-advance; the wheel
/// up or 履歴 opens the history (wheel down at the newest line, a click or Esc closes it); H or a middle
/// click hides the window until the next click or key, and that press only shows it again; 1 to 6 pick a
/// choice's option. While the history is open or the window hidden, auto and skip hold the page (see
/// <see cref="HoldsAdvance"/>). Reads input in its per-frame call (before the engine types the frame),
/// updates the canvases in its late call. Switching its object off (a visit to a game scene) stops all
/// of this; the story keeps its state.
/// </remarks>
[ExecutionOrder(-100)]
public sealed class StoryUiManager : Behaviour
{
    private TaleEngine? engine;
    private long shownAgainFrame = -1;

    /// <summary>Option clicks are ignored this long after a choice appears, so a double click cannot pick.</summary>
    public float ChoiceInputDelaySeconds { get; set; } = 0.25f;

    public MessageWindowView? MessageWindow { get; private set; }

    public ChoiceView? Choices { get; private set; }

    public HistoryView? History { get; private set; }

    public ErrorView? Errors { get; private set; }

    /// <summary>True while the player has hidden the window (H, middle click).</summary>
    public bool IsWindowHidden { get; private set; }

    public bool IsHistoryOpen => History is { } h && h.Canvas.IsLive() && h.IsOpen;

    /// <summary>True while the player reads the history or has hidden the window: auto and skip do not move the page on.</summary>
    public bool HoldsAdvance => IsWindowHidden || IsHistoryOpen || IsCovered;

    /// <summary>Set while a panel of the game's own covers the story (the sound settings): the story's keys do nothing, auto and skip hold.</summary>
    public bool IsCovered { get; set; }

    internal void Attach(TaleEngine owner, MessageWindowView message, ChoiceView choices, HistoryView history, ErrorView errors)
    {
        engine = owner;
        MessageWindow = message;
        Choices = choices;
        History = history;
        Errors = errors;
    }

    /// <summary>A press on the screen area: closes the history, shows a hidden window, stops skipping, or advances.</summary>
    public void OnScreenPressed()
    {
        if (Player is not { IsPaused: false } player)
        {
            return;
        }

        if (Runtime.Time.FrameCount == shownAgainFrame)
        {
            // The press that showed the window again in this frame does nothing more.
            return;
        }

        if (IsHistoryOpen)
        {
            CloseHistory();
        }
        else if (IsWindowHidden)
        {
            ShowWindowAgain();
        }
        else if (player.SkipMode)
        {
            player.SkipMode = false;
        }
        else
        {
            player.Advance();
        }
    }

    /// <summary>An option button: picks it unless the choice has only just appeared.</summary>
    public void ChooseOption(int index)
    {
        if (Player is not { } player || Choices is not { } view || view.Shown is null
            || !ReferenceEquals(view.Shown, player.CurrentChoice)
            || Runtime.Time.UnscaledTime - view.ShownAt < ChoiceInputDelaySeconds)
        {
            return;
        }

        if (player.Choose(index))
        {
            // Hide at once: a second click in this frame must find no button.
            view.Refresh(null, IsWindowHidden, Runtime.Time.UnscaledTime);
        }
    }

    public void OpenHistory()
    {
        if (History is { } view && view.Canvas.IsLive() && Player is not null)
        {
            Player.SkipMode = false;
            view.Open();
            view.Refresh(Player.History);
        }
    }

    public void CloseHistory()
    {
        if (History is { } view && view.Canvas.IsLive())
        {
            view.Close();
        }
    }

    public void ToggleSkip()
    {
        if (Player is { } player)
        {
            player.SkipMode = !player.SkipMode;
        }
    }

    public void ToggleAuto()
    {
        if (Player is { } player)
        {
            player.AutoMode = !player.AutoMode;
        }
    }

    /// <summary>Hides the message window (and an open choice) until the next click or key.</summary>
    public void HideWindow() => IsWindowHidden = true;

    public void ShowWindow() => IsWindowHidden = false;

    public void DismissErrors() => Errors?.Dismiss();

    private ScenarioPlayer? Player => engine.IsLive() ? engine.Player : null;

    protected override void OnFrame()
    {
        if (Player is not { } player)
        {
            return;
        }

        var input = Runtime.Input;
        player.SkipHeld = false;
        if (Errors is { IsOpen: true } && input.WasPressed(Key.Escape))
        {
            DismissErrors();
            return;
        }

        if (player.IsPaused || IsCovered)
        {
            return;
        }

        if (IsHistoryOpen)
        {
            HistoryKeys(input, player);
            return;
        }

        if (IsWindowHidden)
        {
            if (input.AnyKeyPressed || input.WasPressed(MouseButton.Left) || input.WasPressed(MouseButton.Right)
                || input.WasPressed(MouseButton.Middle))
            {
                ShowWindowAgain();
            }

            return;
        }

        if (Runtime.Time.FrameCount == shownAgainFrame)
        {
            // A click on the screen area showed the window in this frame; its keys do nothing more.
            return;
        }

        if (input.WasPressed(Key.H) || input.WasPressed(MouseButton.Middle))
        {
            HideWindow();
            return;
        }

        if (input.MouseWheel > 0)
        {
            OpenHistory();
            return;
        }

        if (input.WasPressed(Key.Tab))
        {
            ToggleSkip();
        }

        if (input.WasPressed(Key.A))
        {
            ToggleAuto();
        }

        player.SkipHeld = input.IsHeld(Key.LeftControl) || input.IsHeld(Key.RightControl);
        if (player.State == ScenarioState.Choosing)
        {
            for (var i = 0; i < Format.ScenarioParser.MaxChoiceOptions; i++)
            {
                if (input.WasPressed(Key.Digit1 + i))
                {
                    ChooseOption(i);
                    break;
                }
            }
        }
        else if (input.WasPressed(Key.Space) || input.WasPressed(Key.Enter))
        {
            if (player.SkipMode)
            {
                player.SkipMode = false;
            }
            else
            {
                player.Advance();
            }
        }
    }

    protected override void OnLateFrame()
    {
        if (Player is not { } player)
        {
            return;
        }

        var time = Runtime.Time.UnscaledTime;
        if (Errors is { } errors && errors.Canvas.IsLive())
        {
            errors.Refresh(engine!.ShownProblems, engine.ShownProblemsNote);
        }

        if (MessageWindow is { } message && message.Canvas.IsLive())
        {
            // The history covers the window and the choices; nothing of them shows through it.
            message.Refresh(player, IsWindowHidden || IsHistoryOpen, time);
        }

        if (Choices is { } choices && choices.Canvas.IsLive())
        {
            choices.Refresh(player.CurrentChoice, IsWindowHidden || IsHistoryOpen, time);
        }

        if (IsHistoryOpen)
        {
            History!.Refresh(player.History);
        }
    }

    /// <summary>A held skip key must not keep skipping after the UI has been switched off.</summary>
    protected override void OnDisabled()
    {
        if (Player is { } player)
        {
            player.SkipHeld = false;
        }
    }

    private void ShowWindowAgain()
    {
        IsWindowHidden = false;
        shownAgainFrame = Runtime.Time.FrameCount;
    }

    private void HistoryKeys(InputState input, ScenarioPlayer player)
    {
        var history = History!;
        if (input.WasPressed(Key.Escape) || input.WasPressed(Key.Space) || input.WasPressed(Key.Enter))
        {
            CloseHistory();
        }
        else if (input.MouseWheel > 0 || input.WasPressed(Key.Up))
        {
            history.ScrollBy(1, player.History);
        }
        else if ((input.MouseWheel < 0 || input.WasPressed(Key.Down)) && !history.ScrollBy(-1, player.History))
        {
            CloseHistory();
        }
    }
}
