namespace Janken.Engine;

/// <summary>
/// Where <see cref="Runtime.Step"/> is in a frame (the order is written on <see cref="Runtime.Step"/>).
/// Everything that asks "where does this go" (an end-of-frame wait, a first-frame call, a member joining
/// a walk) reads it instead of keeping a flag of its own.
/// </summary>
public enum FramePhase
{
    /// <summary>No frame is running: before the first one, or code run by the host between two.</summary>
    BetweenFrames,

    /// <summary>Time has advanced; end-of-frame waits begun after the last frame's end resume.</summary>
    FrameStart,

    /// <summary>Input phases turn raw input into events.</summary>
    Input,

    /// <summary>First-frame calls.</summary>
    FirstFrames,

    /// <summary>Per-frame calls.</summary>
    Frame,

    /// <summary>Sequences whose frame or time wait is over resume.</summary>
    Sequences,

    /// <summary>Late per-frame calls.</summary>
    LateFrame,

    /// <summary>The draw phase.</summary>
    Drawing,

    /// <summary>End-of-frame waits resume.</summary>
    EndOfFrame,

    /// <summary>Scene loads and unloads asked for in earlier frames complete.</summary>
    SceneCompletion,

    /// <summary>Destroys asked for during the frame are carried out.</summary>
    Destroys,
}
