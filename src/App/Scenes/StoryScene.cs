using System.Numerics;
using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using Janken.Game.SceneFlow;
using Janken.Story;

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
    public const string ReturnLabel = "return_from_game";

    /// <summary>The folder the game's files ship in, next to the executable; clip paths are relative to it.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Where the scenario ships.</summary>
    public static string ScenarioPath => Path.Combine(ContentRoot, "story", "start.story");


    /// <summary>Characters per second the story types at unless the player chose another speed.</summary>
    public const float DefaultTextSpeed = 40f;

    /// <param name="textSpeed">Characters per second; 0 shows each page at once.</param>
    public static void Register(SceneManager scenes, float textSpeed = DefaultTextSpeed)
        => scenes.Register(Name, scene => Build(scene, textSpeed));

    private static void Build(Scene scene, float textSpeed)
    {
        GameSounds.Load(Runtime.Current.Audio.Clips);
        new SceneObject("SceneLoaderManager").AddComponent<SceneLoaderManager>();

        var spriteCamera = new SceneObject("SpriteCamera");
        spriteCamera.AddComponent<Camera>().ClearColor = new Color(0.08f, 0.09f, 0.2f, 1f);
        spriteCamera.AddComponent<AudioListener>();

        var events = new SceneObject("EventSystem");
        events.AddComponent<UiEventSystem>();
        events.AddComponent<PointerInputModule>();

        var backdrop = BuildBackdrop();

        // On the backdrop, which the guard hides during a game: the story's music stops with it and starts
        // again when the player comes back.
        var music = backdrop.AddComponent<AudioSource>();
        music.ClipPath = GameSounds.StoryMusic;
        music.Bus = AudioBus.Music;
        music.Loop = true;
        music.Volume = 0.55f;
        music.PlayOnEnable = true;

        var loaderObject = new SceneObject("SceneLoader");
        var loader = loaderObject.AddComponent<SceneLoader>();
        loader.topDownSceneName = GameSceneName;
        loader.returnScenarioLabel = ReturnLabel;

        var engineObject = new SceneObject("TaleEngine");
        engineObject.AddComponent<TaleEngine>();
        var director = engineObject.AddComponent<StoryDirector>();
        director.scenarioPath = ScenarioPath;
        director.sceneLoader = loader;
        director.charactersPerSecond = textSpeed;

        new SceneObject("SoundSettings").AddComponent<SoundSettingsPanel>();

        var guard = new SceneObject("AutoSceneObjectManager").AddComponent<AutoSceneObjectManager>();
        guard.kairoSceneName = Name;
        guard.targetObjects.Add(backdrop);
    }

    /// <summary>A night sky over the harbour town; the story's canvases draw over it.</summary>
    private static SceneObject BuildBackdrop()
    {
        var canvasObject = new SceneObject("Backdrop");
        canvasObject.AddComponent<Canvas>().SortOrder = -10;
        canvasObject.AddComponent<CanvasScaler>();

        Panel(canvasObject, "Sky", new(0, 0), new(1, 1), new Color(0.1f, 0.12f, 0.3f, 1f));
        Panel(canvasObject, "Dusk", new(0, 0), new(1, 0.55f), new Color(0.32f, 0.22f, 0.42f, 1f));
        Panel(canvasObject, "Hill", new(0, 0), new(1, 0.4f), new Color(0.12f, 0.2f, 0.18f, 1f));

        // The forge stands on the hill above the message window.
        Panel(canvasObject, "Forge", new(0.7f, 0.4f), new(0.84f, 0.54f), new Color(0.35f, 0.24f, 0.2f, 1f));
        Panel(canvasObject, "ForgeRoof", new(0.68f, 0.54f), new(0.86f, 0.57f), new Color(0.25f, 0.16f, 0.14f, 1f));
        Panel(canvasObject, "ForgeLight", new(0.745f, 0.43f), new(0.795f, 0.5f), new Color(1f, 0.78f, 0.35f, 1f));

        var stars = Element(canvasObject, "Stars", new(0.04f, 0.55f), new(0.96f, 0.97f));
        var label = stars.AddComponent<Label>();
        label.Text = "✦　　　　✧　　　　　　★　　　　✦\n　　　✧　　　　🌙　　　　　✧　　\n✦　　　　　★　　　　✧　　　　　✦";
        label.FontSize = 34;
        label.Color = new Color(1f, 0.95f, 0.7f, 0.9f);
        label.Alignment = TextAlignment.MiddleCenter;
        return canvasObject;
    }

    private static void Panel(SceneObject parent, string name, Vector2 min, Vector2 max, Color color)
        => Element(parent, name, min, max).AddComponent<Image>().Color = color;

    private static SceneObject Element(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        o.AddComponent<RectLayout>().Fill(min, max);
        return o;
    }
}
