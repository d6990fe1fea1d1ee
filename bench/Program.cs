/*
 * Runs the benchmarks named by the first argument, printing each result, and exits with 0, or with
 * 2 when the name is not in the table. A second argument equal to GameRun.ColdArgument is handled
 * first and ends the program after one play, so the table never runs on that path.
 */
using Janken.Bench;

// Benchmarks, one subcommand each; "all" runs every one in this process.
var which = args.Length > 0 ? args[0] : "all";
// The keys are both the accepted names and the choices listed in the error below. The lambdas are
// needed where Run has optional parameters, since such a method does not convert to
// Func<BenchResult> directly.
var benches = new Dictionary<string, Func<BenchResult>>
{
    ["runtime"] = () => RuntimeBench.Run(),
    ["ui"] = () => UiFrameBench.Run(),
    ["story-check"] = () => StoryCheckBench.Run(),
    ["story"] = () => StoryFrameBench.Run(),
    ["window"] = () => WindowBench.Run(),
    ["window-3d"] = () => CharacterWindowBench.Run(),
    ["window-story"] = () => StoryWindowBench.Run(),
    ["window-typing"] = () => LongPageTypingBench.Run(),
    ["match"] = () => MatchBench.Run(),
    ["visit"] = () => VisitBench.Run(),
    ["steady"] = () => SteadyScenesBench.Run(),
    ["animated"] = () => AnimatedTweensBench.Run(),
    ["zing"] = () => ZingEffectsBench.Run(),
    ["startup"] = () => StartupBench.Run(),
    ["scaling"] = () => ScalingBench.Run(),
    ["model"] = () => ModelFrameBench.Run(),
    ["story-3d"] = () => StoryCharacterBench.Run(),
    ["window-story-3d"] = () => StoryCharacterWindowBench.Run(),
    ["audio"] = () => AudioMixerBench.Run(),
    ["tools"] = () => ToolsBench.Run(),
    ["viewer"] = () => ViewerBench.Run(),
};

// A fresh process for one cold run: "visit --cold" plays once and prints its seconds.
if (args.Length > 1 && args[1] == GameRun.ColdArgument)
{
    Func<long>? cold = which switch
    {
        "visit" => VisitBench.Play,
        "match" => MatchBench.Play,
        _ => null,
    };
    // "all" also ends here, because a cold run is one play of one named game.
    if (cold is null)
    {
        Console.Error.WriteLine($"no cold run for '{which}'");
        return 2;
    }

    GameRun.PrintCold(cold);
    return 0;
}

if (which != "all" && !benches.ContainsKey(which))
{
    Console.Error.WriteLine($"unknown benchmark '{which}'; choose one of: all, {string.Join(", ", benches.Keys)}");
    return 2;
}

foreach (var (name, run) in benches)
{
    if (which == "all" || which == name)
    {
        Console.WriteLine(run());
    }
}

return 0;
