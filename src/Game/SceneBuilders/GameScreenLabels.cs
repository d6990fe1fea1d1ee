namespace Janken.Game.SceneBuilders;

/// <summary>The title and button labels of a standard game screen; the builders differ only in these.</summary>
public sealed record GameScreenLabels(string Title, string Rock, string Paper, string Scissors, string Restart)
{
    /// <summary>The plain screen's texts.</summary>
    public static GameScreenLabels Basic { get; } = new("ジャンケンゲーム", "グー", "パー", "チョキ", "リスタート");
}
