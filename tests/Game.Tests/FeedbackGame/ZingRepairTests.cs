/*
 * Checks ZingFeedbackFixer and ZingErrorHandler, which mend feedback actions by turning a negative
 * layer index into 0 and an unusable state name into "Idle". Scene builds a world with one player
 * holding the given actions, and Pass runs one of the two components by hand with its automatic
 * start switched off. Tests then compare the actions' values and the logged messages, often the
 * full list in order. Actions are reached in two ways: by class name and public fields, or as the
 * typed AnimatorPlayStateFeedback, whose properties the search by name passes over.
 */
using Janken.Engine;
using Janken.Feedback;
using Janken.Game.FeedbackGame;

namespace Janken.Game.Tests.FeedbackGame;

public class ZingRepairTests
{
    // Reached by name: its class name contains "Animator" and it has both public fields.
    public sealed class SetAnimatorParameter : FeedbackAction
    {
        /// <summary>
        /// These have to stay public fields: the repair looks them up by name and does not see
        /// properties. The index starts valid at 0, but the null state name already counts as
        /// broken.
        /// </summary>
        public int LayerIndex;
        public string? StateName;
    }

    /// <summary>
    /// Has the same two fields with broken values, but no "Animator" in its class name, so a repair
    /// pass must leave it alone.
    /// </summary>
    public sealed class Blink : FeedbackAction
    {
        public int LayerIndex = -1;
        public string? StateName = "CameraStart";
    }

    /// <summary>
    /// The caller has to dispose the returned world. The player's name matters, because tests
    /// expect it in the log messages.
    /// </summary>
    private static (World World, FeedbackPlayer Player) Scene(params FeedbackAction?[] actions)
    {
        var w = new World();
        var player = w.Add<FeedbackPlayer>("Zing_Player_Win");
        foreach (var a in actions)
        {
            // A null goes into the player's list only, as an empty entry that the repair has to
            // step over.
            if (a is not null)
            {
                player.Object.AddComponent(a);
            }

            player.Feedbacks.Add(a);
        }

        return (w, player);
    }

    /// <summary>
    /// Adds a new component on each call, so a second pass over the same world starts from a fresh
    /// one. Any name other than the fixer's runs the handler.
    /// </summary>
    private static void Pass(World w, string component, bool verbose = true)
    {
        if (component == nameof(ZingFeedbackFixer))
        {
            var fixer = w.Add<ZingFeedbackFixer>("Fixer");
            fixer.autoFixOnStart = false;
            fixer.showDebugMessages = verbose;
            fixer.FixAllZingFeedbacks();
        }
        else
        {
            var handler = w.Add<ZingErrorHandler>("Handler");
            handler.autoFixOnStart = false;
            handler.showDebugMessages = verbose;
            handler.FixAllZingErrors();
        }
    }

    // State name, whether the fixer replaces it, whether the handler does.
    public static TheoryData<string?, bool, bool> Names => new()
    {
        { "CameraStart", true, true },
        { "CameraEnd", true, true },
        { "InvalidState", true, true },
        { "", true, true },
        { null, true, true },
        { "DefaultState", false, true },
        { "EmptyState", false, true },
        { "NullState", false, true },
        { "TestState", false, true },
        { "DebugState", false, true },
        { "camerastart", false, false },
        { "Rock", false, false },
    };

    /// <summary>
    /// Both lists hold the two camera names, "InvalidState", empty and null; the handler's also
    /// holds five more, such as "TestState", which the fixer keeps. "camerastart" survives in both,
    /// so the comparison minds upper and lower case. The layer index of 1 must survive too, since
    /// only a negative one is mended.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void EachComponentReplacesTheNamesOfItsOwnList(string? name, bool byFixer, bool byHandler)
    {
        foreach (var (component, replaced) in new[] { (nameof(ZingFeedbackFixer), byFixer), (nameof(ZingErrorHandler), byHandler) })
        {
            // Each component gets its own action and world, because the first one's repair would
            // leave nothing for the second to find.
            var action = new SetAnimatorParameter { LayerIndex = 1, StateName = name };
            var (w, _) = Scene(action);
            using (w)
            {
                Pass(w, component);
                Assert.Equal(replaced ? "Idle" : name, action.StateName);
                Assert.Equal(1, action.LayerIndex);
            }
        }
    }

