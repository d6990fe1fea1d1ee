/*
 * Plays the shipped story scene and the game scenes it leads to, from the choice through a match
 * and back to the story. Most tests drive this through Visit, which owns the World, reads to the
 * choice, picks an option, waits for the game scene, plays five rounds and clicks the return
 * button. Its steps must run in that order, since each one asserts the state the next one starts
 * from. The remaining tests run the story check command on script files or load the story in a
 * plain World to look at its typing speed.
 */
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Rendering;
using Janken.Engine.Scripting;
using Janken.Engine.UI;
using Janken.Game.AnimatedGame;
using Janken.Game.FeedbackGame;
using Janken.Game.Match;
using Janken.Game.SceneBuilders;
using Janken.Game.SceneFlow;
using Janken.Game.StoryCharacter;
using Janken.Story;

namespace Janken.Game.Tests.Scenes;

/// <summary>The story scene and the plain game scene as the game ships them, played by keys and clicks.</summary>
public class StoryVisitTests
{
    /// <summary>
    /// The value itself does not matter to the assertions; what matters is that the runtime and the
    /// predictor get the same one.
    /// </summary>
    private const int Seed = 3;

    /// <summary>
    /// One playthrough with its own world. It holds the predictor's position in the random
    /// sequence, so matches in the same visit must all be played through its Play methods: a second
    /// match goes on from the sixth pick, not from the first.
    /// </summary>
    private sealed class Visit : IDisposable
    {
        // The computer's picks, predicted from a source seeded like the runtime's (only the match draws from it).
        private readonly RandomSource predictor = new();

        /// <summary>
        /// The World and predictor initializers have already run when this body starts. Both
        /// sources are seeded before the story loads, so the nth draw from the predictor equals the
        /// computer's nth pick. A draw made on only one side would shift the two apart and break
        /// the expected scores.
        /// </summary>
        public Visit()
        {
            StoryScene.Register(World.Runtime.Scenes);
            JankenBasicScene.Register(World.Runtime.Scenes);
            JankenAnimatedScene.Register(World.Runtime.Scenes);
            JankenAnimatedBuiltScene.Register(World.Runtime.Scenes);
            JankenZingScene.Register(World.Runtime.Scenes);
            World.Runtime.Random.Seed(Seed);
            predictor.Seed(Seed);
            Story = World.Runtime.Scenes.Load(StoryScene.Name)!;
            World.Step();
            Engine = World.Runtime.FindFirstOfType<TaleEngine>()!;
        }

        public World World { get; } = new();
        public Scene Story { get; }
        public TaleEngine Engine { get; }
        public ScenarioPlayer Player => Engine.Player;
        public AudioListener SpriteListener => World.Find("SpriteCamera").GetComponent<AudioListener>()!;

        /// <summary>The engine's canvases and managers, as scene objects.</summary>
        public List<SceneObject> StoryParts =>
        [
            .. Engine.Object.GetComponentsInChildren<Canvas>(includeInactive: true).Select(c => c.Object),
            Engine.GraphicManager!.Object, Engine.EffectManager!.Object, Engine.PostEffectManager!.Object, Engine.UiManager!.Object,
        ];

        /// <summary>
        /// Empty rather than null when there is no page, so callers can test its start without a
        /// null check.
        /// </summary>
        public string Page => Player.CurrentPage?.Text ?? string.Empty;

        /// <summary>Reads on with Space until the story opens a choice.</summary>
        public void ReadToChoice()
        {
            // The press limit makes a story that never reaches a choice fail at the assertion
            // below instead of looping forever. When a choice is already open, no key is pressed.
            for (var i = 0; i < 40 && Player.State != ScenarioState.Choosing; i++)
            {
                World.Press(Key.Space);
            }

            Assert.Equal(ScenarioState.Choosing, Player.State);
        }

        /// <summary>Picks "play" (or another option) once the choice takes input.</summary>
        public void ChooseToPlay(Key option = Key.Digit1, string label = "play")
        {
            // Reading on first lets this be called from an earlier page as well as from an open
            // choice. The label is compared right after the key press, before the story is read
            // any further.
            ReadToChoice();
            World.Host.StepSeconds(0.5f);
            World.Press(option);
            Assert.Equal(label, Player.CurrentLabel);
        }

