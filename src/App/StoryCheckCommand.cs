using Janken.App.Scenes;
using Janken.Engine.Audio;
using Janken.Story.Format;

namespace Janken.App;

/// <summary><c>--check-story FILE</c>: lints a scenario against the story scene's bindings without starting the game.</summary>
public static class StoryCheckCommand
{
    /// <summary>Findings go to <paramref name="stdout"/>; a file that is not there is a bad command line, said on <paramref name="stderr"/> like the other options' files.</summary>
    public static int Run(string path, TextWriter stdout, TextWriter stderr)
    {
        if (!File.Exists(path))
        {
            stderr.WriteLine($"janken: --check-story: cannot read '{path}': no such file.");
            return CommandLine.ExitUsage;
        }

        var content = StoryScene.ContentRoot;
        return StoryCheck.Run(path, StoryDirector.BindingNames.ToArray(), stdout, clip => AudioClips.FileExists(content, clip)) == StoryCheck.ExitClean
            ? CommandLine.ExitOk
            : CommandLine.ExitUsage;
    }
}
