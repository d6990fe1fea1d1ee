using System.Diagnostics;
using Janken.Engine.Rendering;

namespace Janken.Engine.Hosting;

/// <summary>
/// The platform without a window: no devices, and a present that only counts. The runtime still builds
/// every frame snapshot, so tests see what a window would show.
/// </summary>
public sealed class HeadlessPlatform : IHostPlatform
{
    private bool closeRequested;

    public double Clock => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public bool CanBeClosed => false;

    public bool CloseRequested => closeRequested;

    public bool CanTakeScreenshots => false;

    public IAudioDevice? Audio { get; init; }

    /// <summary>Frames presented so far.</summary>
    public long FramesPresented { get; private set; }

    /// <summary>The last present's snapshot frame number and whether it was the run's last.</summary>
    public (long Frame, bool Last) LastPresent { get; private set; }

    /// <summary>Acts as a player closing the window would; the loop stops at the next frame.</summary>
    public void RequestClose() => closeRequested = true;

    public void PollInput(InputState input)
    {
    }

    public void HandleOwnInput(InputState input)
    {
    }

    public void RequestScreenshot(string path)
    {
    }

    public void Present(FrameSnapshot frame, bool lastFrame)
    {
        FramesPresented++;
        LastPresent = (frame.Frame, lastFrame);
    }
}
