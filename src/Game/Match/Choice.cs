namespace Janken.Game.Match;

/// <summary>A hand. Values outside the three are shown as "不明" and make the round a draw.</summary>
public enum Choice
{
    Rock = 0,
    Paper = 1,
    Scissors = 2,
}
