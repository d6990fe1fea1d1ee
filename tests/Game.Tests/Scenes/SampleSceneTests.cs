/*
 * Walks the menu scene through its three panels, menu, game and game over, and checks the match,
 * the pause key and the delayed panel change at the end. The nested Menu loads the scene, finds
 * the game and gives short ways to read and press things; the test that makes it disposes it. Its
 * Click presses the button component directly, while Host.Click sends a pointer click through the
 * event system. The game over panel comes only after a delay, so tests step seconds before they
 * look for it.
 */
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Scripting;
using Janken.Engine.UI;
using Janken.Game.Match;

namespace Janken.Game.Tests.Scenes;

public class SampleSceneTests
{
    private sealed class Menu : IDisposable
    {
        /// <summary>
        /// World is set by its property initializer, which C# runs before this body. Game has to
        /// wait until the scene is loaded.
        /// </summary>
        public Menu()
        {
            SampleScene.Register(World.Runtime.Scenes);
            World.Runtime.Scenes.Load(SampleScene.Name);
            World.Step();
            Game = World.Runtime.FindFirstOfType<RockPaperScissorsGame>()!;
        }

        public World World { get; } = new();
        public RockPaperScissorsGame Game { get; }

        /// <summary>
        /// One flag for each panel, so a single comparison also catches two panels showing at once.
        /// </summary>
        public (bool Menu, bool Game, bool Over) Shown => (Active("MainMenuPanel"), Active("GamePanel"), Active("GameOverPanel"));

        public bool Active(string name) => World.Find(name).ActiveInHierarchy;

        public string Text(string name) => World.Find(name).GetComponent<Label>()!.Text;

        public void Click(string name) => World.Find(name).GetComponent<Button>()!.Press();

        public void Key(Key key) => World.Press(key);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void AMatchFromTheMenuEndsOnTheGameOverPanelAfterAShortPause()
    {
        using var menu = new Menu();
        Assert.Equal((true, false, false), menu.Shown);

        menu.Click("StartGameButton");
        Assert.Equal((false, true, false), menu.Shown);
        Assert.True(GameManager.Instance.IsGameActive);

        menu.Key(Key.Digit1);
        menu.Key(Key.Digit2);
        menu.Key(Key.Digit3);
        menu.Key(Key.Digit1);
        // Each key plays a full round at once: four keys lead from round 1 to round 5, and the
        // fifth ends the match.
        Assert.Equal(5, menu.Game.CurrentRound);
        menu.Key(Key.Digit2);
        Assert.True(menu.Game.GameEnded);
        var endLine = menu.Text("ResultText");
        Assert.Equal(MatchRules.EndLine(menu.Game.PlayerScore, menu.Game.ComputerScore), endLine);

        // The end line stays in view for a moment before the panel changes.
        Assert.Equal((false, true, false), menu.Shown);
        menu.World.Host.StepSeconds(1.5f);
        Assert.Equal((false, false, true), menu.Shown);
        Assert.Equal(endLine, menu.Text("FinalScoreText"));
        Assert.StartsWith("総ゲーム数: 1\n", menu.Text("StatisticsText"), StringComparison.Ordinal);

        menu.Click("PlayAgainButton");
        Assert.Equal((false, true, false), menu.Shown);
        // Play again has to reset the score and the round before a hand is played, while the
        // statistics go on counting, to 2 further down.
        Assert.Equal(("あなた: 0", "ラウンド: 1/5"), (menu.Text("PlayerScore"), menu.Text("RoundText")));
        for (var i = 0; i < 5; i++)
        {
            menu.Click("PaperButton");
        }

        menu.World.Host.StepSeconds(2f);
        Assert.StartsWith("総ゲーム数: 2\n", menu.Text("StatisticsText"), StringComparison.Ordinal);

        menu.Click("BackToMenuButton");
        Assert.Equal((true, false, false), menu.Shown);
        Assert.False(GameManager.Instance.IsGameActive);
        Assert.Empty(menu.World.Errors);
    }

    [Fact]
    public void TheMenuAndTheMatchArePlayedByClicksThroughTheEventSystem()
    {
        using var menu = new Menu();
        var host = menu.World.Host;
        host.Click("StartGameButton");
        Assert.Equal((false, true, false), menu.Shown);

        host.Click("RockButton");
        host.Click("PaperButton");
        host.Click("ScissorsButton");
        host.Click("RockButton");
        host.Click("PaperButton");
        Assert.True(menu.Game.GameEnded);

        host.StepSeconds(1.5f);
        Assert.Equal((false, false, true), menu.Shown);
        host.Click("BackToMenuButton");
        Assert.Equal((true, false, false), menu.Shown);
        host.Click("QuitButton");
        Assert.True(menu.World.Runtime.QuitRequested);
        Assert.Empty(menu.World.Errors);
    }

