namespace Janken.Engine.Hosting;

/// <summary>
/// Steps a runtime with a fixed delta and no window: the host loop on the headless platform. The update
/// path is the very same as in the window, frame snapshot included; only the pixels are skipped.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Runtime runtime, float fixedDelta = 1f / 60f)
    {
        Runtime = runtime;
        FixedDelta = fixedDelta > 0 && float.IsFinite(fixedDelta) ? fixedDelta : 1f / 60f;
        Loop = new HostLoop(runtime, Platform, new HostLoopOptions { FixedDelta = FixedDelta });
    }

    public Runtime Runtime { get; }

    /// <summary>The loop that runs the frames; its stop rules are not applied by the stepping calls here.</summary>
    public HostLoop Loop { get; }

    public HeadlessPlatform Platform { get; } = new();

    /// <summary>The UI as drawn in the last frame's draw phase (what a player would see).</summary>
    public UI.UiLayer Ui => Loop.Ui;

    public float FixedDelta { get; }

    /// <summary>Called before each frame, after last frame's input has been rolled over (scripts feed input here).</summary>
    public event Action<Runtime>? BeforeFrame
    {
        add => Loop.BeforeFrame += value;
        remove => Loop.BeforeFrame -= value;
    }

    /// <summary>Runs one frame.</summary>
    public void Step() => Loop.StepFrame();

    /// <summary>Runs <paramref name="frames"/> frames, stopping early if the game quits.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames && !Runtime.QuitRequested; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)Math.Ceiling((seconds / FixedDelta) - 1e-4);
        Step(frames);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (Runtime.QuitRequested)
            {
                return false;
            }

            Step();
        }

        return condition();
    }
}
