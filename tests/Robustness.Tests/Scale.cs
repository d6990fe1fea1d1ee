using System.Globalization;

namespace Janken.Robustness.Tests;

/// <summary>
/// How far the long checks go. A plain test run takes them as written; JANKEN_ROBUSTNESS_SCALE=10, which
/// .ci/run sets, runs ten times the monkey events, soak visits and fuzzed stories (the sizes bench/README.md
/// names). Anything that is not a whole number from 1 to 1000 counts as 1.
/// </summary>
internal static class Scale
{
    public const string Variable = "JANKEN_ROBUSTNESS_SCALE";

    public static int Factor { get; } =
        int.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 1000 ? n : 1;
}
