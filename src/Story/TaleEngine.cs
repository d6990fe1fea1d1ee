// The story engine: a visual-novel runtime on top of the engine's objects and UI toolkit.
//
// A scene puts a TaleEngine on its engine object; when the component is created it builds, as child
// objects, its four managers (graphic, effect, post-effect, UI), the scenario sound and the UI canvases
// (message window, choices, history, load errors). The scene registers its bindings, loads a scenario
// (a text file, see docs/story-format.md) and plays it. The game reaches the story through this
// component: the scenario player (pause, resume, jump), the parameter table, the current page and the
// scenario sound.
//
// Notes:
// - A broken scenario never stops the game: Load reports every error in the log and on the error canvas,
//   and nothing plays until a good one is loaded.
// - Bindings run inside the story's own run; whatever they throw is logged and the story goes on. A jump
//   or play they ask for moves that run (no run inside a run), so the player's loop guard covers them.
// - Pausing the player pauses the voices too; auto mode waits only for a voice whose length is known.
// - Every manager, the sound and the UI may be missing (destroyed); the player works without them.
using Janken.Engine;
using Janken.Story.Format;
using Janken.Story.Graphics;
using Janken.Story.UI;

namespace Janken.Story;

/// <summary>The story engine on its engine object; see the file's opening notes.</summary>
public sealed class TaleEngine : Behaviour, Engine.Debugging.IInspectorSummary
{
    /// <summary>Prefix of every message the story engine writes to the log.</summary>
    public const string LogTag = "[TaleEngine] ";

    private readonly Dictionary<string, Action> bindings = new(StringComparer.Ordinal);
    // Each builds the template's objects under the custom graphic object it is given and returns their root.
    private readonly Dictionary<string, Func<SceneObject, SceneObject>> templates = new(StringComparer.Ordinal);
    private readonly List<TaleLipSynch> lipSynchs = new();
    private GraphicManager? graphicManager;
    private EffectManager? effectManager;
    private PostEffectManager? postEffectManager;
    private StoryUiManager? uiManager;
    private ScenarioSound? sound;

    public TaleEngine()
    {
        Player = new ScenarioPlayer(this);
    }

    /// <summary>The scenario player: pause, resume, jump, advance, choose.</summary>
    public ScenarioPlayer Player { get; }

    /// <summary>The story's parameters (declared by the loaded scenario).</summary>
    public ParameterTable Parameters { get; } = new();

    /// <summary>The page on screen, or null.</summary>
    public StoryPage? CurrentPage => Player.CurrentPage;

    /// <summary>The loaded, playable scenario; null when none is loaded or the last load failed.</summary>
    public Scenario? Scenario => Player.Scenario;

    /// <summary>What the last load found (its errors and warnings); null before the first load.</summary>
    public ScenarioCheckResult? LoadResult { get; private set; }

    /// <summary>
    /// A problem found while the story runs (statements looping without a page), shown on the error canvas
    /// like a load's errors so the player never faces a blank screen; cleared by the next load.
    /// </summary>
    public ScenarioCheckResult? RunProblem { get; private set; }

    /// <summary>
    /// The errors of the last reload that was refused (the story goes on as it was), shown on the error
    /// canvas; cleared by the next load or reload that succeeds.
    /// </summary>
    public ScenarioCheckResult? ReloadProblem { get; private set; }

    /// <summary>What the error canvas shows: a refused reload, a run-time problem, else the last load's findings.</summary>
    public ScenarioCheckResult? ShownProblems => ReloadProblem ?? RunProblem ?? LoadResult;

    /// <summary>A line the error canvas puts above the problems: why the story still plays.</summary>
    public string? ShownProblemsNote => ReloadProblem is not null && ReferenceEquals(ShownProblems, ReloadProblem)
        ? "変更された物語にエラーがあるため、前の物語のまま続けています。直して保存すると読み込み直します。"
        : null;

    /// <summary>The names of the registered bindings.</summary>
    public IReadOnlyCollection<string> BindingNames => bindings.Keys;

    /// <summary>The scenario sound, or null when its object is missing.</summary>
    public ScenarioSound? Sound => Live(ref sound);

    /// <summary>The graphic manager on its child object (active or not), or null when it is missing.</summary>
    public GraphicManager? GraphicManager => Live(ref graphicManager);

    /// <summary>The effect manager, or null when it is missing.</summary>
    public EffectManager? EffectManager => Live(ref effectManager);

