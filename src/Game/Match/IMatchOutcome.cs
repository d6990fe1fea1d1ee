namespace Janken.Game.Match;

/// <summary>Where a controller's match stands: what scene bindings read to record the outcome once it has ended.</summary>
public interface IMatchOutcome
{
    int PlayerScore { get; }

    int ComputerScore { get; }

    bool GameEnded { get; }
}
