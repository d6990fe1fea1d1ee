using Janken.Testing;

namespace Janken.Robustness.Tests.Window;

/// <summary>One X display for the window checks: an Xvfb server of their own, or the current display without Xvfb.</summary>
public sealed class WindowDisplay : IDisposable
{
    public WindowDisplay()
    {
        Display = VirtualDisplay.AcquireOwn(out var reason);
        SkipReason = $"no display for window checks: {reason}";
    }

    public VirtualDisplay? Display { get; }

    public string SkipReason { get; }

    public void Dispose() => Display?.Dispose();
}
