using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.AnimatedGame;
using Janken.Game.FeedbackGame;
using Janken.Game.Match;
using Janken.Story;

namespace Janken.Robustness.Tests.Scenes;

/// <summary>
/// What must hold after every frame, whatever the player did: the match's numbers and what the screen
/// says about them agree, one game manager once there is one, one event system processing once there
/// is one, no round played while paused, and the story paused exactly while the game is on top of it
/// (the one frame in which the game scene is still loading aside). Also counts what got played
/// (matches ended, clicks, visits from the story).
/// </summary>
internal sealed class GameInvariants
{
    private readonly HashSet<Button> hooked = new();
    private bool sawManager;
    private bool sawEventSystem;
    private bool pausedBefore;
    private (int Match, int Round) roundBefore = (-1, -1);
    private int lastEndedMatch = -1;
    private int pausedWithoutGame;
    private bool gameLoadedBefore;
    private bool animatedEndedBefore;
    private bool zingEndedBefore;
    private int runningBlank;
    private object? pageBefore;

    public int MatchesEnded { get; private set; }

    public int Visits { get; private set; }

    public int Clicks { get; private set; }

    /// <summary>Whether the animated or the feedback game was on screen at the last check (their rounds take seconds, so clicks come slower).</summary>
    public bool InAnimatedGame { get; private set; }

    /// <summary>A fresh runtime (the game quit and started again): what was seen belongs to the old one.</summary>
    public void Reset()
    {
        hooked.Clear();
        sawManager = false;
        sawEventSystem = false;
        pausedBefore = false;
        roundBefore = (-1, -1);
        lastEndedMatch = -1;
        pausedWithoutGame = 0;
        gameLoadedBefore = false;
        animatedEndedBefore = false;
        zingEndedBefore = false;
        InAnimatedGame = false;
        runningBlank = 0;
        pageBefore = null;
    }

    /// <summary>Null when everything holds, else what does not.</summary>
    public string? Check(Runtime runtime)
    {
        CountClicks(runtime);
        return CheckManager(runtime) ?? CheckEventSystem(runtime) ?? CheckMatch(runtime) ?? CheckAnimatedMatch(runtime) ?? CheckZingMatch(runtime) ?? CheckVisit(runtime);
    }

    private string? CheckVisit(Runtime runtime)
    {
        var engine = runtime.FindFirstOfType<TaleEngine>();
        if (engine is null)
        {
            return null;
        }

        var gameLoaded = runtime.Scenes.GetSceneByName(StoryScene.GameSceneName).IsLoaded
            || runtime.Scenes.GetSceneByName(StoryScene.AnimatedGameSceneName).IsLoaded
            || runtime.Scenes.GetSceneByName(StoryScene.ZingGameSceneName).IsLoaded
            || runtime.Scenes.GetSceneByName(CharacterViewerScene.Name).IsLoaded;
        Visits += gameLoaded && !gameLoadedBefore ? 1 : 0;
        gameLoadedBefore = gameLoaded;
        var paused = engine.Player.IsPaused;
        if (gameLoaded && !paused)
        {
            return "the game scene is loaded and the story plays on";
        }

        // The go sequence pauses the story as it asks for the load, which completes at the end of the next frame.
        pausedWithoutGame = paused && !gameLoaded ? pausedWithoutGame + 1 : 0;
        if (pausedWithoutGame > 1)
        {
            return $"the story has been paused for {pausedWithoutGame} frames with no game scene loaded";
        }

        if (!paused && !gameLoaded && engine.UiManager is { } ui && !ui.Object.ActiveInHierarchy)
        {
            return "the story plays with its UI switched off";
        }

        return paused || gameLoaded ? null : CheckStoryScreen(engine);
    }

    /// <summary>The message window shows the current page (its speaker and its text), and a story never sits on a blank screen.</summary>
    private string? CheckStoryScreen(TaleEngine engine)
    {
        if (engine.UiManager is not { MessageWindow: { } window } ui)
        {
            return null;
        }

        var player = engine.Player;
        var page = player.CurrentPage;

        // A jump made after the frame's late calls (a return finishing with the scene unload) is shown by the
        // next frame's, before it is drawn: a page is checked from its second frame on.
        var settledPage = page is not null && ReferenceEquals(page, pageBefore);
        pageBefore = page;
        if (settledPage && !ui.IsWindowHidden && !ui.IsHistoryOpen)
        {
            if (!window.Window.ActiveInHierarchy)
            {
                return $"the story is on the page of line {page!.Line} but its message window is not shown";
            }

            if (window.Message.Text != page!.Text || window.SpeakerName.Text != page.SpeakerName)
            {
                return $"the message window shows {window.SpeakerName.Text}「{window.Message.Text}」 but the page of line {page.Line} is {page.SpeakerName}「{page.Text}」";
            }
        }

        // Between statements for more than a frame with nothing on screen, not even the error canvas, is a blank screen.
        var errorShown = ui.Errors is { IsOpen: true };
        runningBlank = player.State == ScenarioState.Running && page is null && player.CurrentChoice is null && !errorShown ? runningBlank + 1 : 0;
        return runningBlank > 2 ? $"the story has shown nothing for {runningBlank} frames (state {player.State}, label {player.CurrentLabel})" : null;
    }

