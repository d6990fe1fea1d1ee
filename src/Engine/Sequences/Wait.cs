namespace Janken.Engine;

/// <summary>
/// What a timed sequence waits for before its next step. A value type, so yielding one allocates nothing.
/// </summary>
/// <example>
/// <code>
/// IEnumerator&lt;Wait&gt; Blink()
/// {
///     yield return Wait.Seconds(0.5f);   // scaled game time: holds while the time scale is 0
///     yield return Wait.NextFrame;
///     yield return Wait.EndOfFrame;      // after drawing, before deferred destroys
///     yield return Wait.For(load);       // a scene load or unload
///     yield return Wait.For(Other());    // a nested sequence owned by the same component
/// }
/// </code>
/// </example>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly double Amount;
    internal readonly object? Target;

    private Wait(WaitKind kind, double amount = 0, object? target = null)
    {
        Kind = kind;
        Amount = amount;
        Target = target;
    }

    /// <summary>Resumes in the next frame's sequence step (see <see cref="Runtime.Step"/>).</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame);

    /// <summary>Resumes in this frame's end-of-frame step, after drawing (see <see cref="Runtime.Step"/>).</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    /// <summary>Seconds of scaled game time (never less than one frame).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Seconds of real time, whatever the time scale (never less than one frame).</summary>
    public static Wait UnscaledSeconds(float seconds) => new(WaitKind.UnscaledSeconds, seconds);

    /// <summary>Until an asynchronous scene load or unload has completed.</summary>
    public static Wait For(SceneOperation operation) => new(WaitKind.Operation, 0, operation);

    /// <summary>Starts <paramref name="nested"/> on the same owner and waits until it ends.</summary>
    public static Wait For(IEnumerator<Wait> nested) => new(WaitKind.Nested, 0, nested);

    /// <summary>Waits until an already started sequence has ended.</summary>
    public static Wait For(Sequence sequence) => new(WaitKind.Sequence, 0, sequence);

    /// <summary>Checked once a frame in the sequence phase.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}

internal enum WaitKind
{
    NextFrame,
    EndOfFrame,
    Seconds,
    UnscaledSeconds,
    Operation,
    Nested,
    Sequence,
    Until,
}
