namespace Janken.Game.Match;

/// <summary>Where a controller's match stands: what scene bindings read to follow a match and record its outcome.</summary>
public interface IMatchOutcome
{
    /// <summary>Matches started so far (the first frame starts one, each restart another).</summary>
    int MatchesStarted { get; }

    /// <summary>The round the next press plays; maxRounds + 1 after the match.</summary>
    int CurrentRound { get; }

    int PlayerScore { get; }

    int ComputerScore { get; }

    bool GameEnded { get; }
}
