namespace Janken.Game.Match;

/// <summary>A round's outcome from the player's side.</summary>
public enum ChoiceResult
{
    Win = 0,
    Lose = 1,
    Draw = 2,
}
