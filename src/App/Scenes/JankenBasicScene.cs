using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Rendering;
using Janken.Game.SceneBuilders;
using Janken.Game.SceneFlow;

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

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        var view = camera.AddComponent<Camera>();
        view.ClearColor = new Color(0.93f, 0.94f, 0.96f, 1f);

        // Over the story's sprite camera when the game is visited from the story.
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
