using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Rendering;
using Janken.Game.SceneBuilders;
using Janken.Game.SceneFlow;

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

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        var view = camera.AddComponent<Camera>();
        view.ClearColor = new Color(0.93f, 0.94f, 0.96f, 1f);
        view.Depth = 1;
        camera.AddComponent<AudioListener>();
        GameSounds.AddGameMusic(camera);

        var exit = scene.CreateObject("StoryReturn");
        var transition = exit.AddComponent<SceneTransition>();
        transition.returnScenarioLabel = StoryScene.ReturnLabel;
        var binding = exit.AddComponent<VisitReturnBinding>();
        binding.transition = transition;
        binding.parameterAdder = exit.AddComponent<ParameterAdder>();
    }
}
