namespace Janken.Robustness.Tests.App;

/// <summary>What the console shows of the log: everything in a plain headless run, warnings and errors once a log file has it all.</summary>
public sealed class ConsoleLogTests : IDisposable
{
    private const string Build = "--headless --scene JankenBasic --frames 5";
    private const string Information = "GameManagerを作成しました";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "janken-console-log", Guid.NewGuid().ToString("N"));

    public ConsoleLogTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void WithALogFileTheConsoleKeepsToWarningsAndErrorsAndTheFileHasEverything()
    {
        var log = Path.Combine(folder, "run.log");

        var (plainExit, plainOut, _) = ChildRun.Run(Build);
        var (exit, stdout, stderr) = ChildRun.Run($"{Build} --log {log}");

        Assert.Equal((0, 0), (plainExit, exit));
        Assert.Contains(Information, plainOut, StringComparison.Ordinal);
        Assert.DoesNotContain(Information, stdout + stderr, StringComparison.Ordinal);
        Assert.Contains(Information, File.ReadAllText(log), StringComparison.Ordinal);
    }
}
