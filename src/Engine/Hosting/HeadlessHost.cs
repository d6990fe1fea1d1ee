namespace Janken.Engine.Hosting;

/// <summary>
/// Steps a runtime with a fixed delta and no window. The update path is the very same as in the
/// window; only the pixels are skipped (the draw phase still runs for whoever listens).
/// </summary>
public sealed class HeadlessHost(Runtime runtime, float fixedDelta = 1f / 60f)
{
    public Runtime Runtime { get; } = runtime;

    /// <summary>The UI as drawn in the last frame's draw phase (what a player would see).</summary>
    public UI.UiLayer Ui { get; } = new(runtime);

    public float FixedDelta { get; } = fixedDelta > 0 && float.IsFinite(fixedDelta) ? fixedDelta : 1f / 60f;

    /// <summary>Called before each frame, after last frame's input has been rolled over (scripts feed input here).</summary>
    public event Action<Runtime>? BeforeFrame;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Runtime.Input.BeginFrame();
        BeforeFrame?.Invoke(Runtime);
        Runtime.Step(FixedDelta);
    }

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
