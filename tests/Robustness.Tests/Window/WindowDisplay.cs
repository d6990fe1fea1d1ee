using Janken.Testing;

namespace Janken.Robustness.Tests.Window;

/// <summary>One X display for the window checks: the current one, or an Xvfb server started for them.</summary>
public sealed class WindowDisplay : IDisposable
{
    public WindowDisplay()
    {
        Display = VirtualDisplay.Acquire(out var reason);
        SkipReason = $"no display for window checks: {reason}";
    }

    public VirtualDisplay? Display { get; }

    public string SkipReason { get; }

    public void Dispose() => Display?.Dispose();
}