    /// <summary>
    /// Of the three list entries only the first leads to mending messages; the null and the Blink
    /// action give none. The index is mended before the name, and the expected list fixes that
    /// order.
    /// </summary>
    [Theory]
    [InlineData(nameof(ZingFeedbackFixer), "[ZingFeedbackFixer] ")]
    [InlineData(nameof(ZingErrorHandler), "[ZingErrorHandler] ")]
    public void ABrokenActionIsMendedWithTwoMessagesBetweenTheStartAndTheEnd(string component, string tag)
    {
        var action = new SetAnimatorParameter { LayerIndex = -1, StateName = "CameraStart" };
        var untouched = new Blink();
        var (w, _) = Scene(action, null, untouched);
        using var _w = w;

        Pass(w, component);

        Assert.Equal((0, "Idle"), (action.LayerIndex, action.StateName));
        Assert.Equal((-1, "CameraStart"), (untouched.LayerIndex, untouched.StateName));
        var (start, end) = component == nameof(ZingFeedbackFixer)
            ? ("Zingフィードバックの修正を開始...", "Zingフィードバックの修正が完了しました")
            : ("Zingエラーの修正を開始...", "Zingエラーの修正が完了しました");
        Assert.Equal(
            [
                tag + start,
                tag + "Zing_Player 'Zing_Player_Win' を修正中...",
                tag + "LayerIndexを-1から0に修正",
                tag + "StateNameを'CameraStart'から'Idle'に修正",
                tag + end,
            ],
            w.Messages);

        w.Log.Clear();
        Pass(w, component);
        // A second pass still writes its start, player and end messages. Only the mending messages
        // contain this piece of text, so its absence shows that nothing was changed again.
        Assert.DoesNotContain(w.Messages, m => m.Contains("に修正", StringComparison.Ordinal));
    }

    /// <summary>
    /// showDebugMessages silences the progress messages but not the repair, nor the warning for a
    /// null player. FindFirstOfType fetches the component that Pass has just added, with its
    /// messages still off.
    /// </summary>
    [Theory]
    [InlineData(nameof(ZingFeedbackFixer))]
    [InlineData(nameof(ZingErrorHandler))]
    public void QuietPassesMendTheSameAndWriteNothingButTheEmptyPlayerStillWarns(string component)
    {
        var action = new SetAnimatorParameter { LayerIndex = -1, StateName = "" };
        var (w, _) = Scene(action);
        using var _w = w;

        Pass(w, component, verbose: false);
        Assert.Equal((0, "Idle"), (action.LayerIndex, action.StateName));
        Assert.Empty(w.Messages);

        if (component == nameof(ZingFeedbackFixer))
        {
            w.Runtime.FindFirstOfType<ZingFeedbackFixer>()!.FixSpecificZingPlayer(null);
            Assert.Equal(["[ZingFeedbackFixer] Zing_Playerがnullです"], w.Log.Messages(LogLevel.Warning));
        }
        else
        {
            w.Runtime.FindFirstOfType<ZingErrorHandler>()!.FixSpecificZingPlayer(null);
            Assert.Equal(["[ZingErrorHandler] Zing_Playerがnullです"], w.Log.Messages(LogLevel.Warning));
        }
    }

    /// <summary>
    /// The handler goes through its own list and then the scene's players without removing
    /// duplicates, so one player is announced once for each. The null in the list is skipped, and
    /// the action has nothing to mend, so the count comes from the announcements alone.
    /// </summary>
    [Fact]
    public void AListedPlayerThatIsAlsoInTheSceneIsAnnouncedTwice()
    {
        var (w, player) = Scene(new SetAnimatorParameter { StateName = "Rock" });
        using var _w = w;
        var handler = w.Add<ZingErrorHandler>("Handler");
        handler.autoFixOnStart = false;
        handler.targetZingPlayers = [player, null];

        handler.FixAllZingErrors();

        Assert.Equal(2, w.Messages.Count(m => m == "[ZingErrorHandler] Zing_Player 'Zing_Player_Win' を修正中..."));
    }

