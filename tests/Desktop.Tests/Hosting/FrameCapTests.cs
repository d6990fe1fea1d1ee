using Janken.Engine.Desktop.Hosting;

namespace Janken.Desktop.Tests.Hosting;

/// <summary>The frame cap waits out what is left of each frame's period, never more, and never makes up for a late frame.</summary>
public sealed class FrameCapTests
{
    /// <summary>Frame ends on the clock (seconds), and the waits expected after each, at 10 frames a second.</summary>
    [Theory]
    [InlineData("0 0.02 0.12 0.35 0.36 0.45", "0 0.08 0.08 0 0.09 0.1")]
    [InlineData("1 1.1 1.2 1.3", "0 0 0 0")]
    public void WaitsFillEachPeriodAndALateFrameRestartsTheSchedule(string ends, string waits)
    {
        var cap = new FrameCap(10);
        var got = ends.Split(' ').Select(t => cap.WaitAfterFrame(double.Parse(t, System.Globalization.CultureInfo.InvariantCulture))).ToArray();

        var expected = waits.Split(' ').Select(t => double.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(expected.Length, got.Length);
        for (var i = 0; i < got.Length; i++)
        {
            Assert.Equal(expected[i], got[i], 6);
        }
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(-1, 60)]
    [InlineData(144, 144)]
    public void AnUnknownRefreshRateCapsAtSixty(int refresh, double rate)
    {
        Assert.Equal(rate, FrameCap.RateFor(refresh));
    }

    [Fact]
    public void NoCapNeverWaits()
    {
        var cap = new FrameCap(0);

        Assert.Equal(0, cap.Period);
        Assert.All(new[] { 0.0, 0.0001, 0.0002 }, t => Assert.Equal(0, cap.WaitAfterFrame(t)));
    }
}
