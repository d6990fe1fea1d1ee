using Janken.Engine.Desktop.Hosting;
using Janken.Testing;

namespace Janken.Desktop.Tests.Support;

/// <summary>One X display for all window tests: an Xvfb server of their own, or the current display without Xvfb.</summary>
public sealed class DisplayFixture : IDisposable
{
    public DisplayFixture()
    {
        Display = VirtualDisplay.AcquireOwn(out var reason);
        SkipReason = $"no display for window tests: {reason}";
    }

    public VirtualDisplay? Display { get; }

    public string SkipReason { get; }

    public void Dispose() => Display?.Dispose();
}

/// <summary>A process has one window at most, so window tests run one at a time and alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Window";
}
