namespace Janken.Story.Tests;

/// <summary>Scenarios shared by several tests.</summary>
internal static class Stories
{
    /// <summary>The shape of the real story: a question, a visit to the game, a branch on the result.</summary>
    public const string Visit = """
        # じゃんけんの物語
        character host "ミナ"
        param RockPaperScissors = 0
        param PlayerName = "あなた"
        entry return_from_game

        *start
        host: こんにちは、{PlayerName}！
          じゃんけんで遊ばない？
        : 風が心地よい午後だった。
        choice
          - "じゃんけんをする" -> play
          - "やめておく" -> bye

        *play
        host: よし、三回勝負ね！
        call StartGame
        wait

        *return_from_game
        if RockPaperScissors >= 3 -> win
        host: 今回は{RockPaperScissors}点だったね。
        jump bye

        *win
        voice "voice/host_win.ogg"
        host: すごい！完全勝利だね！

        *bye
        host: またね！
        end
        """;
}