        /// <summary>Reads on until the story leaves for the game.</summary>
        public void LeaveForTheGame()
        {
            // Stops at the first press that pauses the player, so no further Space reaches the
            // game or the paused story.
            for (var i = 0; i < 10 && !Player.IsPaused; i++)
            {
                World.Press(Key.Space);
            }

            Assert.True(Player.IsPaused, "the story did not leave for the game");
        }

        /// <summary>
        /// RockButton serves as the sign that a game scene has been loaded, as the game scenes
        /// played here all have one. The active scene's name then tells which game it is, so a
        /// wrong scene fails here and not later in the match.
        /// </summary>
        public void WaitForTheGame(string scene = JankenBasicScene.Name)
        {
            Assert.True(World.Host.StepUntil(() => World.Runtime.FindObject("RockButton") is not null, 10));
            World.Step(2);
            Assert.Equal(scene, World.Runtime.Scenes.ActiveScene.Name);
        }

        /// <summary>Five animated rounds by clicks, each waited out, winning every one against the predicted pick.</summary>
        public void PlayAnimatedMatchToWin()
        {
            var game = World.Runtime.FindFirstOfType<SimpleAnimatedRockPaperScissorsGame>()!;
            for (var round = 0; round < 5; round++)
            {
                // The predictor is drawn from exactly once per round, before the click. If it
                // gives Rock, Beating returns Paper and "PaperButton" is clicked. The wait below
                // is needed before the next round, and IsAnimating is checked first because a
                // click that started nothing would otherwise pass the wait at once.
                World.Host.Click(Beating(MatchRules.GetComputerChoice(predictor)) + "Button");
                Assert.True(game.IsAnimating);
                Assert.True(World.Host.StepUntil(() => !game.IsAnimating, 600));
            }

            Assert.True(game.GameEnded);
            Assert.Equal((5, 0), (game.PlayerScore, game.ComputerScore));
            World.Step();
        }

        /// <summary>Five feedback-game rounds by clicks, each waited out (8 s), winning every one against the predicted pick.</summary>
        public void PlayZingMatchToWin()
        {
            // Same course as the animated match, but on the feedback game's own component, which
            // has its own IsAnimating, GameEnded and scores.
            var game = World.Runtime.FindFirstOfType<ZingRockPaperScissorsGame>()!;
            for (var round = 0; round < 5; round++)
            {
                World.Host.Click(Beating(MatchRules.GetComputerChoice(predictor)) + "Button");
                Assert.True(game.IsAnimating);
                Assert.True(World.Host.StepUntil(() => !game.IsAnimating, 600));
            }

            Assert.True(game.GameEnded);
            Assert.Equal((5, 0), (game.PlayerScore, game.ComputerScore));
            World.Step();
        }

        /// <summary>Five rounds by clicks on the hand buttons, each one winning (or drawing) against the predicted pick.</summary>
        public void PlayMatch(bool win)
        {
            // The plain game needs no wait between rounds, so the five clicks follow each other
            // directly. With win false the computer's own hand is clicked: a predicted Rock means
            // "RockButton", nobody scores, and the match ends 0 to 0.
            for (var round = 0; round < 5; round++)
            {
                var computer = MatchRules.GetComputerChoice(predictor);
                var hand = win ? Beating(computer) : computer;
                World.Host.Click(hand + "Button");
            }

            var game = World.Runtime.FindFirstOfType<RockPaperScissorsGame>()!;
            Assert.True(game.GameEnded);
            Assert.Equal(win ? (5, 0) : (0, 0), (game.PlayerScore, game.ComputerScore));
            World.Step();
        }

        /// <summary>
        /// Needs a finished match, since the button is not on offer before that. The story counts
        /// as back once its player is no longer paused, and one more frame runs before callers look
        /// at the result.
        /// </summary>
        public void ReturnByClick()
        {
            World.Host.Click(VisitReturnBinding.ButtonName);
            Assert.True(World.Host.StepUntil(() => !Player.IsPaused, 10));
            World.Step();
        }

        /// <summary>
        /// Gives the hand that wins against c. The last arm handles Scissors, which Rock beats.
        /// </summary>
        private static Choice Beating(Choice c) => c switch
        {
            Choice.Rock => Choice.Paper,
            Choice.Paper => Choice.Scissors,
            _ => Choice.Rock,
        };

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Picks the messages of the scene change out of the world's log. The plain "TaleEngine" prefix
    /// does not match the voice messages, which begin with "[TaleEngine]", so spoken lines stay out
    /// of the comparison.
    /// </summary>
    private static readonly string[] FlowPrefixes = ["AutoSceneObjectManager: ", "[ParameterAdder] ", "アンロード", "SceneLoaderManager", "TaleEngine", "MainCamera"];

