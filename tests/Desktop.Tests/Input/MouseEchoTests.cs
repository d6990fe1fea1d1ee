using System.Numerics;
using Janken.Engine.Desktop.Input;

namespace Janken.Desktop.Tests.Input;

public class MouseEchoTests
{
    [Theory]
    [InlineData(1, true, 100f, 200f, true)] // the held button echoed at the pointer: the mouse
    [InlineData(1, false, 100f, 200f, false)] // a finger where the idle pointer happens to be
    [InlineData(1, true, 300f, 200f, false)] // a finger elsewhere while the button is held
    [InlineData(2, true, 100f, 200f, false)] // two touches are fingers
    public void OnlyTheWindowLayersCopyOfTheHeldButtonIsTakenForTheMouse(int count, bool down, float x, float y, bool echo)
        => Assert.Equal(echo, RaylibInput.IsMouseEcho(count, down, new Vector2(x, y), new Vector2(100f, 200f)));
}
