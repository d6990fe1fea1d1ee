using Janken.Engine;
using Janken.Game.SceneBuilders;

namespace Janken.App.Scenes;

/// <summary>
/// The animated game built entirely at run time by <see cref="SimpleAnimatedSceneSetup"/> on its first
/// frame (the standard screen, with its entrances), the main camera and, during a visit, the way back.
/// </summary>
public static class JankenAnimatedBuiltScene
{
    public const string Name = "JankenAnimatedBuilt";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        scene.CreateObject("SimpleAnimatedSceneSetup").AddComponent<SimpleAnimatedSceneSetup>().autoSetupOnStart = true;
        scene.CreateObject("HandKeys").AddComponent<HandKeyBindings>();
        scene.CreateObject("MatchLog").AddComponent<MatchLog>();
        scene.CreateObject("MatchSounds").AddComponent<MatchSounds>();

        GameSceneParts.AddMainCamera(scene, new Color(0.93f, 0.94f, 0.96f, 1f));

        GameSceneParts.AddStoryReturn(scene);
    }
}
