// The host loop: the one frame loop every way of running the game goes through.
//
// A frame: roll input over -> platform polls its devices -> BeforeFrame hooks (input scripts feed here)
// -> platform takes its own keys -> InputReady (a recorder) -> Runtime.Step(delta) (which builds the frame snapshot in its draw
// phase) -> stop rules -> platform presents the snapshot -> audio device.
//
// The loop owns the frame delta (fixed, or measured and clamped to MaximumDelta), the stop rules, and
// how input scripts attach; a platform only reads devices, keeps time and shows snapshots.

using Janken.Engine.Scripting;
using Janken.Engine.UI;

namespace Janken.Engine.Hosting;

/// <summary>How long a <see cref="HostLoop"/> runs and how it measures time.</summary>
public sealed record HostLoopOptions
{
    /// <summary>Step with this many seconds per frame instead of the measured time (reproducible runs).</summary>
    public float? FixedDelta { get; init; }

    /// <summary>Stop after this many frames of this loop.</summary>
    public long? MaxFrames { get; init; }

    /// <summary>Stop once this many seconds of unscaled game time have passed since the loop's first frame.</summary>
    public double? MaxSeconds { get; init; }

    /// <summary>Whether no limit was set, so the script end or the default time limit applies.</summary>
    internal bool Unlimited => MaxFrames is null && MaxSeconds is null;
}

/// <summary>
/// Runs a runtime on a platform one frame at a time, until one of the stop rules (<see cref="StopReason"/>) says so.
/// Everything happens on the calling thread, the runtime's stepping thread.
/// </summary>
public sealed class HostLoop : IDisposable
{
    /// <summary>
    /// The most seconds a measured frame hands the runtime: a stall or a breakpoint never jumps the game
    /// further in one frame. Fixed deltas are taken as given.
    /// </summary>
    public const float MaximumDelta = 0.25f;

    /// <summary>The delta of a measured run's first frame, which has no previous one to measure from.</summary>
    public const float FirstDelta = 1f / 60f;

    /// <summary>How long a run that nobody can close goes on without a frame or time limit (a script may end it sooner).</summary>
    public const double DefaultSeconds = 60;

    private readonly List<ScriptPlayer> scripts = new();
    private readonly Dictionary<ScriptPlayer, Action<string>> screenshotHandlers = new();
    private double lastClock;
    private double startTime;
    private bool stopRequested;

    public HostLoop(Runtime runtime, IHostPlatform platform, HostLoopOptions? options = null)
    {
        Runtime = runtime;
        Platform = platform;
        Options = options ?? new HostLoopOptions();
        Ui = new UiLayer(runtime);
    }

    public Runtime Runtime { get; }

    public IHostPlatform Platform { get; }

    public HostLoopOptions Options { get; }

    /// <summary>The UI of the runtime as the last frame laid it out (the loop keeps UI in every snapshot).</summary>
    public UiLayer Ui { get; }

    /// <summary>Frames this loop has run.</summary>
    public long Frames { get; private set; }

    /// <summary>Why the run ended; <see cref="StopReason.None"/> while it goes on.</summary>
    public StopReason StoppedBy { get; private set; }

    /// <summary>Called before each frame, after the devices were read and before the step (input scripts feed here).</summary>
    public event Action<Runtime>? BeforeFrame;

    /// <summary>
    /// Called once the frame's input is complete (devices, scripts, then the platform's own keys taken out),
    /// just before the step: what the game will see, as a recorder writes it down.
    /// </summary>
    public event Action<Runtime>? InputReady;

    /// <summary>A debug action line of an attached script ran (it changes the game, so a recorder writes it down too).</summary>
    public event Action<ScriptAction>? ScriptActionRan;

    /// <summary>
    /// Plays an input script before every frame from the next one on, after the devices; a screenshot it
    /// asks for is taken by the platform when it can. With no frame or time limit, the run ends once every
    /// attached script has played out.
    /// </summary>
    public void Attach(ScriptPlayer script)
    {
        if (scripts.Contains(script))
        {
            return;
        }

        scripts.Add(script);
        BeforeFrame += script.Feed;
        script.ActionRan += OnScriptAction;
        if (Platform.CanTakeScreenshots)
        {
            Action<string> handler = Platform.RequestScreenshot;
            screenshotHandlers[script] = handler;
            script.ScreenshotRequested += handler;
        }
    }

