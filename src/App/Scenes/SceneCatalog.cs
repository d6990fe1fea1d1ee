using Janken.Engine;

namespace Janken.App.Scenes;

/// <summary>Every scene of the game, registered by name, and the scene a plain start opens.</summary>
public static class SceneCatalog
{
    public static string StartScene => StoryScene.Name;

    public static void RegisterAll(SceneManager scenes)
    {
        StoryScene.Register(scenes);
        DemoScene.Register(scenes);
        UiDemoScene.Register(scenes);
        SampleScene.Register(scenes);
        JankenBasicScene.Register(scenes);
    }
}
