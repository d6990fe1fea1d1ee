namespace Janken.Game.SceneBuilders;

/// <summary>The object names of the standard game screen (the controllers are wired by these) and its prompt.</summary>
public static class StandardGameScreen
{
    public const string MainPanel = "MainPanel";
    public const string TitleText = "TitleText";
    public const string PlayerScore = "PlayerScore";
    public const string ComputerScore = "ComputerScore";
    public const string RoundText = "RoundText";
    public const string ResultText = "ResultText";
    public const string RockButton = "RockButton";
    public const string PaperButton = "PaperButton";
    public const string ScissorsButton = "ScissorsButton";
    public const string RestartButton = "RestartButton";

    /// <summary>The result line before the first round.</summary>
    public const string Prompt = "ジャンケンを選んでください！";

    /// <summary>MainPanel's children, in the order they are made.</summary>
    public static IReadOnlyList<string> ChildOrder { get; } =
        [TitleText, PlayerScore, ComputerScore, RoundText, ResultText, RockButton, PaperButton, ScissorsButton, RestartButton];
}
