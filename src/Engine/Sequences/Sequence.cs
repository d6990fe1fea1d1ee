namespace Janken.Engine;

/// <summary>
/// A running timed sequence: a C# iterator of <see cref="Wait"/> values, owned by a component.
/// It ends when the iterator ends, when stopped, or when its owner is disabled, destroyed or deactivated.
/// </summary>
public sealed class Sequence
{
    internal IEnumerator<Wait>? routine;
    internal WaitKind waitKind;
    internal double resumeAt;
    internal long yieldedFrame;
    internal object? waitTarget;
    internal Sequence? parent;
    internal Sequence? child;
    internal bool starting;

    internal readonly SequenceScheduler scheduler;

    internal Sequence(SequenceScheduler scheduler, Component owner, IEnumerator<Wait> routine)
    {
        this.scheduler = scheduler;
        Owner = owner;
        this.routine = routine;
    }

    public Component Owner { get; }

    public bool IsRunning => routine is not null;

    /// <summary>
    /// Stops the sequence (and the one it is waiting on); it is never resumed again. The routine's
    /// <c>finally</c> blocks run now; one that throws is logged with the owner and the stop goes on.
    /// </summary>
    public void Stop()
    {
        if (routine is null)
        {
            return;
        }

        var r = routine;
        routine = null;
        scheduler.anyEnded = true;
        waitTarget = null;
        child?.Stop();
        child = null;
        try
        {
            r.Dispose();
        }
        catch (Exception ex)
        {
            // Reached from disabling and destroying: a failing clean-up must not stop those.
            scheduler.ReportException(Owner, ex);
        }
    }
}
