using System.Diagnostics;

namespace Janken.Robustness.Tests.App;

/// <summary>
/// Runs the built game as its own process through the shell, so a test can close or fill its standard
/// streams the way a launcher might. A run that does not end within the bound is killed and fails the test.
/// </summary>
internal static class ChildRun
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "janken");

    /// <summary>Runs "janken ARGS REDIRECTIONS" under /bin/sh; returns the exit status and what reached the two streams.</summary>
    public static (int Exit, string Stdout, string Stderr) Run(string arguments, string redirections = "", string? stdin = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"exec \"$0\" {arguments} {redirections}");
        start.ArgumentList.Add(Executable);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start /bin/sh");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (stdin is not null)
        {
            process.StandardInput.Write(stdin);
        }

        process.StandardInput.Close();
        if (!process.WaitForExit(Bound))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"janken {arguments} {redirections} did not end within {Bound.TotalSeconds} s");
        }

        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
