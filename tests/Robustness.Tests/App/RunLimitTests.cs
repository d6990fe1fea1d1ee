/*
 * Plays a script in-process through CommandLine.Run under several limits, then reads the log to
 * see which of its clicks were reached. The clicks at 59 and 61 seconds sit on either side of the
 * minute, so the names found in the log show where the run was cut off.
 */
using Janken.App;

namespace Janken.Robustness.Tests.App;

/// <summary>A headless run always ends: a script that waits for longer than a minute is cut off there unless a limit says otherwise.</summary>
public sealed class RunLimitTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("janken-limit-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// At 0.25 seconds a frame, 30 frames end at 7.5 seconds, before either click; 70 seconds pass
    /// both.
    /// </summary>
    [Theory]
    [InlineData("--fixed-dt 0.25", true, false)]
    [InlineData("--fixed-dt 0.25 --seconds 70", true, true)]
    [InlineData("--fixed-dt 0.25 --frames 30", false, false)]
    [InlineData("--seconds 60 --fixed-dt 1", true, false)]
    public void AScriptThatWaitsLongerIsCutOffAtTheDefaultMinute(string limit, bool reachesMinute, bool passesMinute)
    {
        var script = Path.Combine(folder, "late.txt");
        var log = Path.Combine(folder, "run.log");
        File.WriteAllText(script, "at 59 click BeforeTheMinute\nat 61 click AfterTheMinute\nat 62 key Space hold 3600\nat 3600 quit\n");

        // The split makes separate arguments of a limit with several options, so the temp path
        // must hold no space.
        var args = $"--headless --script {script} --log {log} {limit}".Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var exit = CommandLine.Run(args, new StringWriter(), new StringWriter());

        Assert.Equal(CommandLine.ExitOk, exit);
        var text = File.ReadAllText(log);
        Assert.Equal(reachesMinute, text.Contains("BeforeTheMinute", StringComparison.Ordinal));
        Assert.Equal(passesMinute, text.Contains("AfterTheMinute", StringComparison.Ordinal));
    }
}
