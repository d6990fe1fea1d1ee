/*
 * Builds a complete feedback game in a test world and gives tests handles to drive and inspect it.
 * The constructor creates the scene objects, wires them into the controller, fills the slots with
 * counting players, runs the caller's before callback and then takes the first step, which is
 * start-up. After that, tests press buttons directly or through PressFor and advance time with
 * Wait. Wait rounds to whole steps, so 5.5 seconds at a step of 0.25 are 22 steps. Counters and
 * Played report which feedback slots have run.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Animation;
using Janken.Engine.UI;
using Janken.Feedback;
using Janken.Game.FeedbackGame;
using Janken.Game.Match;

namespace Janken.Game.Tests.FeedbackGame;

/// <summary>Counts how often its player started it.</summary>
public sealed class PlayCounter : FeedbackAction
{
    /// <summary>
    /// Goes up by one at each Begin and is never reset, so tests compare running totals.
    /// </summary>
    public int Plays;

    public PlayCounter() => Duration = 0f;

    protected override void Begin() => Plays++;
}

/// <summary>
/// The feedback game with every reference filled: texts, buttons, both cut-ins, the band, result images,
/// the six sprites, a character animator with the four hand states, and a counting player in each of the
/// twelve slots. A second random source with the same seed foresees the computer's picks.
/// </summary>
public sealed class ZingTable : IDisposable
{
    /// <summary>
    /// The forecast holds only while both sources have drawn equally often. A direct press such as
    /// Rock.Press draws in the game but not here, so a later PressFor on the same table could miss
    /// its wanted outcome.
    /// </summary>
    private readonly RandomSource oracle = new();

    /// <summary>
    /// With slots set to false all the feedback slots and Counters stay empty, unless a test calls
    /// Slot itself.
    /// </summary>
    public ZingTable(float delta = 0.25f, Action<ZingRockPaperScissorsGame>? before = null, bool slots = true, int seed = 99)
    {
        World = new World(delta);
        // Both sources get the same seed before either has drawn, which is what makes their
        // sequences match.
        World.Runtime.Random.Seed(seed);
        oracle.Seed(seed);
        Result = World.Text("ResultText");
        Player = World.Text("PlayerScore");
        Computer = World.Text("ComputerScore");
        Round = World.Text("RoundText");
        Rock = World.Button("RockButton");
        Paper = World.Button("PaperButton");
        Scissors = World.Button("ScissorsButton");
        Restart = World.Button("RestartButton");

        (NpcCutin, NpcCutinImage, NpcCutinText) = Cutin("NpcCutin");
        (PlayerCutin, PlayerCutinImage, PlayerCutinText) = Cutin("PlayerCutin");
        Band = World.Add<Canvas>("Band");
        BandText = Child<Label>(Band.Object, "BandText");
        PlayerResult = World.Add<Image>("PlayerResult");
        NpcResult = World.Add<Image>("NpcResult");
        // The result images start hidden, so a test that finds one active knows that the round
        // showed it.
        PlayerResult.Object.SetActive(false);
        NpcResult.Object.SetActive(false);

        Character = new SceneObject("Mina", World.Runtime);
        // The clips made by HandController move a child called Body, so the character needs one by
        // exactly that name.
        new SceneObject("Body", World.Runtime).SetParent(Character, keepWorldPlacement: false);
        Animator = Character.AddComponent<Animator>();
        Animator.Controller = HandController();

        Game = World.Add<ZingRockPaperScissorsGame>("ZingGameController");
        Game.resultText = Result;
        Game.playerScoreText = Player;
        Game.computerScoreText = Computer;
        Game.roundText = Round;
        Game.rockButton = Rock;
        Game.paperButton = Paper;
        Game.scissorsButton = Scissors;
        Game.restartButton = Restart;
        Game.npcCutinCanvas = NpcCutin;
        Game.npcCutinImage = NpcCutinImage;
        Game.npcCutinText = NpcCutinText;
        Game.playerCutinCanvas = PlayerCutin;
        Game.playerCutinImage = PlayerCutinImage;
        Game.playerCutinText = PlayerCutinText;
        Game.resultBandCanvas = Band;
        Game.resultBandText = BandText;
        Game.playerResultImage = PlayerResult;
        Game.npcResultImage = NpcResult;
        Game.characterAnimator = Animator;
        // Sprites is filled by its property initializer, which runs before the constructor body,
        // so the entries are ready here.
        Game.playerRockWinSprite = Sprites["player Rock"];
        Game.playerPaperWinSprite = Sprites["player Paper"];
        Game.playerScissorsWinSprite = Sprites["player Scissors"];
        Game.npcRockWinSprite = Sprites["npc Rock"];
        Game.npcPaperWinSprite = Sprites["npc Paper"];
        Game.npcScissorsWinSprite = Sprites["npc Scissors"];
        if (slots)
        {
            foreach (var slot in SlotNames)
            {
                Slot(slot);
            }
        }

        // Runs after all the references and slots are set, so a caller can replace any of them,
        // and before the step, so start-up sees the changes.
        before?.Invoke(Game);
        World.Step();
    }

    /// <summary>
    /// These must be exact public field names of the controller, since Slot looks them up by
    /// reflection.
    /// </summary>
    public static readonly string[] SlotNames =
    [
        "buttonPressFeedback", "resultDeterminedFeedback", "resultDisplayFeedback", "playerWinFeedback",
        "playerLoseFeedback", "drawFeedback", "scoreUpdateFeedback", "gameEndFeedback", "roundStartFeedback",
        "buttonHoverFeedback", "playerWinEffectFeedback", "npcWinEffectFeedback",
    ];

    public World World { get; }
    public ZingRockPaperScissorsGame Game { get; }
    public Label Result { get; }
    public Label Player { get; }
    public Label Computer { get; }
    public Label Round { get; }
    public Button Rock { get; }
    public Button Paper { get; }
    public Button Scissors { get; }
    public Button Restart { get; }
    public Canvas NpcCutin { get; }
    public Image NpcCutinImage { get; }
    public Label NpcCutinText { get; }
    public Canvas PlayerCutin { get; }
    public Image PlayerCutinImage { get; }
    public Label PlayerCutinText { get; }
    public Canvas Band { get; }
    public Label BandText { get; }
    public Image PlayerResult { get; }
    public Image NpcResult { get; }
    public SceneObject Character { get; }
    public Animator Animator { get; }

    public Dictionary<string, Sprite> Sprites { get; } = new()
    {
        ["player Rock"] = new("hands/player-rock.png"),
        ["player Paper"] = new("hands/player-paper.png"),
        ["player Scissors"] = new("hands/player-scissors.png"),
        ["npc Rock"] = new("hands/npc-rock.png"),
        ["npc Paper"] = new("hands/npc-paper.png"),
        ["npc Scissors"] = new("hands/npc-scissors.png"),
    };

    /// <summary>
    /// Holds only the newest counter for each slot: a second Slot call with the same name replaces
    /// the entry, and the earlier plays drop out of Played.
    /// </summary>
    public Dictionary<string, PlayCounter> Counters { get; } = new();

    /// <summary>A new player with a counter, stored in the slot of that field name.</summary>
    public FeedbackPlayer Slot(string field)
    {
        // The field name also serves as the object's name and as the key in Counters.
        var player = World.Add<FeedbackPlayer>(field);
        var counter = player.AddComponent<PlayCounter>();
        player.Feedbacks.Add(counter);
        // A name without a matching public field stops the test here with a null reference.
        typeof(ZingRockPaperScissorsGame).GetField(field)!.SetValue(Game, player);
        Counters[field] = counter;
        return player;
    }

    /// <summary>How often each slot has played, for the slots that did.</summary>
    public Dictionary<string, int> Played()
        => Counters.Where(c => c.Value.Plays > 0).ToDictionary(c => c.Key, c => c.Value.Plays);

    /// <summary>The hands of a press that gives <paramref name="wanted"/>, foreseen from the seed; the press itself is the caller's.</summary>
    public (Choice Player, Choice Computer) Foresee(ChoiceResult wanted)
    {
        // The upper bound is exclusive, so this gives 0, 1 or 2. Each call uses up one pick, so it
        // must be followed by exactly one press.
        var computer = (Choice)oracle.Range(0, 3);
        // Each hand beats the one numbered just below it, wrapping round at 3: against computer
        // hand 2, hand 0 wins, hand 1 loses and hand 2 draws.
        var player = wanted switch
        {
            ChoiceResult.Draw => computer,
            ChoiceResult.Win => (Choice)(((int)computer + 1) % 3),
            _ => (Choice)(((int)computer + 2) % 3),
        };
        return (player, computer);
    }

    /// <summary>Presses the hand button that gives <paramref name="wanted"/>.</summary>
    public (Choice Player, Choice Computer) PressFor(ChoiceResult wanted)
    {
        var hands = Foresee(wanted);
        // Goes through the real button, so a locked or unwired button shows up as a round that
        // doesn't start.
        ButtonFor(hands.Player).Press();
        return hands;
    }

    /// <summary>
    /// Any value other than Rock or Paper gives the scissors button.
    /// </summary>
    public Button ButtonFor(Choice choice) => choice switch { Choice.Rock => Rock, Choice.Paper => Paper, _ => Scissors };

    /// <summary>Steps <paramref name="seconds"/> of game time.</summary>
    public void Wait(float seconds) => World.Step((int)Math.Round(seconds / World.Host.FixedDelta));

    /// <summary>
    /// Reads layer 0, the only layer that HandController adds.
    /// </summary>
    public string State => Animator.GetCurrentAnimatorStateInfo(0).Name;

    public void Dispose() => World.Dispose();

    private (Canvas, Image, Label) Cutin(string name)
    {
        var canvas = World.Add<Canvas>(name);
        var image = Child<Image>(canvas.Object, name + "Image");
        var text = Child<Label>(canvas.Object, name + "Text");
        return (canvas, image, text);
    }

    /// <summary>
    /// The object joins its parent before the component is added, and it takes its placement
    /// relative to that parent instead of keeping its world position.
    /// </summary>
    private T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var o = new SceneObject(name, World.Runtime);
        o.SetParent(parent, keepWorldPlacement: false);
        return o.AddComponent<T>();
    }

    /// <summary>Idle (the default), Rock, Paper and Scissors, each a one-second motion of the body.</summary>
    public static AnimatorController HandController(params string[] states)
    {
        var controller = new AnimatorController("MinaHands");
        var layer = controller.AddLayer("Base");
        // A call without names passes an empty array, which selects the four standard states.
        states = states.Length > 0 ? states : ["Idle", "Rock", "Paper", "Scissors"];
        for (var i = 0; i < states.Length; i++)
        {
            // Gives each state a height range of its own: state 1 moves from 0.1 to 0.15 and state
            // 2 from 0.2 to 0.25. The ranges don't overlap, so the body's position tells which
            // state is playing.
            var y = i * 0.1f;
            // Only a state called Idle loops; the hand motions run through once.
            var clip = new AnimationClip(states[i], loop: states[i] == "Idle")
                .AddPosition("Body", [0, 1], [new Vector3(0, y, 0), new Vector3(0, y + 0.05f, 0)]);
            layer.AddState(states[i], clip);
        }

        return controller;
    }
}
