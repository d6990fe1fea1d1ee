/*
 * Writes numbered messages through a runtime's log into a three-entry ring and checks what is
 * kept.
 */
using Janken.Engine;
using Janken.Engine.Desktop.Overlay;

namespace Janken.Desktop.Tests.Overlay;

public sealed class LogRingTests
{
    [Theory]
    [InlineData(2, new[] { "1", "2" })]
    [InlineData(5, new[] { "3", "4", "5" })]
    public void KeepsTheLastEntriesOldestFirst(int written, string[] expected)
    {
        var runtime = new Runtime();
        var ring = new LogRing(capacity: 3);
        runtime.Log.AddSink(ring);

        for (var i = 1; i <= written; i++)
        {
            runtime.Log.Info(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(expected, Enumerable.Range(0, ring.Count).Select(i => ring[i].Message));
        // Version counts writes, not kept entries: five writes leave Count at 3 but Version at 5.
        Assert.Equal(written, ring.Version);
    }
}
