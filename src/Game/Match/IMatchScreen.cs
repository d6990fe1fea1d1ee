using Janken.Engine.UI;

namespace Janken.Game.Match;

/// <summary>
/// The eight screen references and the round count every game controller holds. The match texts and
/// the scene builders' wiring by name work through this, so they are written once for all controllers.
/// Any reference may be missing or destroyed; users test each with <c>IsLive()</c>.
/// </summary>
public interface IMatchScreen
{
    Label? ResultText { get; set; }

    Label? PlayerScoreText { get; set; }

    Label? ComputerScoreText { get; set; }

    Label? RoundText { get; set; }

    Button? RockButton { get; set; }

    Button? PaperButton { get; set; }

    Button? ScissorsButton { get; set; }

    Button? RestartButton { get; set; }

    int MaxRounds { get; }
}
