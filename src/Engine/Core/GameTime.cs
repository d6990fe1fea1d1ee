namespace Janken.Engine;

/// <summary>
/// The clock of one runtime. Hosts pass each frame's real delta to <see cref="Runtime.Step"/>;
/// nothing here reads a wall clock.
/// </summary>
public sealed class GameTime
{
    /// <summary>A stall or a breakpoint never moves game time by more than this in one frame.</summary>
    public const float MaximumDelta = 0.25f;

    private float timeScale = 1f;

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame (still clamped to <see cref="MaximumDelta"/>).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public float Time => (float)TimePrecise;

    public double TimePrecise { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public float UnscaledTime => (float)UnscaledTimePrecise;

    public double UnscaledTimePrecise { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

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

        UnscaledDeltaTime = Math.Min(unscaledDelta, MaximumDelta);
        DeltaTime = UnscaledDeltaTime * timeScale;
        UnscaledTimePrecise += UnscaledDeltaTime;
        TimePrecise += DeltaTime;
        FrameCount++;
    }
}
