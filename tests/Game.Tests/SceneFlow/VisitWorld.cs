using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Rendering;
using Janken.Feedback;
using Janken.Game.SceneFlow;
using Janken.Story;

namespace Janken.Game.Tests.SceneFlow;

/// <summary>How the fixture's game scene carries its main camera.</summary>
public enum GameCamera
{
    /// <summary>Tagged camera with a listener that starts switched off.</summary>
    WithListener,
    WithoutListener,
    None,
}

/// <summary>
/// A small start scene (manager, loader, sprite camera, a story engine with a tiny scenario) and a game
/// scene with a main camera, on the headless host. The builders can add or leave out pieces.
/// </summary>
public sealed class VisitWorld : IDisposable
{
    public const string Start = SceneLoaderManager.StartSceneName;
    public const string GameScene = "Game";
    public const string OtherScene = "Other";
    public const string Label = "back";

    public const string Scenario = """
        param RockPaperScissors = 0
        param Title = "星"
        entry back
        entry elsewhere
        *start
        : はじまり
        wait
        *back
        : おかえり
        wait
        *elsewhere
        : またあとで
        """;

    public VisitWorld(
        bool engine = true,
        bool spriteCamera = true,
        GameCamera camera = GameCamera.WithListener,
        Action? story = null,
        Action? game = null)
    {
        Runtime.Scenes.Register(Start, _ =>
        {
            new SceneObject("SceneLoaderManager").AddComponent<SceneLoaderManager>();
            Loader = new SceneObject("SceneLoader").AddComponent<SceneLoader>();
            Loader.topDownSceneName = GameScene;
            Loader.returnScenarioLabel = Label;
            if (spriteCamera)
            {
                Camera("SpriteCamera", listener: true);
            }

            if (engine)
            {
                Engine = new SceneObject("TaleEngine").AddComponent<TaleEngine>();
            }

            story?.Invoke();
        });
        Runtime.Scenes.Register(GameScene, _ =>
        {
            if (camera != GameCamera.None)
            {
                var main = Camera("Main Camera", listener: camera == GameCamera.WithListener);
                main.Tag = Janken.Engine.Rendering.Camera.MainCameraTag;
                if (main.GetComponent<AudioListener>() is { } ears)
                {
                    ears.Enabled = false;
                }
            }

            new SceneObject("Game Root");
            game?.Invoke();
        });
        Runtime.Scenes.Register(OtherScene, _ => new SceneObject("Other Root"));

        Runtime.Scenes.Load(Start);
        if (Engine is not null)
        {
            Assert.True(Engine.Load(Scenario, "visit.story"), string.Join("\n", World.Messages));
            Engine.Play();
        }

        World.Step();
    }

    public World World { get; } = new();
    public Runtime Runtime => World.Runtime;
    public SceneLoader Loader { get; private set; } = null!;
    public TaleEngine? Engine { get; private set; }
    public SceneLoaderManager Manager => SceneLoaderManager.Instance!;
    public ScenarioPlayer Player => Engine!.Player;
    public string ActiveScene => Runtime.Scenes.ActiveScene.Name;

    public List<string> Errors => World.Log.Messages(LogLevel.Error).ToList();

    public AudioListener Listener(string objectName) => World.Find(objectName).GetComponent<AudioListener>()!;

    /// <summary>A child of the story engine object, active or not.</summary>
    public SceneObject Part(string name) => Engine!.Object.FindChild(name) ?? throw new InvalidOperationException($"no part \"{name}\"");

    /// <summary>Starts a visit through the loader and steps until the go sequence has ended.</summary>
    public void Go()
    {
        Loader.StartGame();
        World.Step(2);
    }

    /// <summary>Returns through the loader and steps until the return sequence has ended.</summary>
    public void Return()
    {
        Loader.ReturnToKairo();
        World.Step(2);
    }

    /// <summary>Loads the scene additively and steps until it is loaded.</summary>
    public void LoadAdditive(string name)
    {
        var op = Runtime.Scenes.LoadAsync(name, LoadMode.Additive);
        Assert.True(World.Host.StepUntil(() => op.IsDone, 5));
    }

    public void Unload(string name)
    {
        var op = Runtime.Scenes.UnloadAsync(name);
        Assert.True(World.Host.StepUntil(() => op.IsDone, 5));
    }

    /// <summary>An object with an enabled camera and, when asked, a listener.</summary>
    public static SceneObject Camera(string name, bool listener)
    {
        var o = new SceneObject(name);
        o.AddComponent<Camera>();
        if (listener)
        {
            o.AddComponent<AudioListener>();
        }

        return o;
    }

    public static SceneObject Ears(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<AudioListener>();
        return o;
    }

    /// <summary>A feedback sound manager object that outlives the game scene, so only the return removes it.</summary>
    public static SceneObject SoundManager()
    {
        var o = new SceneObject("FeedbackSoundManager");
        o.AddComponent<FeedbackSoundManager>();
        o.KeepAcrossLoads();
        return o;
    }

    public void Dispose() => World.Dispose();
}
