using Janken.Engine;

namespace Janken.Game.Match;

/// <summary>
/// The rules of a round and every text and colour of a match, written once for the three game
/// controllers (plain, feedback-driven, animated) and the menu panels.
/// </summary>
/// <remarks>
/// Pure computations: no state, no references to the screen. <see cref="MatchState"/> applies them
/// to a controller's texts and buttons.
/// </remarks>
public static class MatchRules
{
    public const string PlayerScoreFormat = "あなた: {0}";
    public const string ComputerScoreFormat = "コンピューター: {0}";
    public const string RoundFormat = "ラウンド: {0}/{1}";
    public const string UnknownChoiceText = "不明";
    public const string NoGamesPlayedText = "まだゲームをプレイしていません";

    /// <summary>Green, for a win.</summary>
    public static Color WinColor => Color.Green;

    /// <summary>Red, for a loss.</summary>
    public static Color LoseColor => Color.Red;

    /// <summary>Yellow (235/255 green, 4/255 blue), for a draw.</summary>
    public static Color DrawColor => Color.Yellow;

    /// <summary>The computer's pick: uniform over the three hands. The game never seeds the source.</summary>
    public static Choice GetComputerChoice(RandomSource random) => (Choice)random.Range(0, 3);

    /// <summary>The round's outcome for the player; equal hands, and any unknown hand, draw.</summary>
    public static ChoiceResult DetermineWinner(Choice player, Choice computer)
    {
        if (player == computer)
        {
            return ChoiceResult.Draw;
        }

        return (player, computer) switch
        {
            (Choice.Rock, Choice.Scissors) => ChoiceResult.Win,
            (Choice.Rock, Choice.Paper) => ChoiceResult.Lose,
            (Choice.Paper, Choice.Rock) => ChoiceResult.Win,
            (Choice.Paper, Choice.Scissors) => ChoiceResult.Lose,
            (Choice.Scissors, Choice.Paper) => ChoiceResult.Win,
            (Choice.Scissors, Choice.Rock) => ChoiceResult.Lose,
            _ => ChoiceResult.Draw,
        };
    }

    /// <summary>The hand's name as shown on screen.</summary>
    public static string GetChoiceText(Choice choice) => choice switch
    {
        Choice.Rock => "グー",
        Choice.Paper => "パー",
        Choice.Scissors => "チョキ",
        _ => UnknownChoiceText,
    };

    /// <summary>The colour of a round's or a match's result; white for a value outside the three.</summary>
    public static Color ResultColor(ChoiceResult result) => result switch
    {
        ChoiceResult.Win => WinColor,
        ChoiceResult.Lose => LoseColor,
        ChoiceResult.Draw => DrawColor,
        _ => Color.White,
    };

    public static string PlayerScoreLine(int playerScore) => Format(PlayerScoreFormat, playerScore);

    public static string ComputerScoreLine(int computerScore) => Format(ComputerScoreFormat, computerScore);

    public static string RoundLine(int currentRound, int maxRounds) => Format(RoundFormat, currentRound, maxRounds);

    /// <summary>The round's result line, or null for a result outside the three (the line is then left as it is).</summary>
    public static string? ResultLine(int round, Choice player, Choice computer, ChoiceResult result)
    {
        var format = result switch
        {
            ChoiceResult.Win => "ラウンド {0}: あなたの勝ち！\nあなた: {1} vs コンピューター: {2}",
            ChoiceResult.Lose => "ラウンド {0}: コンピューターの勝ち！\nあなた: {1} vs コンピューター: {2}",
            ChoiceResult.Draw => "ラウンド {0}: 引き分け！\nあなた: {1} vs コンピューター: {2}",
            _ => null,
        };

        return format is null ? null : Format(format, round, GetChoiceText(player), GetChoiceText(computer));
    }

    /// <summary>Who won the match, from the final scores.</summary>
    public static ChoiceResult MatchOutcome(int playerScore, int computerScore)
        => playerScore > computerScore ? ChoiceResult.Win
            : playerScore < computerScore ? ChoiceResult.Lose
            : ChoiceResult.Draw;

    /// <summary>The end-of-match line; the game-over panel writes the very same text.</summary>
    public static string EndLine(int playerScore, int computerScore)
    {
        var verdict = MatchOutcome(playerScore, computerScore) switch
        {
            ChoiceResult.Win => "あなたの勝利！",
            ChoiceResult.Lose => "コンピューターの勝利！",
            _ => "引き分け！",
        };

        return Format("ゲーム終了！{0}\n最終スコア: {1} - {2}", verdict, playerScore, computerScore);
    }

    /// <summary>The colour of the end-of-match line.</summary>
    public static Color EndColor(int playerScore, int computerScore) => ResultColor(MatchOutcome(playerScore, computerScore));

    /// <summary>Match statistics, four lines, or <see cref="NoGamesPlayedText"/> before the first recorded match.</summary>
    public static string Statistics(int playerWins, int computerWins, int draws)
    {
        var total = playerWins + computerWins + draws;
        if (total == 0)
        {
            return NoGamesPlayedText;
        }

        return Format("総ゲーム数: {0}\n", total)
            + Format("あなたの勝利: {0}\n", playerWins)
            + Format("コンピューターの勝利: {0}\n", computerWins)
            + Format("引き分け: {0}", draws);
    }

    private static string Format(string format, params object[] args)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
}
