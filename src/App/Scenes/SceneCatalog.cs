using Janken.Engine;

namespace Janken.App.Scenes;

/// <summary>Every scene of the game, registered by name, and the scene a plain start opens.</summary>
public static class SceneCatalog
{
    public static string StartScene => StoryScene.Name;

    /// <param name="textSpeed">The story's typing speed in characters per second (0: whole pages at once).</param>
    /// <param name="storyFile">The story to play instead of the shipped one.</param>
    /// <param name="watchStory">Reload the story when its file is saved.</param>
    public static void RegisterAll(SceneManager scenes, float textSpeed = StoryScene.DefaultTextSpeed, string? storyFile = null, bool watchStory = false)
    {
        StoryScene.Register(scenes, textSpeed, storyFile, watchStory);
        DemoScene.Register(scenes);
        UiDemoScene.Register(scenes);
        SampleScene.Register(scenes);
        JankenBasicScene.Register(scenes);
        JankenAnimatedScene.Register(scenes);
        JankenAnimatedBuiltScene.Register(scenes);
        CharacterStageScene.Register(scenes);
        JankenZingScene.Register(scenes);
        JankenZingBuiltScene.Register(scenes);
        CharacterViewerScene.Register(scenes);
    }

    /// <summary>
    /// Starts, off this thread, the file work that <paramref name="start"/>'s build needs first, while the
    /// program opens its window: the story's scenario (<paramref name="storyFile"/>, or the shipped one) is
    /// read and checked by the time the story engine loads it.
    /// </summary>
    public static void Prepare(string start, string? storyFile = null)
    {
        if (start == StoryScene.Name)
        {
            StoryScene.PreloadScenario(storyFile);
        }
    }
}
