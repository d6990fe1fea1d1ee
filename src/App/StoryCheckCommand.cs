namespace Janken.App;

public static class StoryCheckCommand
{
    public static int Run(string path, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("janken: --check-story is not built yet.");
        return CommandLine.ExitUsage;
    }
}