    /// <summary>The post-effect manager, or null when it is missing.</summary>
    public PostEffectManager? PostEffectManager => Live(ref postEffectManager);

    /// <summary>The UI manager (input and canvases), or null when it is missing.</summary>
    public StoryUiManager? UiManager => Live(ref uiManager);

    /// <summary>
    /// Lets the story's <c>call name</c> run <paramref name="action"/>. Register before loading: loading
    /// checks every call against the registered names. A second registration replaces the first.
    /// </summary>
    public void RegisterBinding(string name, Action action)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(action);
        bindings[name] = action;
    }

    /// <summary>The names of the registered object templates.</summary>
    public IReadOnlyCollection<string> TemplateNames => templates.Keys;

    /// <summary>
    /// Lets the story's <c>show name layer custom template</c> build a custom graphic object: <paramref name="build"/>
    /// makes the template's objects and returns their root, which the custom object takes under itself. Register
    /// before loading: loading checks every template name against the registered ones.
    /// </summary>
    public void RegisterTemplate(string name, Func<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        templates[name] = parent =>
        {
            var root = build();
            root.SetParent(parent, false);
            return root;
        };
    }

    /// <summary>Lets the story show copies of an object template as custom graphic objects named <paramref name="name"/>.</summary>
    public void RegisterTemplate(string name, ObjectTemplate template)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(template);
        templates[name] = template.Instantiate;
    }

    /// <summary>
    /// The folder picture files are named relative to, as the host's sprites resolve it ("Content" for the game's
    /// content folder next to the executable); empty uses the story's paths as they are.
    /// </summary>
    public string PictureFolder { get; set; } = string.Empty;

    /// <summary>The lip syncs the engine drives (played or not).</summary>
    public IReadOnlyList<TaleLipSynch> LipSynchs => lipSynchs;

    /// <summary>Removes a binding; a later <c>call</c> of it is logged and skipped.</summary>
    public bool UnregisterBinding(string name) => bindings.Remove(name);

    /// <summary>
    /// Checks and loads a scenario; <paramref name="path"/> names it in messages. On success the parameters
    /// are reset to their declared values and the player waits for <see cref="Play"/>. On errors every
    /// diagnostic is logged, the error canvas shows them, and no scenario is loaded (false).
    /// </summary>
    public bool Load(string scenarioText, string path)
        => Apply(ScenarioParser.Check(scenarioText, path, bindings.Keys, BindingRequirements, templates.Keys));

    /// <summary>
    /// Reads the file (UTF-8; a regular file of at most 16 MB) and loads it as <see cref="Load"/> does; an
    /// unreadable file is a load error, bytes that are not UTF-8 a warning.
    /// </summary>
    public bool LoadFile(string path)
        => Apply(ScenarioPreload.TryTake(path, bindings.Keys, BindingRequirements, templates.Keys, out var preloaded)
            ? preloaded
            : ScenarioBytes.CheckFile(path, bindings.Keys, BindingRequirements, templates.Keys));

    /// <summary>
    /// Checks a changed version of the story and, when it has no error, swaps it in where the story is (see
    /// <see cref="ScenarioPlayer"/>'s reload rules), keeping the parameters' values; with errors the story
    /// goes on as it was and the errors are logged and shown. Returns where the story goes on, or null when refused.
    /// </summary>
    public StoryPlace? Reload(string scenarioText, string path)
        => ApplyReload(ScenarioParser.Check(scenarioText, path, bindings.Keys, BindingRequirements, templates.Keys));

    /// <summary>Reads the file as <see cref="LoadFile"/> does and reloads it as <see cref="Reload"/> does.</summary>
    public StoryPlace? ReloadFile(string path) => ApplyReload(ScenarioBytes.CheckFile(path, bindings.Keys, BindingRequirements, templates.Keys));

    /// <summary>What the registered bindings need from a story that calls them; checked at every load.</summary>
    public IReadOnlyList<BindingRequirement> BindingRequirements { get; set; } = [];

    /// <summary>Plays the loaded scenario from <paramref name="label"/> (the first label when null).</summary>
    public void Play(string? label = null) => Player.Play(label);

    internal long FrameCount => Object is null ? 0 : Runtime.Time.FrameCount;

    /// <summary>Logs a run-time problem at a line and puts it on screen.</summary>
    internal void ReportStuck(int line, string message)
    {
        LogError(message);
        var path = Scenario?.Path ?? string.Empty;
        RunProblem = new ScenarioCheckResult(path, Scenario, [new Diagnostic(DiagnosticSeverity.Error, line, 1, message, string.Empty)]);
    }

    internal void LogError(string message)
    {
        if (Object is not null)
        {
            Runtime.Log.Error(LogTag + message);
        }
    }

    /// <summary>Runs a binding for the story's <c>call</c>; a missing or failing binding is logged and the story goes on.</summary>
    internal void InvokeBinding(string name, int line)
    {
        if (!bindings.TryGetValue(name, out var action))
        {
            LogError($"{Scenario?.Path}:{line}: no binding named '{name}' is registered; the story goes on");
            return;
        }

        try
        {
            action();
        }
        catch (Exception ex)
        {
            LogError($"binding '{name}' (line {line}) failed: {ex}");
        }
    }

    /// <summary>Builds a registered template under <paramref name="parent"/>; false (logged) when there is none or it fails.</summary>
    internal bool TryBuildTemplate(string name, SceneObject parent, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SceneObject? root)
    {
        root = null;
        if (!templates.TryGetValue(name, out var build))
        {
            LogError($"no object template named '{name}' is registered");
            return false;
        }

        try
        {
            root = build(parent);
        }
        catch (Exception ex)
        {
            LogError($"object template '{name}' failed: {ex}");
            return false;
        }

        return root is not null;
    }

    internal void RunGraphic(ScenarioStatement statement)
    {
        if (GraphicManager is not { } graphics)
        {
            return;
        }

        switch (statement)
        {
            case ShowStatement show:
                graphics.Show(show.Name, show.Layer, new GraphicResource(show.Kind, show.Resource), show.Place);
                break;
            case HideStatement hide:
                graphics.Hide(hide.Name);
                break;
            case EffectStatement { IsLayer: true } effect:
                graphics.SetLayerEffect(effect.Target, effect.Color);
                break;
            case EffectStatement effect:
                if (!graphics.SetObjectEffect(effect.Target, effect.Color))
                {
                    LogError($"{Scenario?.Path}:{effect.Line}: '{effect.Target}' is not shown; its effect colour is not set");
                }

                break;
        }
    }

    internal void AddLipSynch(TaleLipSynch lipSynch)
    {
        if (!lipSynchs.Contains(lipSynch))
        {
            lipSynchs.Add(lipSynch);
        }
    }

    internal void ForgetLipSynch(TaleLipSynch lipSynch) => lipSynchs.Remove(lipSynch);

    internal void PlayVoice(StoryPage page)
    {
        if (Sound is { } s && !s.PlayVoice(page.CharacterLabel, page.VoiceClip!))
        {
            LogError($"no voice source for '{page.CharacterLabel}' (line {page.Line})");
        }
    }

    internal void StopVoice(StoryPage page) => Sound?.StopVoice(page.CharacterLabel);

    /// <summary>Whether auto mode waits for the page's voice: it plays, and its length is known (an unknown one never ends by itself).</summary>
    internal bool WaitsForVoice(StoryPage page) => page.VoiceClip is not null && Sound?.IsVoiceEnding(page.CharacterLabel) == true;

    internal void PauseVoices() => Sound?.PauseAll();

    internal void ResumeVoices() => Sound?.ResumeAll();

    /// <summary>Whether the UI holds auto and skip advancing: the history is open or the player hid the window.</summary>
    internal bool UiHoldsAdvance => UiManager is { IsActiveAndEnabled: true } ui && ui.HoldsAdvance;

    /// <summary>Builds the managers, the sound and the UI under the engine object (keeps any the scene made itself).</summary>
    protected override void OnCreated()
    {
        graphicManager = Ensure<GraphicManager>("GraphicManager");
        graphicManager.Engine = this;
        effectManager = Ensure<EffectManager>("EffectManager");
        effectManager.ColorChanged += _ => GraphicManager?.RefreshEffects();
        postEffectManager = Ensure<PostEffectManager>("PostEffectManager");
        sound = Ensure<ScenarioSound>("ScenarioSound");
        if (Scenario is not null)
        {
            sound.SetCharacters(Scenario.Characters);
        }

        uiManager = Object.GetComponentInChildren<StoryUiManager>(includeInactive: true) ?? StoryUiBuilder.Build(this);
    }

    /// <summary>Types and advances the story with the frame's real time, then drives the lip syncs.</summary>
    protected override void OnFrame()
    {
        Player.Tick(Runtime.Time.UnscaledDeltaTime);
        for (var i = lipSynchs.Count - 1; i >= 0; i--)
        {
            if (i >= lipSynchs.Count)
            {
                continue;
            }

            var lipSynch = lipSynchs[i];
            if (!lipSynch.IsLive())
            {
                lipSynchs.RemoveAt(i);
                continue;
            }

            try
            {
                lipSynch.Drive();
            }
            catch (Exception ex)
            {
                LogError($"lip sync {lipSynch.GetType().Name} on \"{lipSynch.Object.Name}\" failed: {ex}");
            }
        }
    }

    private bool Apply(ScenarioCheckResult result)
    {
        LoadResult = result;
        RunProblem = null;
        foreach (var d in result.Diagnostics)
        {
            if (Object is null)
            {
                break;
            }

            Runtime.Log.Write(d.IsError ? LogLevel.Error : LogLevel.Warning, LogTag + d.Header(result.Path));
        }

        var scenario = result.Scenario;
        GraphicManager?.SetLayers(scenario?.Layers ?? []);
        Player.SetScenario(scenario);
        Parameters.Reset(scenario?.Parameters ?? []);
        if (Sound is { } s)
        {
            s.SetCharacters(scenario?.Characters ?? []);
        }

        if (scenario is null)
        {
            LogError($"{result.Path}: the story was not loaded ({result.Summary})");
            return false;
        }

        Sound?.LoadVoices(scenario);
        return true;
    }

    private StoryPlace? ApplyReload(ScenarioCheckResult result)
    {
        if (Player.Scenario is null)
        {
            // Nothing plays yet (the first load failed): a good file now is simply the story, from its start.
            ReloadProblem = null;
            if (Apply(result))
            {
                Play();
                return new StoryPlace(Player.CurrentLabel, 0);
            }

            return null;
        }

        foreach (var d in result.Diagnostics)
        {
            if (Object is null)
            {
                break;
            }

            Runtime.Log.Write(d.IsError ? LogLevel.Error : LogLevel.Warning, LogTag + d.Header(result.Path));
        }

        if (result.Scenario is not { } scenario)
        {
            ReloadProblem = result;
            LogError($"{result.Path}: the changed story was not loaded ({result.Summary}); the story goes on as it was");
            return null;
        }

        LoadResult = result;
        RunProblem = null;
        ReloadProblem = null;
        Parameters.Reset(scenario.Parameters, Parameters.Snapshot());
        if (Sound is { } s)
        {
            s.SetCharacters(scenario.Characters);
            s.LoadVoices(scenario);
        }

        var place = Player.Reload(scenario);
        if (Object is not null)
        {
            Runtime.Log.Info($"{LogTag}{result.Path}: reloaded; the story goes on at {(place.Label is null ? "its start" : $"'{place.Label}', stop {place.Stop}")}.");
        }

        return place;
    }

    /// <summary>"story: waiting, paused, at 'play'" and the parameters, for the inspector's state block.</summary>
    public void DescribeForInspector(System.Text.StringBuilder text)
    {
        var player = Player;
        text.Append("story: ").Append(player.State.ToString().ToLowerInvariant());
        if (player.IsPaused)
        {
            text.Append(", paused");
        }

        if (player.CurrentLabel is { } label)
        {
            text.Append(", at '").Append(label).Append('\'');
        }

        if (Parameters.Count > 0)
        {
            text.Append("\nparameters: ");
            var names = Parameters.Names;
            for (var i = 0; i < names.Count; i++)
            {
                text.Append(i > 0 ? ", " : string.Empty).Append(names[i]).Append(" = ").Append(Parameters.Format(names[i]));
            }
        }
    }

    private T Ensure<T>(string childName) where T : Component, new()
    {
        var existing = Object.GetComponentInChildren<T>(includeInactive: true);
        if (existing is not null)
        {
            return existing;
        }

        var child = new SceneObject(childName, Runtime);
        child.SetParent(Object, false);
        return child.AddComponent<T>();
    }

    /// <summary>The cached component while it lives; otherwise any below the engine object (inactive ones too).</summary>
    private T? Live<T>(ref T? cache) where T : Component
    {
        if (cache.IsLive())
        {
            return cache;
        }

        cache = Object is null || !Object.IsAlive ? null : Object.GetComponentInChildren<T>(includeInactive: true);
        return cache;
    }
}
