/*
 * Checks that UIManager shows one of its three panels at a time, passes a new start on to the
 * match controller, and writes the final score. The nested Panels fixture builds the objects,
 * fills the manager's fields and steps the world once, so tests begin after start-up. They then
 * press buttons or call the manager's methods and compare Shown, the active flags in the order
 * menu, game, over.
 */
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.Match;

namespace Janken.Game.Tests.Match;

public class UIManagerTests
{
    private sealed class Panels : IDisposable
    {
        public Panels(bool withController)
        {
            Menu = new SceneObject("MainMenuPanel", World.Runtime);
            Game = new SceneObject("GamePanel", World.Runtime);
            Over = new SceneObject("GameOverPanel", World.Runtime);
            Ui = World.Add<UIManager>("UIManager");
            Ui.mainMenuPanel = Menu;
            Ui.gamePanel = Game;
            Ui.gameOverPanel = Over;
            Ui.startGameButton = World.Button("Start");
            Ui.quitButton = World.Button("Quit");
            Ui.playAgainButton = World.Button("PlayAgain");
            Ui.backToMenuButton = World.Button("BackToMenu");
            Ui.finalScoreText = World.Text("Final");
            if (withController)
            {
                // The controller is not handed to the manager, which has to find it by itself. It
                // is added before the step below so that it exists when start-up runs.
                Controller = World.Add<RockPaperScissorsGame>("GameController");
            }

            World.Step();
        }

        public World World { get; } = new();
        public SceneObject Menu { get; }
        public SceneObject Game { get; }
        public SceneObject Over { get; }
        public UIManager Ui { get; }
        public RockPaperScissorsGame? Controller { get; }

        /// <summary>
        /// Comparing all three flags together also catches an old panel left on when a new one is
        /// shown.
        /// </summary>
        public (bool Menu, bool Game, bool Over) Shown => (Menu.ActiveSelf, Game.ActiveSelf, Over.ActiveSelf);

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void AfterStartUpOnlyTheMainMenuIsShown()
    {
        using var panels = new Panels(withController: true);
        Assert.Equal((true, false, false), panels.Shown);
        Assert.Same(panels.Controller, panels.Ui.GameController);
    }

    /// <summary>
    /// Walks menu, game, over, game, over, menu. Without a controller the same presses must still
    /// switch panels and log no error.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryButtonSwitchesPanelsWithOrWithoutAController(bool withController)
    {
        using var panels = new Panels(withController);
        panels.Ui.startGameButton!.Press();
        Assert.Equal((false, true, false), panels.Shown);
        // Called by the test itself, since none of the four buttons leads to the game over panel.
        panels.Ui.ShowGameOver(1, 0);
        Assert.Equal((false, false, true), panels.Shown);
        panels.Ui.playAgainButton!.Press();
        Assert.Equal((false, true, false), panels.Shown);
        panels.Ui.ShowGameOver(1, 0);
        panels.Ui.backToMenuButton!.Press();
        Assert.Equal((true, false, false), panels.Shown);
        Assert.Empty(panels.World.Errors);

        panels.Ui.quitButton!.Press();
        Assert.True(panels.World.Runtime.QuitRequested);
    }

    [Fact]
    public void StartGameInTheMiddleOfAMatchRestartsTheController()
    {
        using var panels = new Panels(withController: true);
        var game = panels.Controller!;
        // Two rounds bring the counter to 3 whatever the computer picks, so the final check for
        // round 1 proves a reset.
        game.PlayRound(Choice.Rock);
        game.PlayRound(Choice.Paper);
        panels.Ui.StartGame();
        Assert.Equal((0, 0, 1), (game.PlayerScore, game.ComputerScore, game.CurrentRound));
    }

    [Theory]
    [InlineData(3, 3, "ゲーム終了！引き分け！\n最終スコア: 3 - 3")]
    [InlineData(4, 1, "ゲーム終了！あなたの勝利！\n最終スコア: 4 - 1")]
    [InlineData(0, 2, "ゲーム終了！コンピューターの勝利！\n最終スコア: 0 - 2")]
    public void GameOverWritesTheFinalTextAndLeavesItsColour(int player, int computer, string expected)
    {
        using var panels = new Panels(withController: false);
        var final = panels.Ui.finalScoreText!;
        // Blue is none of the three result colours, so a manager that coloured the text by outcome
        // would be caught in all three rows.
        final.Color = Color.Blue;
        panels.Ui.ShowGameOver(player, computer);
        Assert.Equal(expected, final.Text);
        Assert.Equal(Color.Blue, final.Color);
    }
}
