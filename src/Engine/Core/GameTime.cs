namespace Janken.Engine;

/// <summary>
/// The clock of one runtime. Hosts pass each frame's delta to <see cref="Runtime.Step"/> (the host loop
/// clamps measured ones to <see cref="Hosting.HostLoop.MaximumDelta"/>); nothing here reads a wall clock.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame, as the host handed them.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public float Time => (float)TimePrecise;

    public double TimePrecise { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public float UnscaledTime => (float)UnscaledTimePrecise;

    public double UnscaledTimePrecise { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The developer's pause, step and speed, applied on top of <see cref="TimeScale"/>.</summary>
    public Debugging.TimeControls Controls { get; } = new();

    /// <summary>What this frame's scaled time was multiplied by: <see cref="TimeScale"/> times the controls' factor.</summary>
    public float EffectiveScale { get; private set; } = 1f;

    /// <summary>Multiplies game time; 0 holds every scaled wait (a pause). Negative values count as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    internal void Advance(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0)
        {
            unscaledDelta = 0;
        }

        UnscaledDeltaTime = unscaledDelta;
        EffectiveScale = timeScale * Controls.TakeFactor();
        DeltaTime = UnscaledDeltaTime * EffectiveScale;
        UnscaledTimePrecise += UnscaledDeltaTime;
        TimePrecise += DeltaTime;
        FrameCount++;
    }
}
