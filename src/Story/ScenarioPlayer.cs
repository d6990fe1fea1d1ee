using Janken.Story.Format;

namespace Janken.Story;

public enum ScenarioState
{
    /// <summary>Nothing loaded, or loaded and not played yet.</summary>
    Idle,

    /// <summary>Between statements: runs on as soon as it is not paused.</summary>
    Running,

    /// <summary>The current page is being typed out.</summary>
    Typing,

    /// <summary>The page is complete; the player's click or key moves on.</summary>
    WaitingForAdvance,

    /// <summary>A choice is open.</summary>
    Choosing,

    /// <summary>At a <c>wait</c>: only a jump (or <see cref="ScenarioPlayer.Continue"/>) moves on.</summary>
    Waiting,

    Ended,
}

/// <summary>Where a story goes on: a label and the number of the stop (page, choice, wait) within it; -1 when it is not playing.</summary>
public readonly record struct StoryPlace(string? Label, int Stop);

/// <summary>
/// Runs the loaded scenario: statements up to the next page, choice, wait or end; types each page
/// out at <see cref="CharactersPerSecond"/>; moves on when the player advances (or auto / skip does).
/// </summary>
/// <remarks>
/// Driven by its <see cref="TaleEngine"/> once a frame (<see cref="Tick"/>) with real time, so the
/// story is held only by <see cref="Pause"/>, never by the game's time scale. A binding or handler
/// called by the story may pause it (the run stops right after the call) or jump it (or play it
/// again): the running loop goes on from the new place once the call returns, never a run inside a
/// run, so a binding that keeps jumping back is stopped by the loop guard like any page-less loop.
/// </remarks>
public sealed class ScenarioPlayer
{
    /// <summary>Statements run without a page before the rest waits for the next frame (a loop guard).</summary>
    public const int MaxStatementsPerFrame = 1000;

    private readonly TaleEngine engine;
    private Scenario? scenario;
    private int next;
    private int loadSerial;
    private bool runPending;
    private bool running;
    private bool loopReported;
    private float typed;
    private float autoElapsed;
    private string? pendingVoice;
    private long lastChoiceFrame = -1;

    internal ScenarioPlayer(TaleEngine engine) => this.engine = engine;

    /// <summary>Raised when a page starts (before its first character is typed).</summary>
    public event Action<StoryPage>? PageStarted;

    /// <summary>Raised when a choice opens.</summary>
    public event Action<ChoiceStatement>? ChoiceOpened;

    /// <summary>Raised when the story reaches an end.</summary>
    public event Action? Ended;

    public Scenario? Scenario => scenario;

    public ScenarioState State { get; private set; }

    /// <summary>While paused nothing is typed, advanced, chosen or run; jumps wait for <see cref="Resume"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The page on screen; null before the first page and after the end.</summary>
    public StoryPage? CurrentPage { get; private set; }

    /// <summary>The open choice, or null.</summary>
    public ChoiceStatement? CurrentChoice { get; private set; }

    /// <summary>The label last jumped to (by a jump, a condition, a choice or from outside).</summary>
    public string? CurrentLabel { get; private set; }

    /// <summary>Text speed in characters per second; 0 or less shows each page at once.</summary>
    public float CharactersPerSecond { get; set; } = 40f;

    /// <summary>Skip mode (the skip button, Tab): pages go by quickly; it turns off at a choice, a wait and the end.</summary>
    public bool SkipMode { get; set; }

    /// <summary>Set every frame by the controls while the skip key is held.</summary>
    public bool SkipHeld { get; set; }

    public bool IsSkipping => SkipMode || SkipHeld;

    /// <summary>Auto mode: a complete page moves on by itself after <see cref="AutoAdvanceDelay"/>.</summary>
    public bool AutoMode { get; set; }

    public float AutoAdvanceBaseSeconds { get; set; } = 1.2f;

    public float AutoAdvanceSecondsPerCharacter { get; set; } = 0.06f;

