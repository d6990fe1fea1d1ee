using Janken.Engine;
using Janken.Game.SceneFlow;
using Janken.Story;
using Janken.Story.Format;

namespace Janken.App.Scenes;

/// <summary>
/// Starts the story scene's scenario: registers the bindings its <c>call</c> lines use, loads the file and plays.
/// Runs after the story engine has built its parts.
/// </summary>
[ExecutionOrder(100)]
public sealed class StoryDirector : Behaviour
{
    /// <summary>The names the scenario may <c>call</c>; the story check uses the same list.</summary>
    public static readonly IReadOnlyList<string> BindingNames = ["StartGame", "StartAnimatedGame", "StartZingGame", "ViewCharacter", "Quit", "ShowHands"];

    /// <summary>
    /// A story that starts the game must have the label the game returns to and the parameter its result
    /// buttons add to; without them the player comes back to a story that cannot go on.
    /// </summary>
    public static readonly IReadOnlyList<BindingRequirement> Requirements =
    [
        new BindingRequirement("StartGame", [StoryScene.ReturnLabel], [ParameterAdder.ParameterName]),
        new BindingRequirement("StartAnimatedGame", [StoryScene.ReturnLabel], [ParameterAdder.ParameterName]),
        new BindingRequirement("StartZingGame", [StoryScene.ReturnLabel], [ParameterAdder.ParameterName]),
        new BindingRequirement("ViewCharacter", [CharacterViewerScene.ReturnLabel], []),
    ];

    public string scenarioPath = string.Empty;
    public SceneLoader? sceneLoader;

    /// <summary>The entry into the animated game, offered beside the plain one.</summary>
    public SceneLoader? animatedSceneLoader;

    /// <summary>The entry into the feedback game (Mina with her cut-ins).</summary>
    public SceneLoader? zingSceneLoader;

    /// <summary>The entry into the character viewer.</summary>
    public SceneLoader? viewerSceneLoader;

    /// <summary>Typing speed in characters per second; 0 shows each page at once.</summary>
    public float charactersPerSecond = StoryScene.DefaultTextSpeed;

    /// <summary>The file of the story's 3D character.</summary>
    public string modelPath = CharacterStageScene.ModelPath;

    private int pagesShown;

    protected override void OnCreated()
    {
        var engine = GetComponent<TaleEngine>();
        if (engine is null)
        {
            Runtime.Log.Error("StoryDirector: no TaleEngine on \"" + Name + "\".");
            return;
        }

        engine.RegisterBinding("StartGame", () =>
        {
            if (sceneLoader.IsLive())
            {
                sceneLoader.StartGame();
            }
        });
        engine.RegisterBinding("StartAnimatedGame", () =>
        {
            if (animatedSceneLoader.IsLive())
            {
                animatedSceneLoader.StartGame();
            }
        });
        engine.RegisterBinding("StartZingGame", () =>
        {
            if (zingSceneLoader.IsLive())
            {
                zingSceneLoader.StartGame();
            }
        });
        engine.RegisterBinding("ViewCharacter", () =>
        {
            if (viewerSceneLoader.IsLive())
            {
                viewerSceneLoader.StartGame();
            }
        });
        engine.RegisterBinding("Quit", Runtime.Quit);

        // Mina's hand plays rock, scissors, paper while she offers a game.
        engine.RegisterBinding("ShowHands", () => StoryCharacters.HandsOf(engine, "mina")?.Play());
        StoryCharacters.Register(engine, modelPath);
        engine.PictureFolder = "Content";
        engine.BindingRequirements = Requirements;
        engine.Player.CharactersPerSecond = charactersPerSecond;
        engine.Player.PageStarted += TurnPage;
        if (engine.LoadFile(scenarioPath))
        {
            engine.Play();
        }
    }

    // Each page after the first rustles, except while pages fly by in skip mode.
    private void TurnPage(StoryPage page)
    {
        if (pagesShown++ > 0 && GetComponent<TaleEngine>() is { Player.IsSkipping: false })
        {
            Runtime.Audio.PlayOneShot(GameSounds.PageTurn, Engine.Audio.AudioBus.Effect, 0.5f);
        }
    }

}
