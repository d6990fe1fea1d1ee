namespace Janken.Engine.Hosting;

/// <summary>Why a host loop ended its run.</summary>
public enum StopReason
{
    /// <summary>Still running.</summary>
    None,

    /// <summary>The game asked to quit (<see cref="Runtime.Quit"/>).</summary>
    Quit,

    /// <summary>The host's owner asked (<see cref="HostLoop.RequestStop"/>).</summary>
    Requested,

    /// <summary>The player closed the window.</summary>
    Closed,

    /// <summary><see cref="HostLoopOptions.MaxFrames"/> frames ran.</summary>
    FrameLimit,

    /// <summary><see cref="HostLoopOptions.MaxSeconds"/> of unscaled time passed.</summary>
    TimeLimit,

    /// <summary>Every attached input script played out, and no other limit was set.</summary>
    ScriptsFinished,

    /// <summary>A run nobody can close, with no frame or time limit, stopped after <see cref="HostLoop.DefaultSeconds"/>.</summary>
    DefaultTimeLimit,
}