    public HistoryLog History { get; } = new();

    /// <summary>Seconds an auto-advanced page stays complete on screen: longer lines stay longer.</summary>
    public float AutoAdvanceDelay(StoryPage page)
        => Math.Max(0f, AutoAdvanceBaseSeconds + (AutoAdvanceSecondsPerCharacter * page.Text.Length));

    /// <summary>Starts at <paramref name="label"/>, or at the first label when null.</summary>
    public void Play(string? label = null)
    {
        if (scenario is null)
        {
            engine.LogError(engine.LoadResult is { HasErrors: true }
                ? "the story has errors and cannot be played; see the errors above"
                : "no story is loaded");
            return;
        }

        JumpToLabel(label ?? scenario.FirstLabel.Name);
    }

    /// <summary>Holds typing, advancing, choosing, the statements and the voices; the page stays on screen.</summary>
    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        engine.PauseVoices();
    }

    /// <summary>Lets the story go on: its voices continue, and a jump made while paused runs now.</summary>
    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        engine.ResumeVoices();
        if (runPending)
        {
            RequestRun();
        }
    }

    /// <summary>
    /// Continues the story from the label, at once when not paused (so the label's first page is
    /// current when this returns), otherwise on <see cref="Resume"/>. Called while the story runs
    /// (from a binding or a handler), it moves the running story there, which goes on from the label
    /// when that call returns, in the same frame. Closes an open choice and releases a wait. An
    /// unknown label is logged and changes nothing.
    /// </summary>
    public void JumpToLabel(string label)
    {
        if (scenario is null)
        {
            engine.LogError($"cannot jump to '{label}': no story is loaded");
            return;
        }

        var target = scenario.FindLabel(label ?? string.Empty);
        if (target is null)
        {
            var near = NameSuggester.Suggest(label ?? string.Empty, scenario.LabelNames);
            engine.LogError(near is null
                ? $"cannot jump to '{label}': the story has no such label"
                : $"cannot jump to '{label}': the story has no such label; did you mean '{near}'?");
            return;
        }

        StopPageVoice();
        CurrentChoice = null;
        pendingVoice = null;
        next = target.StatementIndex;
        CurrentLabel = target.Name;
        State = ScenarioState.Running;
        RequestRun();
    }

    /// <summary>The player's advance: completes the page being typed, or moves on from a complete one.</summary>
    public void Advance()
    {
        if (IsPaused)
        {
            return;
        }

        if (State == ScenarioState.Typing)
        {
            CompleteLine();
        }
        else if (State == ScenarioState.WaitingForAdvance)
        {
            StopPageVoice();
            State = ScenarioState.Running;
            RequestRun();
        }
    }

    /// <summary>Shows the rest of the page being typed.</summary>
    public void CompleteLine()
    {
        if (IsPaused || State != ScenarioState.Typing || CurrentPage is null)
        {
            return;
        }

        CurrentPage.Reveal(CurrentPage.Text.Length);
        FinishTyping();
    }

    /// <summary>
    /// Picks option <paramref name="index"/> of the open choice and jumps to its label. The choice
    /// closes at once, so a second pick (a double click) finds nothing open; false when nothing was picked.
    /// </summary>
    public bool Choose(int index)
    {
        var open = CurrentChoice;
        if (IsPaused || State != ScenarioState.Choosing || open is null || index < 0 || index >= open.Options.Count)
        {
            return false;
        }

        var frame = engine.FrameCount;
        if (frame == lastChoiceFrame)
        {
            // A choice opened by the previous pick's jump in this very frame must not take the same click.
            return false;
        }

        lastChoiceFrame = frame;
        var option = open.Options[index];
        CurrentChoice = null;
        History.Add(new HistoryEntry(string.Empty, option.Text, IsChoice: true));
        JumpToLabel(option.Label);
        return true;
    }

    /// <summary>Moves on past a <c>wait</c> without a jump.</summary>
    public void Continue()
    {
        if (State == ScenarioState.Waiting)
        {
            State = ScenarioState.Running;
            RequestRun();
        }
    }

    /// <summary>Called once a frame by the engine with the frame's real seconds.</summary>
    public void Tick(float seconds)
    {
        if (IsPaused || scenario is null)
        {
            return;
        }

        if (runPending && State == ScenarioState.Running && !running)
        {
            Run();
        }

        var page = CurrentPage;
        if (State == ScenarioState.Typing && page is not null)
        {
            if (IsSkipping || CharactersPerSecond <= 0)
            {
                CompleteLine();
                return;
            }

            typed += seconds * CharactersPerSecond;
            page.Reveal((int)Math.Min(typed, page.Text.Length));
            if (page.IsComplete)
            {
                FinishTyping();
            }
        }
        else if (State == ScenarioState.WaitingForAdvance && page is not null && !engine.UiHoldsAdvance)
        {
            // While the player reads the history or looks at the scene without the window, the
            // page stays: auto's time does not run and skipping does not move on.
            if (IsSkipping)
            {
                Advance();
                return;
            }

            if (AutoMode && !engine.WaitsForVoice(page))
            {
                autoElapsed += seconds;
                if (autoElapsed >= AutoAdvanceDelay(page))
                {
                    Advance();
                }
            }
        }
    }

    internal void SetScenario(Scenario? loaded)
    {
        StopPageVoice();
        scenario = loaded;
        next = 0;
        loadSerial++;
        runPending = false;
        loopReported = false;
        pendingVoice = null;
        CurrentPage = null;
        CurrentChoice = null;
        CurrentLabel = null;
        SkipMode = false;
        State = ScenarioState.Idle;
        History.Clear();
    }

    /// <summary>
    /// Swaps in a changed version of the story and goes on as close to where it was as the new file allows:
    /// the same label and the same stop (page, choice or wait, counted from the label) within it, else the
    /// label's start; a label that is gone gives way to the nearest label above it that is still there,
    /// else the first. The page on screen is shown again (typed anew, with its voice). A story not started
    /// yet, or ended, stays so. Returns where it goes on.
    /// </summary>
    internal StoryPlace Reload(Scenario loaded)
    {
        var old = scenario;
        var state = State;
        var showing = state is ScenarioState.Typing or ScenarioState.WaitingForAdvance;
        var place = old is null ? (Label: null, Stop: -1, FromStart: true) : PlaceIn(old, state);

        StopPageVoice();
        scenario = loaded;
        loadSerial++;
        runPending = false;
        loopReported = false;
        pendingVoice = null;
        CurrentPage = null;
        CurrentChoice = null;
        if (showing)
        {
            History.RemoveLast();
        }

        if (old is null || state is ScenarioState.Idle or ScenarioState.Ended || place.Label is null)
        {
            CurrentLabel = CurrentLabel is { } name && loaded.FindLabel(name) is not null ? name : null;
            State = state == ScenarioState.Ended ? ScenarioState.Ended : ScenarioState.Idle;
            return new StoryPlace(CurrentLabel, -1);
        }

        var target = SurvivingLabel(old, loaded, place.Label);
        var label = loaded.FindLabel(target)!;
        var stop = target == place.Label ? place.Stop : 0;
        var index = target == place.Label && !place.FromStart ? StatementOfStop(loaded, label, stop) : -1;
        if (index < 0)
        {
            stop = 0;
            index = label.StatementIndex;
        }

        // The page's own voice line comes just before it; run from the page, it would be skipped.
        if (index > label.StatementIndex && loaded.Statements[index - 1] is VoiceStatement voice && index < loaded.Statements.Count && loaded.Statements[index] is PageStatement)
        {
            pendingVoice = voice.ClipPath;
        }

        next = index;
        CurrentLabel = target;
        State = ScenarioState.Running;
        RequestRun();
        return new StoryPlace(target, stop);
    }

    /// <summary>
    /// The label whose statements hold the current place and the number of the stop there: the one on screen,
    /// or, between statements (a binding paused the story, a jump waits for a resume), the next one to come.
    /// <c>FromStart</c> when the story stands at its label's first statement, which must all run again.
    /// </summary>
    private (string? Label, int Stop, bool FromStart) PlaceIn(Scenario old, ScenarioState state)
    {
        var atStop = state is ScenarioState.Typing or ScenarioState.WaitingForAdvance or ScenarioState.Choosing or ScenarioState.Waiting;
        var index = atStop ? next - 1 : next;
        ScenarioLabel? block = null;
        foreach (var label in old.Labels)
        {
            if (label.StatementIndex <= index)
            {
                block = label;
            }
        }

        if (block is null)
        {
            return (CurrentLabel, 0, true);
        }

        if (!atStop && (index == block.StatementIndex || (CurrentLabel is { } jumped && old.FindLabel(jumped)?.StatementIndex == index)))
        {
            return (CurrentLabel ?? block.Name, 0, true);
        }

        var stop = 0;
        for (var i = block.StatementIndex; i < index && i < old.Statements.Count; i++)
        {
            if (IsStop(old.Statements[i]))
            {
                stop++;
            }
        }

        return (block.Name, stop, false);
    }

    private static string SurvivingLabel(Scenario old, Scenario loaded, string name)
    {
        if (loaded.FindLabel(name) is not null)
        {
            return name;
        }

        var at = old.Labels.ToList().FindIndex(l => l.Name == name);
        for (var i = at - 1; i >= 0; i--)
        {
            if (loaded.FindLabel(old.Labels[i].Name) is not null)
            {
                return old.Labels[i].Name;
            }
        }

        return loaded.FirstLabel.Name;
    }

    /// <summary>The statement index of stop number <paramref name="stop"/> of the label, or -1 when it has fewer.</summary>
    private static int StatementOfStop(Scenario scenario, ScenarioLabel label, int stop)
    {
        var end = scenario.Statements.Count;
        foreach (var other in scenario.Labels)
        {
            if (other.StatementIndex > label.StatementIndex && other.StatementIndex < end)
            {
                end = other.StatementIndex;
            }
        }

        var count = 0;
        for (var i = label.StatementIndex; i < end; i++)
        {
            if (IsStop(scenario.Statements[i]) && count++ == stop)
            {
                return i;
            }
        }

        return stop == 0 ? label.StatementIndex : -1;
    }

    private static bool IsStop(ScenarioStatement statement) => statement is PageStatement or ChoiceStatement or WaitStatement;

    /// <summary>Runs the statements now, or, when they are already running (a binding or handler asked), lets that run go on.</summary>
    private void RequestRun()
    {
        runPending = true;
        if (!IsPaused && !running)
        {
            Run();
        }
    }

    private void Run()
    {
        running = true;
        try
        {
            RunStatements();
        }
        finally
        {
            running = false;
        }
    }

    /// <summary>
    /// Runs statements up to a page, choice, wait or end. A binding or handler that asks for a run
    /// (a jump, a play) sets <see cref="runPending"/> and the loop goes on from the new place; the
    /// budget counts every statement of this call, so such loops are stopped like any other.
    /// </summary>
    private void RunStatements()
    {
        for (var budget = MaxStatementsPerFrame; ; budget--)
        {
            runPending = false;
            if (IsPaused || scenario is null)
            {
                runPending = scenario is not null;
                return;
            }

            var statements = scenario.Statements;
            if (budget <= 0)
            {
                if (!loopReported)
                {
                    loopReported = true;
                    var near = statements[Math.Min(next, statements.Count - 1)].Line;
                    engine.ReportStuck(near, $"{MaxStatementsPerFrame} statements ran without a page near line {near}; the story may loop forever (it goes on next frame)");
                }

                runPending = true;
                return;
            }

            if (next >= statements.Count)
            {
                End();
                if (runPending)
                {
                    continue;
                }

                return;
            }

            var statement = statements[next++];
            switch (statement)
            {
                case PageStatement page:
                    StartPage(page);
                    if (runPending)
                    {
                        continue;
                    }

                    return;
                case ChoiceStatement menu:
                    CurrentChoice = menu;
                    SkipMode = false;
                    State = ScenarioState.Choosing;
                    Raise(ChoiceOpened, menu);
                    if (runPending)
                    {
                        continue;
                    }

                    return;
                case WaitStatement:
                    // Skipping must not carry on into whatever the game jumps to afterwards.
                    SkipMode = false;
                    State = ScenarioState.Waiting;
                    return;
                case EndStatement:
                    End();
                    if (runPending)
                    {
                        continue;
                    }

                    return;
                case JumpStatement jump:
                    Goto(jump.Label);
                    break;
                case IfStatement test:
                    if (engine.Parameters.Compare(test.Parameter, test.Operator, test.Value))
                    {
                        Goto(test.Label);
                    }

                    break;
                case SetStatement set:
                    engine.Parameters.Set(set.Parameter, set.Value);
                    break;
                case VoiceStatement voice:
                    pendingVoice = voice.ClipPath;
                    break;
                case ShowStatement or HideStatement or EffectStatement:
                    engine.RunGraphic(statement);
                    break;
                case CallStatement call:
                    var loads = loadSerial;
                    engine.InvokeBinding(call.Binding, call.Line);
                    if (loads != loadSerial && !runPending)
                    {
                        // The binding loaded another story without playing it.
                        return;
                    }

                    // A jump made by the binding has already moved 'next' to its label.
                    break;
            }
        }
    }

    private void Goto(string label)
    {
        var target = scenario!.FindLabel(label)!;
        next = target.StatementIndex;
        CurrentLabel = target.Name;
    }

    private void StartPage(PageStatement statement)
    {
        var character = statement.CharacterLabel is null ? null : scenario!.FindCharacter(statement.CharacterLabel);
        var text = statement.Text.Fill(engine.Parameters.Format);
        var page = new StoryPage(this, character?.Label ?? string.Empty, character?.DisplayName ?? string.Empty, text, pendingVoice, statement.Line);
        pendingVoice = null;
        CurrentPage = page;
        typed = 0f;
        autoElapsed = 0f;
        State = ScenarioState.Typing;
        History.Add(new HistoryEntry(page.SpeakerName, page.Text, IsChoice: false));
        if (page.VoiceClip is not null)
        {
            engine.PlayVoice(page);
        }

        Raise(PageStarted, page);
        if (page.Text.Length == 0 && State == ScenarioState.Typing && CurrentPage == page)
        {
            FinishTyping();
        }
    }

    private void FinishTyping()
    {
        State = ScenarioState.WaitingForAdvance;
        autoElapsed = 0f;
    }

    private void End()
    {
        StopPageVoice();
        CurrentPage = null;
        CurrentChoice = null;
        SkipMode = false;
        State = ScenarioState.Ended;
        if (Ended is { } ended)
        {
            try
            {
                ended();
            }
            catch (Exception ex)
            {
                engine.LogError($"a handler of the story's end failed: {ex}");
            }
        }
    }

    /// <summary>A failing listener is logged; the story (and whoever jumped it) goes on.</summary>
    private void Raise<T>(Action<T>? handlers, T argument)
    {
        if (handlers is null)
        {
            return;
        }

        try
        {
            handlers(argument);
        }
        catch (Exception ex)
        {
            engine.LogError($"a handler of {typeof(T).Name} failed: {ex}");
        }
    }

    private void StopPageVoice()
    {
        if (CurrentPage is { VoiceClip: not null } page)
        {
            engine.StopVoice(page);
        }
    }
}
