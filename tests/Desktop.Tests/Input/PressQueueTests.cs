using Janken.Engine.Desktop.Input;

namespace Janken.Desktop.Tests.Input;

/// <summary>Every press the device saw reaches the game, in order, even when it was over before the frame read it.</summary>
public sealed class PressQueueTests
{
    /// <summary>
    /// Each frame of the device as "presses/state" ("1/up": one press, already released; "2/down": two
    /// presses, the second still held; "0/down": held on), and what the game must see, one letter a
    /// frame: H held, . not held.
    /// </summary>
    [Theory]
    [InlineData("1/down 0/down 0/down 0/up 0/up", "HHH..")]
    [InlineData("1/up 0/up 0/up", "H..")]
    [InlineData("2/up 0/up 0/up 0/up 0/up", "H.H..")]
    [InlineData("3/up 0/up 0/up 0/up 0/up 0/up 0/up", "H.H.H..")]
    [InlineData("2/down 0/down 0/down 0/down 0/up 0/up", "H.HH..")]
    [InlineData("1/up 1/up 0/up 0/up 0/up", "H.H..")]
    [InlineData("1/down 0/down 1/down 0/down 0/up", "HH.H.")]
    [InlineData("1/down 0/down 2/down 0/down 0/down 0/up 0/up", "HH.H.H.")]
    [InlineData("0/up 0/down 0/down 0/up", ".HH.")]
    public void QuickPressesAreHeldForAFrameEachInTurn(string device, string seen)
    {
        var queue = default(PressQueue);
        bool shown;
        var frames = new List<char>();
        foreach (var frame in device.Split(' '))
        {
            var parts = frame.Split('/');
            shown = queue.Next(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), parts[1] == "down");
            frames.Add(shown ? 'H' : '.');
        }

        Assert.Equal(seen, new string(frames.ToArray()));
    }

    [Fact]
    public void AFloodOfPressesIsCappedAndClearForgetsThem()
    {
        var queue = default(PressQueue);
        var shown = queue.Next(100, down: false);
        var presses = shown ? 1 : 0;
        for (var frame = 0; frame < 100; frame++)
        {
            var next = queue.Next(0, down: false);
            presses += next && !shown ? 1 : 0;
            shown = next;
        }

        Assert.Equal(PressQueue.MaxWaiting, presses);

        queue.Next(3, down: false);
        queue.Clear();
        Assert.False(queue.Next(0, down: false));
    }
}
