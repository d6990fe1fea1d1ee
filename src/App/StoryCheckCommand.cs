using Janken.App.Scenes;
using Janken.Story.Format;

namespace Janken.App;

/// <summary><c>--check-story FILE</c>: lints a scenario against the story scene's bindings without starting the game.</summary>
public static class StoryCheckCommand
{
    public static int Run(string path, TextWriter stdout, TextWriter stderr)
        => StoryCheck.Run(path, StoryDirector.BindingNames.ToArray(), stdout) == StoryCheck.ExitClean
            ? CommandLine.ExitOk
            : CommandLine.ExitUsage;
}