    /// <summary>
    /// The messages one visit to the plain game must log, in this order. The running total comes
    /// from the two arguments: added 2 and from 3 give "+2" and then "3 → 5".
    /// </summary>
    private static string[] VisitLog(int added, int from) =>
    [
        "AutoSceneObjectManager: 1個のオブジェクトを非アクティブにしました",
        "AutoSceneObjectManager: JankenBasicシーン読み込み検出。オブジェクトを非アクティブ化",
        $"[ParameterAdder] RockPaperScissors +{added}",
        $"[ParameterAdder] 回廊のRockPaperScissors: {from} → {from + added}",
        "アンロード実行: JankenBasic",
        "AutoSceneObjectManager: 1個のオブジェクトを元の状態に復元しました",
        "AutoSceneObjectManager: JankenBasicシーンアンロード検出。オブジェクトを復元",
    ];

    /// <summary>
    /// Exit code and both outputs are compared together, so a mere warning on either writer fails
    /// the test even if the command still returns ExitOk.
    /// </summary>
    [Fact]
    public void TheShippedStoryChecksCleanWithoutEvenAWarning()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = Janken.App.StoryCheckCommand.Run(StoryScene.ScenarioPath, stdout, stderr);

        Assert.Equal((Janken.App.CommandLine.ExitOk, "", ""), (code, stdout.ToString(), stderr.ToString()));
    }

