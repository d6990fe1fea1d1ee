using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using Janken.Game.SceneFlow;

namespace Janken.App.Scenes;

/// <summary>The pieces every game scene has: its main camera, with the ears and the music, and the way back to the story.</summary>
internal static class GameSceneParts
{
    /// <summary>The main camera, drawn over the story's sprite camera when the game is visited from the story.</summary>
    public static SceneObject AddMainCamera(Scene scene, Color clearColor)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        var view = camera.AddComponent<Camera>();
        view.ClearColor = clearColor;
        view.Depth = 1;
        camera.AddComponent<AudioListener>();
        GameSounds.AddGameMusic(camera);
        return camera;
    }

    /// <summary>
    /// During a visit, 物語に戻る on <paramref name="returnButton"/> (or the one the binding makes) adds the
    /// match's result and returns to the story's return label.
    /// </summary>
    public static VisitReturnBinding AddStoryReturn(Scene scene, Button? returnButton = null)
    {
        var exit = scene.CreateObject("StoryReturn");
        var transition = exit.AddComponent<SceneTransition>();
        transition.returnScenarioLabel = StoryScene.ReturnLabel;
        var binding = exit.AddComponent<VisitReturnBinding>();
        binding.transition = transition;
        binding.parameterAdder = exit.AddComponent<ParameterAdder>();
        binding.returnButton = returnButton;
        return binding;
    }
}
