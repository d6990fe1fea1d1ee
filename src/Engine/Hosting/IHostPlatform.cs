using Janken.Engine.Rendering;

namespace Janken.Engine.Hosting;

/// <summary>
/// What a <see cref="HostLoop"/> needs from where the game runs: a clock, the devices, a way to show a
/// frame. The headless platform shows nothing; the desktop window is the other one. Every call comes
/// from the thread that steps the runtime.
/// </summary>
public interface IHostPlatform
{
    /// <summary>Seconds on a clock that only moves forward; measured frame deltas are its differences.</summary>
    double Clock { get; }

    /// <summary>Whether a person can end the run by closing it. A run nobody can close gets <see cref="HostLoop.DefaultSeconds"/>.</summary>
    bool CanBeClosed { get; }

    /// <summary>True once the player asked to close (the window's close button).</summary>
    bool CloseRequested { get; }

    /// <summary>Whether <see cref="RequestScreenshot"/> writes pictures.</summary>
    bool CanTakeScreenshots { get; }

    /// <summary>The sound device the runtime's audio plays on, or null where there is none.</summary>
    IAudioDevice? Audio { get; }

    /// <summary>Reads the devices into <paramref name="input"/> (already rolled over to the new frame), the screen size included.</summary>
    void PollInput(InputState input);

    /// <summary>
    /// Sees the frame's input once scripts and hooks have fed it, just before the step: the platform takes
    /// the keys that are its own (full screen, its overlay) and may hide them from the game.
    /// </summary>
    void HandleOwnInput(InputState input);

    /// <summary>Saves the next frame presented (or this one, when asked before its present) as a PNG.</summary>
    void RequestScreenshot(string path);

    /// <summary>
    /// Shows one frame snapshot. <paramref name="lastFrame"/> is true for the run's last one (pictures
    /// asked for at exit are taken then); a run closed by the player presents its last snapshot again as such.
    /// </summary>
    void Present(FrameSnapshot frame, bool lastFrame);
}

/// <summary>A device the runtime's sound is played on, served once per frame by the host loop.</summary>
public interface IAudioDevice
{
    /// <summary>Called after every present, on the stepping thread: takes what the frame played.</summary>
    void Update(Runtime runtime);
}
