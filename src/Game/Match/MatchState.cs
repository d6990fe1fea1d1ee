using Janken.Engine;

namespace Janken.Game.Match;

/// <summary>
/// Scores, round counter and the ended flag of one match, and the steps every controller shares:
/// starting a match, writing the score/round/result/end lines, ending a match. Each step writes only
/// to the references of the <see cref="IMatchScreen"/> that are present.
/// </summary>
/// <remarks>
/// The controllers differ only in when they call these steps (at once, or from timed sequences).
/// </remarks>
public sealed class MatchState
{
    public int PlayerScore { get; private set; }

    public int ComputerScore { get; private set; }

    /// <summary>The round the next press plays, 1-based; maxRounds + 1 once the last round is over.</summary>
    public int CurrentRound { get; private set; } = 1;

    public bool GameEnded { get; private set; }

    /// <summary>How many matches have been started; tells one ended match from the next.</summary>
    public int MatchesStarted { get; private set; }

    /// <summary>
    /// Starts a match: scores 0, round 1, not ended; the score and round lines rewritten, the choice
    /// buttons interactable, the restart button hidden. The result line keeps what it shows.
    /// </summary>
    public void Initialize(IMatchScreen screen)
    {
        PlayerScore = 0;
        ComputerScore = 0;
        CurrentRound = 1;
        GameEnded = false;
        MatchesStarted++;
        UpdateUI(screen);
        SetButtonsInteractable(screen, true);
        SetRestartVisible(screen, false);
    }

    /// <summary>The round's point: a win to the player, a loss to the computer, nothing otherwise.</summary>
    public void UpdateScores(ChoiceResult result)
    {
        if (result == ChoiceResult.Win)
        {
            PlayerScore++;
        }
        else if (result == ChoiceResult.Lose)
        {
            ComputerScore++;
        }
    }

    /// <summary>Rewrites the two score lines and the round line; colours stay.</summary>
    public void UpdateUI(IMatchScreen screen)
    {
        var player = screen.PlayerScoreText;
        if (player.IsLive())
        {
            player.Text = MatchRules.PlayerScoreLine(PlayerScore);
        }

        var computer = screen.ComputerScoreText;
        if (computer.IsLive())
        {
            computer.Text = MatchRules.ComputerScoreLine(ComputerScore);
        }

        var round = screen.RoundText;
        if (round.IsLive())
        {
            round.Text = MatchRules.RoundLine(CurrentRound, screen.MaxRounds);
        }
    }

    /// <summary>Writes the result line of the round just played, in the result's colour.</summary>
    public void DisplayResult(IMatchScreen screen, Choice player, Choice computer, ChoiceResult result)
    {
        var label = screen.ResultText;
        if (!label.IsLive())
        {
            return;
        }

        var line = MatchRules.ResultLine(CurrentRound, player, computer, result);
        if (line is not null)
        {
            label.Text = line;
            label.Color = MatchRules.ResultColor(result);
        }
    }

    /// <summary>Moves the counter on and rewrites the lines; true when that was the match's last round.</summary>
    public bool AdvanceRound(IMatchScreen screen)
    {
        CurrentRound++;
        UpdateUI(screen);
        return CurrentRound > screen.MaxRounds;
    }

    /// <summary>Ends the match: <see cref="MarkEnded"/>, then <see cref="WriteEndLine"/>.</summary>
    public void EndGame(IMatchScreen screen)
    {
        MarkEnded(screen);
        WriteEndLine(screen);
    }

    /// <summary>Ended; choice buttons off, restart button shown. The round line is left at maxRounds + 1.</summary>
    public void MarkEnded(IMatchScreen screen)
    {
        GameEnded = true;
        SetButtonsInteractable(screen, false);
        SetRestartVisible(screen, true);
    }

    /// <summary>The end-of-match line and its colour from the final scores.</summary>
    public void WriteEndLine(IMatchScreen screen)
    {
        var label = screen.ResultText;
        if (label.IsLive())
        {
            label.Text = MatchRules.EndLine(PlayerScore, ComputerScore);
            label.Color = MatchRules.EndColor(PlayerScore, ComputerScore);
        }
    }

    /// <summary>The three choice buttons (never the restart button).</summary>
    public static void SetButtonsInteractable(IMatchScreen screen, bool interactable)
    {
        var rock = screen.RockButton;
        if (rock.IsLive())
        {
            rock.Interactable = interactable;
        }

        var paper = screen.PaperButton;
        if (paper.IsLive())
        {
            paper.Interactable = interactable;
        }

        var scissors = screen.ScissorsButton;
        if (scissors.IsLive())
        {
            scissors.Interactable = interactable;
        }
    }

    /// <summary>Activates or deactivates the restart button's scene object.</summary>
    public static void SetRestartVisible(IMatchScreen screen, bool visible)
    {
        var restart = screen.RestartButton;
        if (restart.IsLive())
        {
            restart.Object.SetActive(visible);
        }
    }
}
