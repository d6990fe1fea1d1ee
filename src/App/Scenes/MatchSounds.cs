using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Game.Match;

namespace Janken.App.Scenes;

/// <summary>
/// The sounds of a match, plain or animated: its buttons click, a chime as a match starts, a jingle for each
/// round's result (as its result line is written) and a cadence when the match ends. The controller is built
/// at run time (and may be built again), so it is looked up until found; what it did is read from its scores
/// and round each frame.
/// </summary>
public sealed class MatchSounds : Behaviour
{
    private IMatchOutcome? game;
    private int matches;
    private int round;
    private int playerScore;
    private int computerScore;
    private bool ended;
    private bool buttonsDressed;

    protected override void OnFrame()
    {
        if (game is not Component { IsAlive: true })
        {
            game = Runtime.FindFirstOfType<IMatchOutcome>();
            if (game is null)
            {
                return;
            }

            matches = 0;
            buttonsDressed = false;
        }

        // The builder fills the controller's buttons at the end of its frame.
        if (!buttonsDressed)
        {
            buttonsDressed = game is IMatchScreen screen && GiveButtonsSounds(screen);
        }

        if (game.MatchesStarted != matches)
        {
            // A new match (the first, or a restart).
            matches = game.MatchesStarted;
            Remember(game);
            Runtime.Audio.PlayOneShot(GameSounds.RoundStart);
            return;
        }

        if (game.CurrentRound == round && game.GameEnded == ended)
        {
            return;
        }

        // The animated game ends its match a while after the last round's result: the end then plays alone.
        if (game.CurrentRound != round)
        {
            var result = game.PlayerScore > playerScore ? GameSounds.Win : game.ComputerScore > computerScore ? GameSounds.Lose : GameSounds.Draw;
            Runtime.Audio.PlayOneShot(result);
        }

        if (game.GameEnded && !ended)
        {
            Runtime.Audio.PlayOneShot(GameSounds.MatchEnd, AudioBus.Effect, 0.8f);
        }

        Remember(game);
    }

    private void Remember(IMatchOutcome g)
    {
        round = g.CurrentRound;
        playerScore = g.PlayerScore;
        computerScore = g.ComputerScore;
        ended = g.GameEnded;
    }

    private static bool GiveButtonsSounds(IMatchScreen g)
    {
        if (!g.RockButton.IsLive())
        {
            return false;
        }

        foreach (var button in new[] { g.RockButton, g.PaperButton, g.ScissorsButton, g.RestartButton })
        {
            if (button.IsLive())
            {
                button.ClickSound = GameSounds.Click;
                button.HoverSound = GameSounds.Hover;
            }
        }

        return true;
    }
}
