/*
 * Plays a whole match on the built basic screen with simulated mouse input, at a landscape and a
 * portrait size. Click finds a button's centre through the layout, then Mouse feeds that position
 * and the button state into one frame for the press and one for the release. The scene has to be
 * loaded and stepped once before clicking, so that the buttons are wired to the game.
 */
using System.Numerics;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.Match;

namespace Janken.Game.Tests.SceneBuilders;

/// <summary>The built screen played with the mouse, through the UI event system, as a player would.</summary>
public class BuiltScreenClickTests
{
    /// <summary>
    /// Reads the rectangle from the current layout, so one helper serves both screen sizes; an
    /// object without a screen rectangle fails the test here.
    /// </summary>
    private static Vector2 CentreOf(World world, string name)
    {
        Assert.True(UiLayout.TryGetScreenRect(world.Find(name), out var rect));
        return rect.Center;
    }

    /// <summary>
    /// Sets the input from BeforeFrame so that it is in place when the frame runs, and unsubscribes
    /// afterwards so that later steps don't replay it.
    /// </summary>
    private static void Mouse(World world, Vector2 position, bool down)
    {
        void Feed(Runtime r)
        {
            r.Input.SetMousePosition(position);
            r.Input.SetMouseButton(MouseButton.Left, down);
        }

        world.Host.BeforeFrame += Feed;
        world.Step();
        world.Host.BeforeFrame -= Feed;
    }

    /// <summary>
    /// Press and release take a frame each, since the event system has to see the button go down
    /// and come up over the same object.
    /// </summary>
    private static void Click(World world, string name)
    {
        var centre = CentreOf(world, name);
        Mouse(world, centre, down: true);
        Mouse(world, centre, down: false);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 1280)]
    public void AFullMatchIsPlayedByClickingTheBuiltButtons(int width, int height)
    {
        using var world = new World();
        world.Runtime.Input.SetScreenSize(width, height);
        JankenBasicScene.Register(world.Runtime.Scenes);
        world.Runtime.Scenes.Load(JankenBasicScene.Name);
        world.Step();
        var game = world.Runtime.FindFirstOfType<RockPaperScissorsGame>()!;
        var result = world.Find("ResultText").GetComponent<Label>()!;

        string[] hands = ["RockButton", "PaperButton", "ScissorsButton", "RockButton", "PaperButton"];
        string[] names = ["グー", "パー", "チョキ", "グー", "パー"];
        for (var i = 0; i < hands.Length; i++)
        {
            Click(world, hands[i]);
            // Rounds count from 1, so the first click (i = 0) leads to round 2 and the fifth (i =
            // 4) to round 6, one past the last.
            Assert.Equal(i + 2, game.CurrentRound);
            // The fifth click ends the match, and ResultText then holds the end line in place of
            // the hand played.
            if (i < hands.Length - 1)
            {
                Assert.Contains($"あなた: {names[i]} vs", result.Text, StringComparison.Ordinal);
            }
        }

        Assert.True(game.GameEnded);
        Assert.Equal(MatchRules.EndLine(game.PlayerScore, game.ComputerScore), result.Text);

        // Ended: the choice buttons no longer take clicks, the restart button (now shown) does.
        Click(world, "ScissorsButton");
        Assert.Equal(6, game.CurrentRound);
        Click(world, "RestartButton");
        Assert.Equal((1, false), (game.CurrentRound, game.GameEnded));
        Assert.Equal("ラウンド: 1/5", world.Find("RoundText").GetComponent<Label>()!.Text);
        Assert.False(world.Find("RestartButton").ActiveSelf);
        Assert.Empty(world.Errors);
    }
}