    private string? CheckManager(Runtime runtime)
    {
        var objects = CountNamed(runtime, GameManager.ObjectName);
        var components = runtime.FindAllOfType<GameManager>(includeInactive: true).Count;
        sawManager |= objects > 0 || components > 0;
        return sawManager && (objects != 1 || components != 1)
            ? $"{objects} live \"{GameManager.ObjectName}\" objects and {components} game managers; expected exactly one"
            : null;
    }

    private string? CheckEventSystem(Runtime runtime)
    {
        // Every live one counts, not only the one processing input: the runtime lets just one process anyway,
        // so a duplicate would otherwise go unseen.
        var live = 0;
        var processing = 0;
        foreach (var system in runtime.FindAllOfType<UiEventSystem>(includeInactive: true))
        {
            sawEventSystem = true;
            live += system.IsLive() ? 1 : 0;
            processing += system.IsCurrent ? 1 : 0;
        }

        return sawEventSystem && (live != 1 || processing != 1)
            ? $"{live} live UI event systems, {processing} processing input; expected exactly one"
            : null;
    }

    private string? CheckMatch(Runtime runtime)
    {
        var controllers = runtime.FindAllOfType<RockPaperScissorsGame>(includeInactive: true);
        if (controllers.Count > 1)
        {
            return $"{controllers.Count} game controllers";
        }

        if (controllers.Count == 0)
        {
            return null;
        }

        var c = controllers[0];
        var played = c.CurrentRound - 1;
        if (c.PlayerScore < 0 || c.ComputerScore < 0 || c.PlayerScore + c.ComputerScore > played)
        {
            return $"scores {c.PlayerScore} - {c.ComputerScore} after {played} rounds";
        }

        if (played > Math.Max(1, c.maxRounds))
        {
            return $"{played} rounds played in a match of {c.maxRounds}";
        }

        if (c.GameEnded != (played >= Math.Max(1, c.maxRounds)))
        {
            return $"ended is {c.GameEnded} after {played} of {c.maxRounds} rounds";
        }

        if (c.roundText.IsLive() && c.roundText.Text != MatchRules.RoundLine(c.CurrentRound, c.maxRounds))
        {
            return $"round line \"{c.roundText.Text}\" but the controller is at round {c.CurrentRound}/{c.maxRounds}";
        }

        if (c.playerScoreText.IsLive() && c.playerScoreText.Text != MatchRules.PlayerScoreLine(c.PlayerScore))
        {
            return $"player score line \"{c.playerScoreText.Text}\" but the score is {c.PlayerScore}";
        }

        if (c.computerScoreText.IsLive() && c.computerScoreText.Text != MatchRules.ComputerScoreLine(c.ComputerScore))
        {
            return $"computer score line \"{c.computerScoreText.Text}\" but the score is {c.ComputerScore}";
        }

        if (c.restartButton.IsLive() && c.restartButton.Object.ActiveSelf != c.GameEnded)
        {
            return $"restart button {(c.restartButton.Object.ActiveSelf ? "active" : "inactive")} while the match has {(c.GameEnded ? "ended" : "not ended")}";
        }

        foreach (var choice in new[] { c.rockButton, c.paperButton, c.scissorsButton })
        {
            if (choice.IsLive() && choice.Interactable == c.GameEnded)
            {
                return $"{choice.Object.Name} {(choice.Interactable ? "interactable" : "not interactable")} while the match has {(c.GameEnded ? "ended" : "not ended")}";
            }
        }

        var paused = runtime.FindFirstOfType<GameManager>() is { IsGamePaused: true };
        var round = (c.MatchesStarted, c.CurrentRound);
        if (paused && pausedBefore && roundBefore.Match == round.MatchesStarted && roundBefore.Round != round.CurrentRound)
        {
            return $"round {roundBefore.Round} became {round.CurrentRound} while the game was paused";
        }

        pausedBefore = paused;
        roundBefore = round;
        if (c.GameEnded && c.MatchesStarted != lastEndedMatch)
        {
            lastEndedMatch = c.MatchesStarted;
            MatchesEnded++;
        }

        return null;
    }

