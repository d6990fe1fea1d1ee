using Janken.Engine;

namespace Janken.App;

/// <summary>Runs the game in the desktop window.</summary>
public static class WindowRunner
{
    public static int Run(Runtime runtime, Options options, ScriptRun? script, TextWriter stderr)
    {
        stderr.WriteLine("janken: the window host is not built yet; use --headless.");
        return CommandLine.ExitUsage;
    }
}
