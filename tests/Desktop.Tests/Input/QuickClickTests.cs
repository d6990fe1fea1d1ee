using Janken.Desktop.Tests.Support;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;

namespace Janken.Desktop.Tests.Input;

/// <summary>A click or a key pressed and released between two frames (a touchpad tap, a quick typist) reaches the game as a press, then a release.</summary>
[Collection(WindowCollection.Name)]
public sealed class QuickClickTests
{
    private readonly DisplayFixture display;

    public QuickClickTests(DisplayFixture display) => this.display = display;

    /// <summary>
    /// What the game sees in the four frames after the tap. The window layer reads keys at the end of a frame
    /// and the pointer's raw events at the start of the next, so the key comes a frame after the click.
    /// </summary>
    [SkippableTheory]
    [InlineData("click", "pressed released - -")]
    [InlineData("key", "- pressed released -")]
    public void ATapBetweenTwoFramesIsAPressThenARelease(string what, string expected)
    {
        Skip.If(display.Display is null, display.SkipReason);
        using var fake = FakeX11Input.TryOpen();
        Skip.If(fake is null, "the display has no XTEST extension to send a click with");

        using var runtime = new Runtime();
        var seen = new List<string>();
        var tapAt = -1L;
        using var host = new WindowHost(runtime, new WindowOptions { Width = 320, Height = 240, MinWidth = 160, MinHeight = 120, VSync = false, FixedDelta = 1f / 60f });
        host.BeforeFrame += h =>
        {
            var input = h.Runtime.Input;
            if (tapAt >= 0)
            {
                seen.Add(what == "click"
                    ? (input.WasPressed(MouseButton.Left) ? "pressed" : input.WasReleased(MouseButton.Left) ? "released" : input.IsHeld(MouseButton.Left) ? "held" : "-")
                    : (input.WasPressed(Key.Space) ? "pressed" : input.WasReleased(Key.Space) ? "released" : input.IsHeld(Key.Space) ? "held" : "-"));
            }
        };
        host.Open();
        try
        {
            // The focus the window took as it opened is queued for its first frame's poll, however busy the server.
            host.Platform.SyncInput();
            for (var i = 0; i < 10; i++)
            {
                host.RunFrame();
            }

            Skip.IfNot(Raylib_cs.Raylib.IsWindowFocused(), "the window has no focus on this display (no window manager gives it)");
            var at = Raylib_cs.Raylib.GetWindowPosition();
            fake!.MoveTo((int)at.X + 160, (int)at.Y + 120);
            host.RunFrame();

            // Both events are made by the server before the next frame, and the window's connections wait for
            // them: on a loaded machine they could still be in a socket when the frame reads its devices.
            if (what == "click")
            {
                fake.Tap(1);
            }
            else
            {
                fake.TapKey(0x20);
            }

            host.Platform.SyncInput();
            tapAt = host.FramesDrawn;
            for (var i = 0; i < 4; i++)
            {
                host.RunFrame();
            }
        }
        finally
        {
            host.Close();
        }

        Assert.Equal(expected, string.Join(" ", seen));
    }
}
