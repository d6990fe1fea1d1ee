namespace Janken.Feedback;

/// <summary>
/// One step of a <see cref="FeedbackPlayer"/>: it waits <see cref="Delay"/> seconds after the player starts,
/// then runs for <see cref="Duration"/> seconds (0: it acts once). Its enabled switch is
/// <see cref="Engine.Behaviour.Enabled"/>: a disabled action is passed over.
/// </summary>
/// <remarks>
/// The player drives every action from its own frame call on scaled time, so actions have no per-frame
/// call of their own, and a paused game (time scale 0) holds them where they are.
/// Subclasses read their settings in <see cref="Begin"/>, move with <see cref="Apply"/> and put back what
/// they changed in <see cref="End"/>; none of them allocates once it has begun.
/// </remarks>
public abstract class FeedbackAction : Engine.Behaviour
{
    /// <summary>Seconds after the player starts before this action begins.</summary>
    public float Delay;

    /// <summary>Seconds the action runs; 0 or less makes it act once.</summary>
    public float Duration = 0.3f;

    internal ActionPhase phase;

    /// <summary>True between the action's start and its end (or the player's stop).</summary>
    public bool IsRunning => phase == ActionPhase.Running;

    /// <summary>Called once when the delay has passed: read the starting values here.</summary>
    protected internal virtual void Begin()
    {
    }

    /// <summary>Called each frame while running with the progress 0 to 1 (1 on the last call).</summary>
    protected internal virtual void Apply(float progress)
    {
    }

    /// <summary>
    /// Called after the last <see cref="Apply"/>, or when the player stops early
    /// (<paramref name="stopped"/> true): restore what should not outlive the effect.
    /// </summary>
    protected internal virtual void End(bool stopped)
    {
    }
}

internal enum ActionPhase
{
    Waiting,
    Running,
    Done,
}