    [Fact]
    public void TheStoryCheckKnowsTheGamesTemplatesAndPictures()
    {
        // A fresh GUID in the name keeps parallel or repeated runs from sharing the file, and the
        // finally block removes it even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), $"janken-check-{Guid.NewGuid():N}.story");
        File.WriteAllText(path, "character mina \"ミナ\"\nlayer character = 10\n*start\nshow mina character custom mina4d\nshow goro character picture \"story/goro.png\" right\n"
            + "show sky character background \"story/sky.png\"\nmina: やあ\n");
        try
        {
            var stdout = new StringWriter();
            Assert.Equal(Janken.App.CommandLine.ExitUsage, Janken.App.StoryCheckCommand.Run(path, stdout, new StringWriter()));
            // The position is line and column, both counted from 1. The show command for mina is
            // the fourth line, and "show mina character custom " takes 27 characters, so the
            // unknown template starts at column 28.
            Assert.Contains(":4:28: error: unknown object template 'mina4d'; did you mean 'mina3d'?", stdout.ToString(), StringComparison.Ordinal);

            // Only the template name changes, so the second run shows that this error alone caused
            // the failing exit code. The missing sky picture remains, and as a warning it leaves
            // the result at ExitOk.
            File.WriteAllText(path, File.ReadAllText(path).Replace("mina4d", "mina3d", StringComparison.Ordinal));
            stdout = new StringWriter();
            Assert.Equal(Janken.App.CommandLine.ExitOk, Janken.App.StoryCheckCommand.Run(path, stdout, new StringWriter()));
            // The temporary path is cut from the front of a line because it differs on each run.
            // The closing summary also contains "warning" and passes the filter, but has no path
            // to cut. No warning about goro's picture may appear.
            Assert.Equal(
                [":6:31: warning: picture file 'story/sky.png' does not exist in the content folder", "0 errors, 1 warning"],
                stdout.ToString().Split('\n').Where(l => l.Contains("warning", StringComparison.Ordinal)).Select(l => l.StartsWith(path, StringComparison.Ordinal) ? l[path.Length..] : l));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void MinaTalksIn3DIsDimmedWhileGoroSpeaksAndIsStillThereAfterAVisit()
    {
        using var visit = new Visit();
        var world = visit.World;
        for (var i = 0; i < 10 && !visit.Page.StartsWith("いらっしゃい", StringComparison.Ordinal); i++)
        {
            world.Press(Key.Space);
        }

        var mina = visit.Engine.GraphicManager!.Find("mina")!;
        var body = mina.Object.GetComponentInChildren<TaleGraphicObject3DModel>()!.Object;
        var renderer = body.GetComponent<SkinnedMeshRenderer>()!;
        var mouth = renderer.GetBlendShapeIndex("Fcl_MTH_A");
        var lipSynch = body.GetComponent<Model3DLipSynch>()!;
        Assert.Equal(("mina", 10, StoryCharacters.ModelLayer), (lipSynch.CharacterLabel, renderer.SortingOrder, body.Layer));

        // Steps the world and returns the widest opening seen. The maximum is needed because a
        // talking mouth also closes, so a single frame could read near 0; a result of 0 means it
        // did not open in any sampled frame.
        float MouthWhile(int frames)
        {
            var widest = 0f;
            for (var f = 0; f < frames; f++)
            {
                world.Step();
                widest = MathF.Max(widest, renderer.GetBlendShapeWeight(mouth));
            }

            return widest;
        }

        Assert.True(MouthWhile(20) > 20f, "her mouth stays shut while her line types");
        var voice = visit.Engine.Sound!.GetVoiceSource("mina")!;
        // The text is completed and the voice waited out before the mouth is expected to be
        // exactly shut.
        visit.Player.CompleteLine();
        Assert.True(world.Host.StepUntil(() => !voice.IsPlaying, 600));
        world.Step(2);
        Assert.Equal(0f, renderer.GetBlendShapeWeight(mouth));

        // Goro's line: his picture beside her, she is dimmed; his line done, she is bright again.
        var skin = renderer.Materials[0];
        // Taken while mina is speaking, as the reference for both later checks. Dimming scales the
        // colour by 140/255, about 0.549, so a red of 1 would drop to about 0.549. Afterwards the
        // colour must equal this value exactly.
        var bright = skin.GetColor("_Color");
        world.Press(Key.Space);
        Assert.Equal("goro", visit.Player.CurrentPage!.CharacterLabel);
        Assert.NotNull(visit.Engine.GraphicManager.Find("goro"));
        Assert.Equal(bright.R * (0x8c / 255f), skin.GetColor("_Color").R, 4);
        Assert.Equal(0f, MouthWhile(10));
        world.Press(Key.Space);
        world.Press(Key.Space);
        Assert.Equal("mina", visit.Player.CurrentPage!.CharacterLabel);
        Assert.Null(visit.Engine.GraphicManager.Find("goro"));
        Assert.Equal(bright, skin.GetColor("_Color"));

        // A visit hides her with the story and brings the same Mina back, talking.
        visit.ChooseToPlay();
        // Counted before leaving, so that objects left over from the visit or lost by it show up
        // as a different count on return.
        var storyObjects = visit.Story.ObjectCount;
        visit.LeaveForTheGame();
        visit.WaitForTheGame();
        Assert.False(mina.Object.ActiveInHierarchy);
        visit.PlayMatch(win: true);
        visit.ReturnByClick();

        // The same instance must come back, which shows that she was hidden during the visit and
        // not rebuilt.
        Assert.Same(mina, visit.Engine.GraphicManager.Find("mina"));
        Assert.True(body.ActiveInHierarchy);
        Assert.Equal(storyObjects, visit.Story.ObjectCount);
        Assert.Equal("mina", visit.Player.CurrentPage!.CharacterLabel);
        Assert.True(MouthWhile(20) > 20f, "her mouth stays shut after the visit");
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void HerHandPlaysRockScissorsPaperWhileSheOffersTheGameThenIdlesAgain()
    {
        using var visit = new Visit();
        var world = visit.World;
        for (var i = 0; i < 12 && !visit.Page.StartsWith("ねえねえ", StringComparison.Ordinal); i++)
        {
            world.Press(Key.Space);
        }

        var hands = StoryCharacters.HandsOf(visit.Engine, "mina")!;
        var animator = hands.GetComponent<Janken.Engine.Animation.Animator>()!;
        Assert.True(hands.IsPlaying);
        var seen = new List<string>();
        // The state is read before each step, so the starting frame counts too. A name is added
        // only when it differs from the last one: sixty frames of Rock give one entry, while a
        // return to Idle gives a new one.
        for (var f = 0; f < 360; f++)
        {
            foreach (var state in new[] { "Rock", "Scissors", "Paper", "Idle" })
            {
                if (animator.GetCurrentAnimatorStateInfo(0).IsName(state) && (seen.Count == 0 || seen[^1] != state))
                {
                    seen.Add(state);
                }
            }

            world.Step();
        }

        // Only the Idle entries at the start are dropped. The final Idle must be present, so a
        // sequence that repeats or stops on Paper fails.
        Assert.Equal(["Rock", "Scissors", "Paper", "Idle"], seen.SkipWhile(s => s == "Idle"));
        Assert.False(hands.IsPlaying);
    }

    [Fact]
    public void TwoVisitsHideThePausedStoryAndBringItBackAtTheReturnLabelWithTheOutcomeAdded()
    {
        using var visit = new Visit();
        var world = visit.World;
        visit.ChooseToPlay();
        // Remembers each part's own active flag. The two checks below make sure the set holds both
        // a shown and a hidden canvas, so a return that simply switched everything on would not
        // match.
        var before = visit.StoryParts.ToDictionary(o => o, o => o.ActiveSelf);
        var storyObjects = visit.Story.ObjectCount;
        Assert.Contains(before, p => p.Key.Name == "MessageWindowCanvas" && p.Value);
        Assert.Contains(before, p => p.Key.Name == "HistoryCanvas" && !p.Value);

        // Both visits run in one world and add up: the win brings 3, the drawn match 2, so the
        // parameter goes from 0 to 3 to 5, and the second page speaks of 5.
        foreach (var (win, expectedPage, expectedLabel, total) in new[]
        {
            (true, "すごい！あなたの勝ちだよ！", "first_win", 3),
            (false, "星のかけらが5個になったよ！　いい調子！", "good", 5),
        })
        {
            // The first choice was already made before the snapshot, so only the second visit has
            // to read on and choose again.
            if (!win)
            {
                visit.ChooseToPlay();
            }

            visit.LeaveForTheGame();
            visit.WaitForTheGame();
            Assert.All(visit.StoryParts, o => Assert.False(o.ActiveSelf, o.Name));
            Assert.True(visit.Player.IsPaused);
            Assert.False(visit.SpriteListener.Enabled);
            // Looked up while the game scene is loaded and kept, because after the unload the test
            // asks this same listener whether it is still live.
            var mainListener = world.Find("Main Camera").GetComponent<AudioListener>()!;
            Assert.True(mainListener.Enabled);
            Assert.False(world.Find("Backdrop").ActiveSelf);

            visit.PlayMatch(win);
            Assert.True(visit.Player.IsPaused);
            visit.ReturnByClick();

            Assert.Equal(before, visit.StoryParts.ToDictionary(o => o, o => o.ActiveSelf));
            Assert.False(visit.Player.IsPaused);
            Assert.Equal(expectedLabel, visit.Player.CurrentLabel);
            Assert.Equal(expectedPage, visit.Page);
            Assert.True(visit.SpriteListener.Enabled);
            Assert.False(mainListener.IsLive());
            Assert.True(world.Find("Backdrop").ActiveSelf);
            Assert.Equal(total, visit.Engine.Parameters.GetInt("RockPaperScissors"));
            Assert.Equal((1, StoryScene.Name), (world.Runtime.Scenes.LoadedCount, world.Runtime.Scenes.ActiveScene.Name));
            Assert.Equal(storyObjects, visit.Story.ObjectCount);
        }

        // The start-up message must come once, followed by the two visits' messages in order. A
        // repeated, missing or swapped message of the scene change fails the comparison.
        Assert.Equal(
            [
                "AutoSceneObjectManager: 初期化完了。1個のオブジェクトを監視開始",
                .. VisitLog(3, 0),
                .. VisitLog(2, 3),
            ],
            world.Messages.Where(m => FlowPrefixes.Any(p => m.StartsWith(p, StringComparison.Ordinal))));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AVisitMovesTheEarsAndTheMusicToTheGameAndBackWhileMinaSpeaksHerLinesInOrder()
    {
        using var visit = new Visit();
        var world = visit.World;
        var mixer = world.Runtime.Audio;
        var storyMusic = world.Find("Backdrop").GetComponent<AudioSource>()!;
        visit.ChooseToPlay();
        Assert.True(storyMusic.IsPlaying);
        Assert.Equal(1, mixer.ListenerCount);

        visit.LeaveForTheGame();
        visit.WaitForTheGame();
        var gameMusic = world.Find("Main Camera").GetComponent<AudioSource>()!;
        Assert.Equal((false, true, 1), (storyMusic.IsPlaying, gameMusic.IsPlaying, mixer.ListenerCount));

        // Without the music, what is heard after the presses is the game's own: clicks, jingles, the match's end.
        mixer.SetBusVolume(AudioBus.Music, 0f);
        // Silence is established before the match, so the level measured after it can only come
        // from sounds started since then.
        world.Step(60);
        Assert.Equal(0f, Level(mixer));
        visit.PlayMatch(win: true);
        Assert.True(Level(mixer) > 0.01f);

        visit.ReturnByClick();
        Assert.Equal((true, 1), (storyMusic.IsPlaying, mixer.ListenerCount));
        // The file name is the text between the first pair of single quotes in the message. The
        // list covers the whole test, so a line voiced twice or out of order fails it.
        Assert.Equal(
            ["voice/mina_start_1.wav", "voice/mina_start_2.wav", "voice/mina_play_1.wav", "voice/mina_first_win_1.wav"],
            world.Messages.Where(m => m.StartsWith("[TaleEngine] voice '", StringComparison.Ordinal)).Select(m => m.Split('\'')[1]));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Mean absolute sample of the mixer's latest block. Without the absolute value, positive and
    /// negative samples would cancel out. An empty block divides 0 by 1 and gives 0 instead of NaN.
    /// </summary>
    private static float Level(AudioMixer mixer)
    {
        var block = mixer.LastBlock;
        var sum = 0f;
        for (var i = 0; i < block.Length; i++)
        {
            sum += MathF.Abs(block[i]);
        }

        return sum / Math.Max(1, block.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryButtonOfAVisitSoundsTheSameStoryAndGameAlike(bool animated)
    {
        using var visit = new Visit();
        var world = visit.World;
        // The story's buttons are gathered with the settings panel open. It is closed again before
        // reading on, because an open panel keeps Space from advancing the story.
        world.Runtime.FindFirstOfType<SoundSettingsPanel>()!.Open();
        var story = Unsounded(world);
        world.Runtime.FindFirstOfType<SoundSettingsPanel>()!.Close();
        visit.ChooseToPlay(animated ? Key.Digit2 : Key.Digit1, animated ? "play_animated" : "play");
        visit.LeaveForTheGame();
        visit.WaitForTheGame(animated ? JankenAnimatedScene.Name : JankenBasicScene.Name);
        if (animated)
        {
            visit.PlayAnimatedMatchToWin();
        }
        else
        {
            visit.PlayMatch(win: true);
        }

        Assert.True(world.Find(VisitReturnBinding.ButtonName).ActiveSelf);
        Assert.Empty(story);
        // Inactive buttons are included, so this second pass covers the hidden story's buttons
        // along with the game's.
        Assert.Empty(Unsounded(world));

        // Every button of the runtime, shown or not, that lacks the game's click or hover.
        static List<string> Unsounded(World world)
            => world.Runtime.FindAllOfType<Button>(includeInactive: true)
                .Where(b => b.ClickSound != GameSounds.Click || b.HoverSound != GameSounds.Hover)
                .Select(b => b.Object.Name)
                .ToList();
    }

    [Fact]
    public void ADoubleClickOnTheReturnButtonAddsTheOutcomeOnce()
    {
        using var visit = new Visit();
        visit.ChooseToPlay();
        visit.LeaveForTheGame();
        visit.WaitForTheGame();
        visit.PlayMatch(win: true);

        var button = visit.World.Find(VisitReturnBinding.ButtonName).GetComponent<Button>()!;
        // No frame runs between the two presses, so the second arrives before the return has had a
        // step to finish. Counting the outcome twice would give 6 instead of 3.
        button.Press();
        button.Press();
        visit.World.Step(3);

        Assert.Equal(3, visit.Engine.Parameters.GetInt("RockPaperScissors"));
        Assert.Single(visit.World.Messages, m => m.StartsWith("[ParameterAdder] RockPaperScissors +", StringComparison.Ordinal));
        Assert.Single(visit.World.Messages, m => m.StartsWith("アンロード", StringComparison.Ordinal));
        Assert.Equal("first_win", visit.Player.CurrentLabel);
        Assert.Empty(visit.World.Errors);
    }

    [Fact]
    public void TheAnimatedGameIsOfferedToAndReturnsLikeThePlainOne()
    {
        using var visit = new Visit();
        var world = visit.World;
        visit.ChooseToPlay(Key.Digit2, "play_animated");
        visit.LeaveForTheGame();
        visit.WaitForTheGame(JankenAnimatedScene.Name);
        Assert.False(world.Find("Backdrop").ActiveSelf);
        // In this scene the button exists from the start but is inactive, and becomes active only
        // once the match is over.
        Assert.False(world.Find(VisitReturnBinding.ButtonName).ActiveSelf);

        visit.PlayAnimatedMatchToWin();
        Assert.True(world.Find(VisitReturnBinding.ButtonName).ActiveSelf);
        visit.ReturnByClick();

        Assert.Equal(("first_win", "すごい！あなたの勝ちだよ！"), (visit.Player.CurrentLabel, visit.Page));
        Assert.Equal(3, visit.Engine.Parameters.GetInt("RockPaperScissors"));
        Assert.True(world.Find("Backdrop").ActiveSelf);
        Assert.Equal((1, StoryScene.Name), (world.Runtime.Scenes.LoadedCount, world.Runtime.Scenes.ActiveScene.Name));
        Assert.Contains("アンロード実行: JankenAnimated", world.Messages);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void TheFeedbackGameIsOfferedAndAVisitEndsBackInTheStoryWithItsSoundManagerGone()
    {
        using var visit = new Visit();
        var world = visit.World;
        visit.ChooseToPlay(Key.Digit3, "play_zing");
        visit.LeaveForTheGame();
        visit.WaitForTheGame(JankenZingScene.Name);
        Assert.False(world.Find("Backdrop").ActiveSelf);
        Assert.False(world.Find(VisitReturnBinding.ButtonName).ActiveSelf);

        visit.PlayZingMatchToWin();
        Assert.NotNull(world.Runtime.FindFirstOfType<Janken.Feedback.FeedbackSoundManager>());
        Assert.True(world.Find(VisitReturnBinding.ButtonName).ActiveSelf);
        visit.ReturnByClick();

        Assert.Equal("first_win", visit.Player.CurrentLabel);
        Assert.Equal(3, visit.Engine.Parameters.GetInt("RockPaperScissors"));
        Assert.True(world.Find("Backdrop").ActiveSelf);
        Assert.Equal((1, StoryScene.Name), (world.Runtime.Scenes.LoadedCount, world.Runtime.Scenes.ActiveScene.Name));
        Assert.Contains("アンロード実行: JankenZing", world.Messages);
        // Inactive objects are searched too, so the manager must be gone and not just hidden. The
        // check after the match, which found one, keeps this from passing trivially.
        Assert.Empty(world.Runtime.FindAllOfType<Janken.Feedback.FeedbackSoundManager>(includeInactive: true));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void TheBuiltAnimatedGameAlsoOffersTheWayBackOnceItsMatchIsOver()
    {
        using var visit = new Visit();
        var world = visit.World;
        visit.ReadToChoice();
        // Started directly through the loader while the choice is still open, with no option
        // picked. The return must nevertheless land on "first_win" with 3 added, as it does after
        // a picked game.
        SceneLoaderManager.Instance!.StartGame(JankenAnimatedBuiltScene.Name);
        visit.WaitForTheGame(JankenAnimatedBuiltScene.Name);
        // Here the button does not exist at all before the match ends, unlike in the other
        // animated scene, so FindObject is expected to give null. Once created, it must sit
        // directly under the main panel.
        Assert.Null(world.Runtime.FindObject(VisitReturnBinding.ButtonName));

        visit.PlayAnimatedMatchToWin();
        var back = world.Runtime.FindObject(VisitReturnBinding.ButtonName);
        Assert.NotNull(back);
        Assert.Same(world.Find(StandardGameScreen.MainPanel), back.Parent);
        visit.ReturnByClick();

        Assert.Equal("first_win", visit.Player.CurrentLabel);
        Assert.Equal(3, visit.Engine.Parameters.GetInt("RockPaperScissors"));
        Assert.Contains("アンロード実行: JankenAnimatedBuilt", world.Messages);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// A speed of 0 characters per second means no typing: the first page is complete after two
    /// frames. At the default speed the same two frames leave it unfinished.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(StoryScene.DefaultTextSpeed, false)]
    public void TheChosenTextSpeedTypesTheFirstPage(float textSpeed, bool wholeAtOnce)
    {
        using var world = new World();
        StoryScene.Register(world.Runtime.Scenes, textSpeed);
        world.Runtime.Scenes.Load(StoryScene.Name);
        world.Step(2);

        var player = world.Runtime.FindFirstOfType<TaleEngine>()!.Player;
        Assert.Equal(textSpeed, player.CharactersPerSecond);
        Assert.Equal(wholeAtOnce, player.CurrentPage!.IsComplete);
    }
}
