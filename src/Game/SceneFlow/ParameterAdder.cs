/*
 * Parameterless debug actions each fix an amount and share one private method, which reads the
 * parameter from the story engine, adds to it and writes it back, logging the outcome.
 */
using Janken.Engine;
using Janken.Engine.Debugging;
using Janken.Story;

namespace Janken.Game.SceneFlow;

/// <summary>Raises the story parameter RockPaperScissors by 1, 2 or 3 from a scene binding.</summary>
public sealed class ParameterAdder : Behaviour
{
    public const string ParameterName = "RockPaperScissors";

    [DebugAction("RockPaperScissors +1")]
    public void AddRockPaperScissors1() => AddRockPaperScissors(1);

    [DebugAction("RockPaperScissors +2")]
    public void AddRockPaperScissors2() => AddRockPaperScissors(2);

    [DebugAction("RockPaperScissors +3")]
    public void AddRockPaperScissors3() => AddRockPaperScissors(3);

    private void AddRockPaperScissors(int amount)
    {
        var log = Runtime.Log;
        log.Info($"[ParameterAdder] RockPaperScissors +{amount}");
        try
        {
            // Looked up on each call, so no engine reference is kept between calls.
            var engine = Runtime.FindFirstOfType<TaleEngine>();
            if (engine is null)
            {
                log.Warning("[ParameterAdder] TaleEngineが見つかりません");
                return;
            }

            var before = engine.Parameters.GetInt(ParameterName);
            // Wraps on overflow instead of throwing, even in a checked build: 2147483647 + 1 gives
            // -2147483648.
            var after = unchecked(before + amount);
            engine.Parameters.SetInt(ParameterName, after);
            log.Info($"[ParameterAdder] 回廊のRockPaperScissors: {before} → {after}");
        }
        catch (Exception ex)
        {
            // A failed read or write ends as a log line, so the binding that called sees no
            // exception.
            log.Error("[ParameterAdder] 回廊のパラメーター変更エラー: " + ex.Message);
        }
    }
}