    /// <summary>
    /// The first step runs the fixer, which mends the player already in the scene but misses the
    /// one made later in that frame. The handler writes nothing until the second step, and by then
    /// the late player exists and is mended.
    /// </summary>
    [Fact]
    public void TheFixerRepairsOnItsFirstFrameAndTheHandlerOneFrameLater()
    {
        var fixerAction = new SetAnimatorParameter { LayerIndex = -1 };
        var (w, _) = Scene(fixerAction);
        using var _w = w;
        w.Add<ZingFeedbackFixer>("Fixer");
        w.Add<ZingErrorHandler>("Handler");

        // A player made on the first frame, after the fixer has looked.
        var late = new SetAnimatorParameter { LayerIndex = -1 };
        // Added after the fixer, so that the late player does not yet exist when the fixer looks.
        // Its Action has to be set before the first step.
        var maker = w.Add<Janken.Game.Tests.FeedbackGame.ZingRepairTests.LateMaker>("Maker");
        maker.Action = late;

        w.Step();
        Assert.Equal(0, fixerAction.LayerIndex);
        Assert.Equal(-1, late.LayerIndex);
        Assert.DoesNotContain(w.Messages, m => m.StartsWith("[ZingErrorHandler] ", StringComparison.Ordinal));

        w.Step();
        Assert.Equal(0, late.LayerIndex);
        Assert.Contains("[ZingErrorHandler] Zingエラーの修正が完了しました", w.Messages);
    }

    /// <summary>
    /// Builds a player with one action during the first frame, which gives the test something only
    /// a later pass can find.
    /// </summary>
    public sealed class LateMaker : Behaviour
    {
        public FeedbackAction? Action;

        protected override void OnFirstFrame()
        {
            var player = new SceneObject("Late", Runtime).AddComponent<FeedbackPlayer>();
            player.Object.AddComponent(Action!);
            player.Feedbacks.Add(Action);
        }
    }

    /// <summary>
    /// The first message comes from the generic action, which is mended by name before the typed
    /// ones are counted. The count is 2 because the fixer counts only typed actions, while the
    /// handler's is 3 because it includes the generic one.
    /// </summary>
    [Fact]
    public void TypedActionsAreFoundCountedAndMendedWithTheirOwnMessages()
    {
        var typed = new AnimatorPlayStateFeedback { LayerIndex = -1, StateName = "TestState" };
        var empty = new AnimatorPlayStateFeedback { LayerIndex = 0, StateName = "" };
        var generic = new SetAnimatorParameter { LayerIndex = -1, StateName = "Rock" };
        var (w, _) = Scene(typed, empty, generic);
        using var _w = w;

        var fixer = w.Add<ZingFeedbackFixer>("Fixer");
        fixer.autoFixOnStart = false;
        fixer.FindAndFixAllAnimatorPlayStates();

        // The fixer keeps "TestState"; the typed properties are not reached by name.
        Assert.Equal(
            [
                "[ZingFeedbackFixer] LayerIndexを-1から0に修正",
                "[ZingFeedbackFixer] 2個のZing_AnimatorPlayStateを発見",
                "[ZingFeedbackFixer] レイヤーインデックスを-1から0に修正",
                "[ZingFeedbackFixer] 空の状態名を'Idle'に設定",
            ],
            w.Messages);
        Assert.Equal((0, "TestState"), (typed.LayerIndex, typed.StateName));

        w.Log.Clear();
        // Only the index is broken again; "TestState" is still there because the fixer keeps it.
        // By now the other two actions are mended, so the handler reports a repair for this one
        // alone.
        typed.LayerIndex = -1;
        var handler = w.Add<ZingErrorHandler>("Handler");
        handler.autoFixOnStart = false;
        handler.FindAndFixAllAnimatorPlayStates();
        Assert.Equal(
            [
                "[ZingErrorHandler] 3個のアニメーター関連フィードバックを発見",
                "[ZingErrorHandler] レイヤーインデックスを-1から0に修正",
                "[ZingErrorHandler] 無効な状態名'TestState'を'Idle'に修正",
                "[ZingErrorHandler] Zing_AnimatorPlayState を修正しました",
            ],
            w.Messages);
    }