    private string? CheckAnimatedMatch(Runtime runtime)
    {
        var controllers = runtime.FindAllOfType<SimpleAnimatedRockPaperScissorsGame>(includeInactive: true);
        if (controllers.Count > 1)
        {
            return $"{controllers.Count} animated game controllers";
        }

        // The feedback game holds its hands for seconds a round too.
        InAnimatedGame = controllers.Count > 0 || runtime.FindFirstOfType<ZingRockPaperScissorsGame>() is not null;
        if (controllers.Count == 0)
        {
            animatedEndedBefore = false;
            return null;
        }

        var c = controllers[0];
        var played = c.CurrentRound - 1;
        if (c.PlayerScore < 0 || c.ComputerScore < 0 || c.PlayerScore + c.ComputerScore > played + (c.IsAnimating ? 1 : 0))
        {
            return $"animated scores {c.PlayerScore} - {c.ComputerScore} after {played} rounds";
        }

        if (c.restartButton.IsLive() && c.restartButton.Object.ActiveSelf != c.GameEnded)
        {
            return $"animated restart button {(c.restartButton.Object.ActiveSelf ? "active" : "inactive")} while the match has {(c.GameEnded ? "ended" : "not ended")}";
        }

        foreach (var choice in new[] { c.rockButton, c.paperButton, c.scissorsButton })
        {
            if (choice.IsLive() && choice.Interactable && (c.IsAnimating || c.GameEnded))
            {
                return $"{choice.Object.Name} interactable while a round runs or after the match";
            }
        }

        MatchesEnded += c.GameEnded && !animatedEndedBefore ? 1 : 0;
        animatedEndedBefore = c.GameEnded;
        return null;
    }

    // The feedback game: scores within the rounds played (one more while a round has scored and not yet
    // counted), its hands locked during a round and after the match, the restart shown only after it, and
    // at most one cut-in on screen.
    private string? CheckZingMatch(Runtime runtime)
    {
        var controllers = runtime.FindAllOfType<ZingRockPaperScissorsGame>(includeInactive: true);
        if (controllers.Count > 1)
        {
            return $"{controllers.Count} feedback game controllers";
        }

        if (controllers.Count == 0)
        {
            zingEndedBefore = false;
            return null;
        }

        var c = controllers[0];
        var played = c.CurrentRound - 1;
        if (c.PlayerScore < 0 || c.ComputerScore < 0 || c.PlayerScore + c.ComputerScore > played + (c.IsAnimating ? 1 : 0))
        {
            return $"feedback game scores {c.PlayerScore} - {c.ComputerScore} after {played} rounds";
        }

        if (c.restartButton.IsLive() && c.restartButton.Object.ActiveSelf != c.GameEnded)
        {
            return $"feedback game restart button {(c.restartButton.Object.ActiveSelf ? "active" : "inactive")} while the match has {(c.GameEnded ? "ended" : "not ended")}";
        }

        foreach (var choice in new[] { c.rockButton, c.paperButton, c.scissorsButton })
        {
            if (choice.IsLive() && choice.Interactable && (c.IsAnimating || c.GameEnded))
            {
                return $"{choice.Object.Name} interactable while a feedback round runs or after the match";
            }
        }

        if (c.npcCutinCanvas.IsLive() && c.playerCutinCanvas.IsLive()
            && c.npcCutinCanvas.Object.ActiveSelf && c.playerCutinCanvas.Object.ActiveSelf)
        {
            return "both cut-ins on screen at once";
        }

        MatchesEnded += c.GameEnded && !zingEndedBefore ? 1 : 0;
        zingEndedBefore = c.GameEnded;
        return null;
    }

    private void CountClicks(Runtime runtime)
    {
        foreach (var button in runtime.FindAllOfType<Button>(includeInactive: true))
        {
            if (hooked.Add(button))
            {
                button.OnClick.AddListener(() => Clicks++);
            }
        }
    }

    private static int CountNamed(Runtime runtime, string name)
    {
        var n = 0;
        var scenes = runtime.Scenes;
        for (var s = 0; s < scenes.LoadedCount; s++)
        {
            foreach (var root in scenes.GetSceneAt(s).RootObjects)
            {
                n += CountNamed(root, name);
            }
        }

        foreach (var root in scenes.Persistent.RootObjects)
        {
            n += CountNamed(root, name);
        }

        return n;
    }

    private static int CountNamed(SceneObject o, string name)
    {
        var n = o.IsAlive && o.Name == name ? 1 : 0;
        foreach (var child in o.Children)
        {
            n += CountNamed(child, name);
        }

        return n;
    }
}