    public void Detach(ScriptPlayer script)
    {
        if (!scripts.Remove(script))
        {
            return;
        }

        BeforeFrame -= script.Feed;
        script.ActionRan -= OnScriptAction;
        if (screenshotHandlers.Remove(script, out var handler))
        {
            script.ScreenshotRequested -= handler;
        }
    }

    private void OnScriptAction(ScriptAction action) => ScriptActionRan?.Invoke(action);

    /// <summary>Ends the run after the current frame (or before the next one, when called between frames).</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Runs frames until a stop rule ends the run; a limit already reached runs none.</summary>
    public StopReason Run()
    {
        if (Frames == 0 && Reached() is { } reason and not StopReason.None)
        {
            StoppedBy = reason;
            return reason;
        }

        while (RunFrame())
        {
        }

        return StoppedBy;
    }

    /// <summary>Runs one frame and presents it; false once the run is over.</summary>
    public bool RunFrame()
    {
        if (StoppedBy != StopReason.None)
        {
            return false;
        }

        if (Platform.CloseRequested)
        {
            StoppedBy = StopReason.Closed;
            if (Frames > 0)
            {
                // The last frame is already on screen: show it again as the last, for pictures taken at exit.
                Platform.Present(Runtime.Frame, lastFrame: true);
            }

            return false;
        }

        var delta = NextDelta();
        if (Frames == 0)
        {
            startTime = Runtime.Time.UnscaledTimePrecise;
        }

        var input = Runtime.Input;
        input.BeginFrame();
        Platform.PollInput(input);
        BeforeFrame?.Invoke(Runtime);
        Platform.HandleOwnInput(input);
        InputReady?.Invoke(Runtime);
        Runtime.Step(delta);
        Frames++;

        StoppedBy = Reached();
        var last = StoppedBy != StopReason.None;
        Platform.Present(Runtime.Frame, last);
        Platform.Audio?.Update(Runtime);
        return !last;
    }

    /// <summary>Steps one frame whatever the stop rules say (they still decide <see cref="StoppedBy"/>); for tests and tools that drive frames themselves.</summary>
    internal void StepFrame()
    {
        StoppedBy = StopReason.None;
        stopRequested = false;
        RunFrame();
    }

    public void Dispose() => Ui.Dispose();

    private float NextDelta()
    {
        var now = Platform.Clock;
        var measured = Frames == 0 ? FirstDelta : now - lastClock;
        lastClock = now;
        if (Options.FixedDelta is { } fixedDelta)
        {
            return fixedDelta;
        }

        return (float)Math.Clamp(double.IsFinite(measured) ? measured : 0, 0, MaximumDelta);
    }

    private StopReason Reached()
    {
        if (Runtime.QuitRequested)
        {
            return StopReason.Quit;
        }

        if (stopRequested)
        {
            return StopReason.Requested;
        }

        if (Options.MaxFrames is { } frames && Frames >= frames)
        {
            return StopReason.FrameLimit;
        }

        // A frame's worth of rounding is forgiven, so 60 frames of 1/60 s make one second.
        var elapsed = Frames == 0 ? 0 : Runtime.Time.UnscaledTimePrecise - startTime;
        var slack = 1e-4 * Runtime.Time.UnscaledDeltaTime;
        if (Options.MaxSeconds is { } seconds && elapsed >= seconds - slack)
        {
            return StopReason.TimeLimit;
        }

        if (!Options.Unlimited)
        {
            return StopReason.None;
        }

        if (scripts.Count > 0 && AllScriptsFinished())
        {
            return StopReason.ScriptsFinished;
        }

        // A run nobody can close always ends, even with a script that waits for longer.
        return !Platform.CanBeClosed && elapsed >= DefaultSeconds - slack ? StopReason.DefaultTimeLimit : StopReason.None;
    }

    private bool AllScriptsFinished()
    {
        for (var i = 0; i < scripts.Count; i++)
        {
            if (!scripts[i].IsFinished)
            {
                return false;
            }
        }

        return true;
    }
}