    /// <summary>
    /// The second player has no actions and only raises the player count to 2. The one error is an
    /// action with two problems on a single line, so actions are counted, not problems. The empty
    /// name is not reported, and the generic action's index of -1 is mended instead of listed. The
    /// report is written although debug messages are off.
    /// </summary>
    [Fact]
    public void TheReportCountsMendsGenericActionsAndLeavesTypedOnesAsTheyAre()
    {
        var typed = new AnimatorPlayStateFeedback { LayerIndex = -1, StateName = "DebugState" };
        var emptyName = new AnimatorPlayStateFeedback { LayerIndex = 0, StateName = "" };
        var fine = new AnimatorPlayStateFeedback { LayerIndex = 0, StateName = "Rock" };
        var generic = new SetAnimatorParameter { LayerIndex = -1, StateName = "Paper" };
        var (w, _) = Scene(typed, emptyName, fine, generic);
        using var _w = w;
        w.Add<FeedbackPlayer>("Another");
        var handler = w.Add<ZingErrorHandler>("Handler");
        handler.autoFixOnStart = false;
        handler.showDebugMessages = false;

        handler.GenerateErrorReport();

        Assert.Equal(
            [
                "=== Zing Error Report ===",
                "Total Zing_Players found: 2",
                "Total Animator Feedbacks found: 4",
                "Error in Zing_AnimatorPlayState: Invalid Layer Index (-1); Invalid State Name (DebugState); ",
                "Total errors found: 1",
                "=== End Error Report ===",
            ],
            w.Messages);
        Assert.Equal((-1, "DebugState"), (typed.LayerIndex, typed.StateName));
        Assert.Equal(0, generic.LayerIndex);
    }

    /// <summary>
    /// Commands are called by component name and action name, as a script would do it. The
    /// automatic passes are switched off, so that the work and its messages come from the calls.
    /// </summary>
    [Fact]
    public void EveryCommandIsADebugActionAScriptCanCall()
    {
        using var w = new World();
        var fixer = w.Add<ZingFeedbackFixer>("Fixer");
        fixer.autoFixOnStart = false;
        var handler = w.Add<ZingErrorHandler>("Handler");
        handler.autoFixOnStart = false;
        var setup = w.Add<ZingSetup>("ZingSetup");
        setup.autoSetupOnStart = false;
        w.Add<ZingRockPaperScissorsGame>("ZingGameController");
        var safeguard = w.Add<Janken.Game.Safeguards.ErrorHandler>("ErrorHandler");
        safeguard.autoFixEventSystems = false;
        safeguard.autoFixAnimatorStates = false;
        w.Add<Janken.Game.SceneBuilders.ZingSceneSetup>("Builder").createUI = false;
        // Lets the components go through their first frame before any command is called.
        w.Step();

        (string Component, string Action, string Logged)[] commands =
        [
            ("ZingFeedbackFixer", "Fix All Zing Feedbacks", "[ZingFeedbackFixer] Zingフィードバックの修正が完了しました"),
            ("ZingFeedbackFixer", "Find and Fix All Animator Play States", "[ZingFeedbackFixer] 0個のZing_AnimatorPlayStateを発見"),
            ("ZingErrorHandler", "Fix All Zing Errors", "[ZingErrorHandler] Zingエラーの修正が完了しました"),
            ("ZingErrorHandler", "Find and Fix All Animator Play States", "[ZingErrorHandler] 0個のアニメーター関連フィードバックを発見"),
            ("ZingErrorHandler", "Generate Error Report", "=== End Error Report ==="),
            ("ZingSetup", "Setup Zing Feedbacks", "Zing Playerフィードバックのセットアップが完了しました！"),
            ("ErrorHandler", "Fix All Errors", "[ErrorHandler] All errors have been fixed manually"),
            ("ErrorHandler", "Remove All Event Systems", "[ErrorHandler] All Event Systems removed"),
            ("ZingSceneSetup", "Setup Zing Scene", "Zing Player対応ジャンケンゲームのセットアップが完了しました！"),
        ];
        // The log is cleared before each command, so an expected message cannot be left over from
        // an earlier one. The two counts of 0 hold because no animator action has been added to
        // the scene when those commands run; a row that adds one would have to come after them.
        foreach (var (component, action, logged) in commands)
        {
            w.Log.Clear();
            Assert.True(Janken.Engine.Debugging.DebugActions.Invoke(w.Runtime, component, action), $"{component} \"{action}\"");
            Assert.Contains(logged, w.Messages);
        }
    }
}
