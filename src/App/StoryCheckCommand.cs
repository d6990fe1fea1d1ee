using Janken.App.Scenes;
using Janken.Engine.Audio;
using Janken.Engine.IO;
using Janken.Story.Format;

namespace Janken.App;

/// <summary><c>--check-story FILE</c>: lints a scenario against the story scene's bindings and what they need, and its voices against the content folder, without starting the game.</summary>
public static class StoryCheckCommand
{
    /// <summary>
    /// Findings go to <paramref name="stdout"/>; a file that is not there or cannot be read as a story (a
    /// device, a pipe, over the size limit) is a bad command line, said on <paramref name="stderr"/> like the other options' files.
    /// </summary>
    public static int Run(string path, TextWriter stdout, TextWriter stderr)
    {
        if (!File.Exists(path))
        {
            stderr.WriteLine($"janken: --check-story: cannot read '{path}': no such file.");
            return CommandLine.ExitUsage;
        }

        byte[] bytes;
        try
        {
            bytes = InputFile.ReadBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"janken: --check-story: cannot read '{path}': {ex.Message}");
            return CommandLine.ExitUsage;
        }

        var result = ScenarioBytes.Check(bytes, path, StoryDirector.BindingNames.ToArray(), StoryDirector.Requirements, StoryCharacters.TemplateNames.ToArray());
        var content = StoryScene.ContentRoot;
        result = VoiceFileCheck.Apply(result, ScenarioBytes.Decode(bytes, []), clip => AudioClips.FileExists(content, clip));
        result.WriteTo(stdout);
        return result.HasErrors ? CommandLine.ExitUsage : CommandLine.ExitOk;
    }
}
