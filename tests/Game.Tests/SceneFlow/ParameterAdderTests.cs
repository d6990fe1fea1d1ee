/*
 * Runs ParameterAdder's three methods against a story engine in different states and compares the
 * complete log and the stored value. Each row gives the starting story, the amounts to add in
 * order, the expected lines and the integer left afterwards, or null where there is none to read.
 * The test builds the engine from the row, collects the engine's own error message if one is
 * expected, and clears the log before the calls.
 */
using Janken.Engine;
using Janken.Game.SceneFlow;
using Janken.Story;

namespace Janken.Game.Tests.SceneFlow;

public class ParameterAdderTests
{
    /// <summary>
    /// Replaced at run time by the engine's actual message, so the rows do not depend on its
    /// wording.
    /// </summary>
    private const string Failure = "{failure}";

    /// <summary>
    /// The story before the calls: an integer value, "none" (no engine), "inactive" (engine object switched
    /// off), "string" (the parameter holds text) or "missing" (no such parameter). Expected lines start
    /// with I, W or E for their level; {failure} stands for the story engine's own message.
    /// </summary>
    public static TheoryData<string, int[], string[], int?> Cases => new()
    {
        { "5", [3], ["I [ParameterAdder] RockPaperScissors +3", "I [ParameterAdder] 回廊のRockPaperScissors: 5 → 8"], 8 },
        { "5", [1], ["I [ParameterAdder] RockPaperScissors +1", "I [ParameterAdder] 回廊のRockPaperScissors: 5 → 6"], 6 },
        {
            "0", [2, 2],
            [
                "I [ParameterAdder] RockPaperScissors +2", "I [ParameterAdder] 回廊のRockPaperScissors: 0 → 2",
                "I [ParameterAdder] RockPaperScissors +2", "I [ParameterAdder] 回廊のRockPaperScissors: 2 → 4",
            ],
            4
        },
        { "2147483647", [1], ["I [ParameterAdder] RockPaperScissors +1", "I [ParameterAdder] 回廊のRockPaperScissors: 2147483647 → -2147483648"], int.MinValue },
        { "none", [3], ["I [ParameterAdder] RockPaperScissors +3", "W [ParameterAdder] TaleEngineが見つかりません"], null },
        { "inactive", [2], ["I [ParameterAdder] RockPaperScissors +2", "W [ParameterAdder] TaleEngineが見つかりません"], 5 },
        { "string", [3], ["I [ParameterAdder] RockPaperScissors +3", "E [ParameterAdder] 回廊のパラメーター変更エラー: " + Failure], null },
        { "missing", [1], ["I [ParameterAdder] RockPaperScissors +1", "E [ParameterAdder] 回廊のパラメーター変更エラー: " + Failure], null },
    };

    /// <summary>
    /// The amount is logged before the engine is looked for, so even the rows without a change
    /// start with that line. Repeated calls build on each other: 0 → 2 → 4. Adding 1 to 2147483647
    /// wraps round to -2147483648 without an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EachCallLogsTheAmountThenTheChangeOrWhyThereWasNone(string story, int[] calls, string[] expected, int? after)
    {
        using var world = new World();
        TaleEngine? engine = null;
        if (story != "none")
        {
            engine = world.Add<TaleEngine>("TaleEngine");
            var declaration = story switch
            {
                "string" => "param RockPaperScissors = \"五\"",
                "missing" => "param Other = 5",
                "inactive" => "param RockPaperScissors = 5",
                _ => "param RockPaperScissors = " + story,
            };
            Assert.True(engine.Load(declaration + "\n*start\n: …\n", "adder.story"));
            // Switched off only after loading, so the inactive engine really holds the 5 that must
            // be unchanged at the end.
            engine.Object.SetActive(story != "inactive");
        }

        // Reading text or an unknown name as an integer raises the same message that the adder is
        // expected to log. The other rows have no placeholder to replace.
        var failure = story is "string" or "missing"
            ? Assert.ThrowsAny<Exception>(() => engine!.Parameters.GetInt("RockPaperScissors")).Message
            : string.Empty;
        var adder = world.Add<ParameterAdder>("ParameterAdder");
        world.Log.Clear();

        foreach (var amount in calls)
        {
            Action add = amount switch
            {
                1 => adder.AddRockPaperScissors1,
                2 => adder.AddRockPaperScissors2,
                _ => adder.AddRockPaperScissors3,
            };
            add();
        }

        Assert.Equal(
            expected.Select(e => e.Replace(Failure, failure, StringComparison.Ordinal)),
            world.Log.Entries.Select(e => $"{e.Level.ToString()[0]} {e.Message}"));
        if (after is { } value)
        {
            Assert.Equal(value, engine!.Parameters.GetInt("RockPaperScissors"));
        }
        else if (story == "string")
        {
            Assert.Equal("五", engine!.Parameters.GetString("RockPaperScissors"));
        }
    }
}