    [Fact]
    public void EscapePausesTheGameAndHoldsThePanelUntilPressedAgain()
    {
        using var menu = new Menu();
        menu.Click("StartGameButton");
        menu.Key(Key.Escape);
        Assert.Equal(0f, menu.World.Runtime.Time.TimeScale);
        Assert.True(menu.Active("PauseText"));
        AssertThePauseLineIsCentredOverADimmedScreen(menu.World);

        // A hand by key and one by button are both tried; the round staying at 1 shows that
        // neither gets through while paused.
        menu.Key(Key.Digit1);
        menu.Click("RockButton");
        Assert.Equal(1, menu.Game.CurrentRound);

        menu.Key(Key.Escape);
        Assert.Equal(1f, menu.World.Runtime.Time.TimeScale);
        Assert.False(menu.Active("PauseText"));
        menu.Key(Key.Digit3);
        Assert.Equal(2, menu.Game.CurrentRound);
    }

    private static void AssertThePauseLineIsCentredOverADimmedScreen(World world)
    {
        // Draws a frame with the pause line up, so the command list read next contains it.
        world.Step();
        var commands = world.Host.Ui.DrawList.Commands.ToArray();
        var overlay = world.Find(SampleScene.PauseOverlayName).GetComponent<Image>()!;
        var rock = world.Find("RockButton").GetComponent<Image>()!;
        var pauseText = world.Find("PauseText").GetComponent<Label>()!;
        // Finds the first draw command of a graphic by its handle. Position in the list is draw
        // order, so a higher index is painted over a lower one; -1 means that the graphic drew
        // nothing.
        int IndexOf(Graphic source)
        {
            for (var i = 0; i < commands.Length; i++)
            {
                if (commands[i].Handle == source.Handle)
                {
                    return i;
                }
            }

            return -1;
        }

        var dim = commands[IndexOf(overlay)];
        // From back to front: hand button, overlay, pause line. The first condition rules out -1
        // for the button, which would otherwise count as lying behind the overlay.
        Assert.True(IndexOf(rock) >= 0 && IndexOf(rock) < IndexOf(overlay) && IndexOf(overlay) < IndexOf(pauseText), "the overlay is not between the screen and the pause line");
        Assert.Equal((world.Runtime.Input.ScreenWidth, world.Runtime.Input.ScreenHeight), ((int)dim.Rect.Width, (int)dim.Rect.Height));
        Assert.InRange(dim.Color.A, 0.3f, 0.8f);
        Assert.True(dim.Color.R + dim.Color.G + dim.Color.B < 0.5f, "the overlay does not dim");
        var centre = commands[IndexOf(pauseText)].Rect.Center;
        Assert.Equal(world.Runtime.Input.ScreenWidth / 2f, centre.X, 1);
        Assert.Equal(world.Runtime.Input.ScreenHeight / 2f, centre.Y, 1);
    }

    [Fact]
    public void EscapeOnTheMenuDoesNotPause()
    {
        using var menu = new Menu();
        menu.Key(Key.Escape);
        Assert.Equal(1f, menu.World.Runtime.Time.TimeScale);
    }

    [Fact]
    public void ARestartDuringTheEndPauseKeepsTheGamePanel()
    {
        using var menu = new Menu();
        menu.Click("StartGameButton");
        for (var i = 0; i < 5; i++)
        {
            menu.Click("RockButton");
        }

        // Moves one frame into the pause, so the restart falls between the end of the match and
        // the panel change.
        menu.World.Step();
        menu.Click("RestartButton");
        // Three seconds is twice the 1.5 after which the panel shows in the first test, so a
        // change still pending would have come by now.
        menu.World.Host.StepSeconds(3f);
        Assert.Equal((false, true, false), menu.Shown);
        Assert.False(menu.Game.GameEnded);
    }

    [Fact]
    public void ThePanelStillComesWhenItsBindingIsSwitchedOffDuringThePauseAndTheResultCountsOnce()
    {
        using var menu = new Menu();
        menu.Click("StartGameButton");
        for (var i = 0; i < 5; i++)
        {
            menu.Click("RockButton");
        }

        menu.World.Step();
        // The binding is off for longer than the pause, and the panel must not change meanwhile.
        // Once on again it must still bring the panel, and the count of 1 shows that the match
        // wasn't recorded a second time.
        var binding = menu.World.Runtime.FindFirstOfType<GameOverBinding>()!;
        binding.Enabled = false;
        menu.World.Host.StepSeconds(3f);
        Assert.Equal((false, true, false), menu.Shown);

        binding.Enabled = true;
        menu.World.Host.StepSeconds(2f);
        Assert.Equal((false, false, true), menu.Shown);
        Assert.StartsWith("総ゲーム数: 1\n", menu.Text("StatisticsText"), StringComparison.Ordinal);
    }

    [Fact]
    public void TheMenuComesBackWithTheManagerFromAnotherScene()
    {
        using var world = new World();
        SampleScene.Register(world.Runtime.Scenes);
        JankenBasicScene.Register(world.Runtime.Scenes);
        world.Runtime.Scenes.Load(JankenBasicScene.Name);
        world.Step();
        // Taken in the basic game's scene and compared after the change: the same instance must
        // carry over, and the count of one shows that loading the menu left no second manager
        // behind.
        var manager = GameManager.Instance;

        manager.LoadMainMenu();
        world.Step(2);
        Assert.Equal(SampleScene.Name, world.Runtime.Scenes.ActiveScene.Name);
        Assert.Same(manager, GameManager.Instance);
        Assert.Equal(1, world.CountNamed("GameManager"));
        Assert.True(world.Find("MainMenuPanel").ActiveInHierarchy);
        Assert.Empty(world.Errors);
    }
}
