using System.Numerics;
using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using Janken.Game.SceneFlow;
using Janken.Story;
using Janken.Story.Format;

namespace Janken.App.Scenes;

/// <summary>
/// The story scene the game starts in: the story engine playing the scenario, the sprite camera with its
/// listener, the persistent scene loader manager, the entry that takes the player to the game, and a
/// guard that hides the story's backdrop while the game is on top.
/// </summary>
public static class StoryScene
{
    public const string Name = SceneLoaderManager.StartSceneName;
    public const string GameSceneName = JankenBasicScene.Name;
    public const string AnimatedGameSceneName = JankenAnimatedScene.Name;
    public const string ZingGameSceneName = JankenZingScene.Name;
    public const string ReturnLabel = "return_from_game";

    /// <summary>The folder the game's files ship in, next to the executable; clip paths are relative to it.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Where the scenario ships.</summary>
    public static string ScenarioPath => Path.Combine(ContentRoot, "story", "start.story");


    /// <summary>Characters per second the story types at unless the player chose another speed.</summary>
    public const float DefaultTextSpeed = 40f;

    /// <param name="textSpeed">Characters per second; 0 shows each page at once.</param>
    /// <param name="storyFile">The scenario to play instead of the shipped one (an author's copy).</param>
    /// <param name="watchStory">Reload the scenario whenever its file is saved (Shift+R reloads in any case).</param>
    public static void Register(SceneManager scenes, float textSpeed = DefaultTextSpeed, string? storyFile = null, bool watchStory = false)
        => scenes.Register(Name, scene => Build(scene, textSpeed, storyFile ?? ScenarioPath, watchStory));

    /// <summary>
    /// Starts reading and checking the scenario (<paramref name="storyFile"/>, or the shipped one) in the
    /// background, for the story engine's load in <see cref="Build"/>.
    /// </summary>
    public static void PreloadScenario(string? storyFile = null)
        => ScenarioPreload.Start(storyFile ?? ScenarioPath, StoryDirector.BindingNames, StoryDirector.Requirements, StoryCharacters.TemplateNames);

    private static void Build(Scene scene, float textSpeed, string storyFile, bool watchStory)
    {
        GameSounds.Prefetch(Runtime.Current.Audio.Clips);
        StoryCharacters.Prefetch(CharacterStageScene.ModelPath);
        scene.CreateObject("SceneLoaderManager").AddComponent<SceneLoaderManager>();

        var spriteCamera = scene.CreateObject("SpriteCamera");
        var spriteView = spriteCamera.AddComponent<Camera>();
        spriteView.ClearColor = new Color(0.035f, 0.045f, 0.13f, 1f);

        // The story's models are drawn by their own cameras into their pictures, not straight onto the screen.
        spriteView.CullingMask = ~(1 << StoryCharacters.ModelLayer);
        spriteCamera.AddComponent<AudioListener>();

        var events = scene.CreateObject("EventSystem");
        events.AddComponent<UiEventSystem>();
        events.AddComponent<PointerInputModule>();

        var backdrop = HarbourBackdrop.Build();

        // On the backdrop, which the guard hides during a game: the story's music stops with it and starts
        // again when the player comes back.
        var music = backdrop.AddComponent<AudioSource>();
        music.ClipPath = GameSounds.StoryMusic;
        music.Bus = AudioBus.Music;
        music.Loop = true;
        music.Volume = 0.55f;
        music.PlayOnEnable = true;

        var loaderObject = scene.CreateObject("SceneLoader");
        var loader = loaderObject.AddComponent<SceneLoader>();
        loader.topDownSceneName = GameSceneName;
        loader.returnScenarioLabel = ReturnLabel;

        var animatedLoader = scene.CreateObject("AnimatedSceneLoader").AddComponent<SceneLoader>();
        animatedLoader.topDownSceneName = AnimatedGameSceneName;
        animatedLoader.returnScenarioLabel = ReturnLabel;

        var zingLoader = scene.CreateObject("ZingSceneLoader").AddComponent<SceneLoader>();
        zingLoader.topDownSceneName = ZingGameSceneName;
        zingLoader.returnScenarioLabel = ReturnLabel;

        var viewerLoader = scene.CreateObject("ViewerSceneLoader").AddComponent<SceneLoader>();
        viewerLoader.topDownSceneName = CharacterViewerScene.Name;
        viewerLoader.returnScenarioLabel = CharacterViewerScene.ReturnLabel;

        var engineObject = scene.CreateObject("TaleEngine");
        engineObject.AddComponent<TaleEngine>();
        var director = engineObject.AddComponent<StoryDirector>();
        director.scenarioPath = storyFile;
        director.sceneLoader = loader;
        director.animatedSceneLoader = animatedLoader;
        director.zingSceneLoader = zingLoader;
        director.viewerSceneLoader = viewerLoader;
        director.charactersPerSecond = textSpeed;
        var reloader = engineObject.AddComponent<StoryReloader>();
        reloader.FilePath = storyFile;
        reloader.WatchFile = watchStory;

        scene.CreateObject("SoundSettings").AddComponent<SoundSettingsPanel>();

        var guard = scene.CreateObject("AutoSceneObjectManager").AddComponent<AutoSceneObjectManager>();
        guard.kairoSceneName = Name;
        guard.targetObjects.Add(backdrop);
    }
}
