using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Game.AnimatedGame;
using Janken.Game.Match;

namespace Janken.App.Scenes;

/// <summary>
/// The sounds of a match, plain or animated: its buttons click, a chime as a match starts, a jingle for each
/// round's result and a cadence when the match ends. The controller is built at run time (and may be built
/// again), so it is looked up until found; what it did is read from its round and scores each frame.
/// </summary>
public sealed class MatchSounds : Behaviour
{
    private Component? game;
    private int round;
    private int playerScore;
    private int computerScore;
    private bool ended;
    private bool buttonsDressed;

    protected override void OnFrame()
    {
        if (!game.IsLive())
        {
            game = (Component?)Runtime.FindFirstOfType<RockPaperScissorsGame>() ?? Runtime.FindFirstOfType<SimpleAnimatedRockPaperScissorsGame>();
            if (game is null)
            {
                return;
            }

            buttonsDressed = false;
            round = int.MaxValue;
        }

        // The builder fills the controller's buttons at the end of its frame.
        if (!buttonsDressed)
        {
            buttonsDressed = GiveButtonsSounds((IMatchScreen)game);
        }

        var (nowRound, outcome) = Read(game);
        if (nowRound < round)
        {
            // A new match: the first, or a restart.
            Remember(nowRound, outcome);
            Runtime.Audio.PlayOneShot(GameSounds.RoundStart);
            return;
        }

        if (nowRound == round && outcome.GameEnded == ended)
        {
            return;
        }

        var result = outcome.PlayerScore > playerScore ? GameSounds.Win : outcome.ComputerScore > computerScore ? GameSounds.Lose : GameSounds.Draw;
        Runtime.Audio.PlayOneShot(result);
        if (outcome.GameEnded && !ended)
        {
            Runtime.Audio.PlayOneShot(GameSounds.MatchEnd, AudioBus.Effect, 0.8f);
        }

        Remember(nowRound, outcome);
    }

    private static (int Round, IMatchOutcome Outcome) Read(Component game) => game switch
    {
        RockPaperScissorsGame plain => (plain.CurrentRound, plain),
        SimpleAnimatedRockPaperScissorsGame animated => (animated.CurrentRound, animated),
        _ => throw new InvalidOperationException($"no match controller: {game.GetType().Name}"),
    };

    private void Remember(int nowRound, IMatchOutcome outcome)
    {
        round = nowRound;
        playerScore = outcome.PlayerScore;
        computerScore = outcome.ComputerScore;
        ended = outcome.GameEnded;
    }

    private static bool GiveButtonsSounds(IMatchScreen screen)
    {
        if (!screen.RockButton.IsLive())
        {
            return false;
        }

        foreach (var button in new[] { screen.RockButton, screen.PaperButton, screen.ScissorsButton, screen.RestartButton })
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
