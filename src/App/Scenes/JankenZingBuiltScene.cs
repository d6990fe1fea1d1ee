using Janken.Engine;
using Janken.Game.SceneBuilders;

namespace Janken.App.Scenes;

/// <summary>
/// The feedback game's standard screen built at run time by <see cref="ZingSceneSetup"/> on its first
/// frame: rounds play with their timed steps and no cut-ins, band or character (the builder makes none),
/// the main camera and, during a visit, the way back.
/// </summary>
public static class JankenZingBuiltScene
{
    public const string Name = "JankenZingBuilt";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        scene.CreateObject("ZingSceneSetup").AddComponent<ZingSceneSetup>().autoSetupOnStart = true;
        scene.CreateObject("HandKeys").AddComponent<HandKeyBindings>();
        scene.CreateObject("MatchLog").AddComponent<MatchLog>();
        scene.CreateObject("MatchSounds").AddComponent<MatchSounds>();

        GameSceneParts.AddMainCamera(scene, new Color(0.93f, 0.94f, 0.96f, 1f));

        GameSceneParts.AddStoryReturn(scene);
    }
}
