using Janken.Engine;
using Janken.Game.SceneBuilders;

namespace Janken.App.Scenes;

/// <summary>
/// The plain game built entirely at run time by <see cref="SetupGameObject"/>, with the main camera, an
/// outline on the built result line and, when it is visited from the story, the way back.
/// </summary>
public static class JankenBasicScene
{
    public const string Name = "JankenBasic";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        scene.CreateObject("SetupGameObject").AddComponent<SetupGameObject>();
        scene.CreateObject("HandKeys").AddComponent<HandKeyBindings>();
        scene.CreateObject("ResultOutline").AddComponent<ResultOutlineBinding>();
        scene.CreateObject("MatchSounds").AddComponent<MatchSounds>();

        GameSceneParts.AddMainCamera(scene, new Color(0.93f, 0.94f, 0.96f, 1f));

        GameSceneParts.AddStoryReturn(scene);
    }
}
