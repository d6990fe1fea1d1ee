/*
 * Covers a whole visit from the story scene to the game scene and back, as run by
 * SceneLoaderManager. Tests use VisitWorld's Go and Return for the two halves, or call the loader
 * directly when single frames matter. A visit pauses the story, switches off its canvases,
 * managers and one sprite listener, and makes the game scene active; the return undoes this and
 * runs a label. The manager remembers the engine and the listener between the halves, so several
 * tests disturb them midway to see what still works.
 */
using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.UI;
using Janken.Game.SceneFlow;
using static Janken.Game.Tests.SceneFlow.VisitWorld;

namespace Janken.Game.Tests.SceneFlow;

public class SceneLoaderManagerTests
{
    /// <summary>
    /// Takes one canvas as the sign for the story screen: on before a visit, off during it and on
    /// again after the return.
    /// </summary>
    private static bool Shown(VisitWorld w) => w.Part("MessageWindowCanvas").ActiveSelf;

    /// <summary>
    /// The active scene decides, not the one that the visit loaded. With Other active, Other is
    /// unloaded and Game stays; with the start scene active nothing is unloaded, although two
    /// scenes are loaded.
    /// </summary>
    [Theory]
    [InlineData("game active", "アンロード実行: Game", new[] { Start })]
    [InlineData("game unloaded first", "アンロードスキップ: シーン数=1, アクティブ=00_StarForgeSaga_Start", new[] { Start })]
    [InlineData("start made active", "アンロードスキップ: シーン数=2, アクティブ=00_StarForgeSaga_Start", new[] { Start, GameScene })]
    [InlineData("other made active", "アンロード実行: Other", new[] { Start, GameScene })]
    public void TheReturnUnloadsTheActiveSceneUnlessItIsTheStartSceneOrTheOnlyOne(string before, string message, string[] loadedAfter)
    {
        using var w = new VisitWorld();
        w.Go();
        switch (before)
        {
            case "game unloaded first":
                w.Unload(GameScene);
                break;
            case "start made active":
                w.Runtime.Scenes.SetActiveScene(w.Runtime.Scenes.GetSceneByName(Start));
                break;
            case "other made active":
                w.LoadAdditive(OtherScene);
                w.Runtime.Scenes.SetActiveScene(w.Runtime.Scenes.GetSceneByName(OtherScene));
                break;
        }

        w.World.Log.Clear();
        w.Loader.ReturnToKairo();
        // Read before any frame runs: whether to unload is decided and logged inside the call,
        // while the story is still hidden and paused.
        Assert.Equal([message], w.World.Messages);
        Assert.False(Shown(w));
        Assert.True(w.Player.IsPaused);

        // The unload (or the wait in its place) takes one frame; the story is back in the next.
        w.World.Step();
        Assert.True(Shown(w));
        Assert.False(w.Player.IsPaused);
        Assert.Equal(("back", "おかえり"), (w.Player.CurrentLabel, w.Player.CurrentPage?.Text));
        // This holds for the last row too, where Game is still loaded beside the start scene.
        Assert.Equal(Start, w.ActiveScene);
        Assert.Equal(loadedAfter, Enumerable.Range(0, w.Runtime.Scenes.LoadedCount).Select(i => w.Runtime.Scenes.GetSceneAt(i).Name));
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void TheOnlyLoadedSceneIsNeverUnloadedWhateverItsName()
    {
        using var world = new World();
        // The name differs from the start scene's, so only the count of one loaded scene can
        // prevent the unload.
        world.Runtime.Scenes.Register("Lonely", _ => new SceneObject("SceneLoaderManager").AddComponent<SceneLoaderManager>());
        var lonely = world.Runtime.Scenes.Load("Lonely")!;
        world.Step();

        SceneLoaderManager.Instance!.ReturnToKairo(VisitWorld.Label);
        world.Step(2);
        Assert.Equal(["アンロードスキップ: シーン数=1, アクティブ=Lonely", "TaleEngineが見つかりません。"], world.Messages);
        Assert.True(lonely.IsLoaded);
    }

    /// <summary>
    /// The second value names the object whose listener is switched off during the visit; null
    /// means that none is.
    /// </summary>
    public static TheoryData<string, string?> SpriteCameraLayouts => new()
    {
        // Found by name, although an earlier camera's name also says "Sprite".
        { "by name", "SpriteCamera" },

        // No active "SpriteCamera": the first enabled camera whose name holds "Sprite" (case-sensitive).
        { "by camera name", "UI Sprite Cam" },

        // No camera says "Sprite": the first listener that is not on a main camera.
        { "by listener", "Story Ears" },

        // Found by name but without a listener: nothing is switched, the listener step is not reached.
        { "by name, no listener", null },
    };

    /// <summary>
    /// The order of creation is part of each case, because several searches take the first match.
    /// In "by name" the decoy comes first, so a search for "Sprite" alone would pick the wrong
    /// camera.
    /// </summary>
    private static void BuildSpriteLayout(string layout)
    {
        switch (layout)
        {
            case "by name":
                Camera("Sprite Decor Camera", listener: true);
                Camera("SpriteCamera", listener: true);
                break;
            case "by camera name":
                // Each camera before the expected one fails for its own reason: an inactive
                // object, no "Sprite" in the name, a lower-case "sprite", a disabled camera
                // component. "Sprite Cam 2" would qualify but comes too late.
                Camera("SpriteCamera", listener: true).SetActive(false);
                Camera("Portrait Camera", listener: true);
                Camera("sprite view", listener: true);
                Camera("SpriteCameraOff", listener: true).GetComponent<Janken.Engine.Rendering.Camera>()!.Enabled = false;
                Camera("UI Sprite Cam", listener: true);
                Camera("Sprite Cam 2", listener: true);
                break;
            case "by listener":
                // Both spellings of the main camera's name must be passed over, although they come
                // before "Story Ears".
                Ears("Main Camera");
                Ears("MainCamera");
                Camera("Portrait Camera", listener: false);
                Ears("Story Ears");
                Ears("More Ears");
                break;
            case "by name, no listener":
                Camera("SpriteCamera", listener: false);
                Ears("Story Ears");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(SpriteCameraLayouts))]
    public void TheSpriteCameraListenerIsFoundByNameThenAmongCamerasThenAmongListeners(string layout, string? expected)
    {
        // VisitWorld's own sprite camera is left out, since it would be found by name before the
        // layout's objects were considered.
        using var w = new VisitWorld(spriteCamera: false, story: () => BuildSpriteLayout(layout));
        // Collected before the visit, so the game scene's listener is not in the list. Inactive
        // objects are included because one layout has a camera that is switched off.
        var storyListeners = w.Runtime.FindAllOfType<AudioListener>(includeInactive: true);
        Assert.All(storyListeners, l => Assert.True(l.Enabled));

        w.Go();
        Assert.True(w.Listener("Main Camera").Enabled);
        foreach (var l in storyListeners)
        {
            // The two sides must differ: the expected listener is off and the others are on. With
            // null expected, no name matches and each listener must be on.
            Assert.True(l.Enabled != (l.Object.Name == expected), $"{l.Object.Name} during the visit");
        }

        w.Return();
        Assert.All(storyListeners, l => Assert.True(l.Enabled, l.Object.Name));
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void ASecondVisitReusesTheRememberedListenerUnlessTheLastFallBackFindsAnother()
    {
        using var w = new VisitWorld();
        var first = w.Listener("SpriteCamera");
        w.Go();
        Assert.False(first.Enabled);
        w.Return();

        // Found by name again: the listener remembered from the first visit is switched, not the new one's.
        var oldCamera = first.Object;
        // Takes the old camera out of the search by name. The listener's own Enabled flag is
        // separate from the object's active state, so it can still be followed.
        oldCamera.SetActive(false);
        var newcomer = Camera("SpriteCamera", listener: true).GetComponent<AudioListener>()!;
        w.Go();
        Assert.Equal((false, true), (first.Enabled, newcomer.Enabled));
        w.Return();
        Assert.True(first.Enabled);

        // Nothing found by name or among cameras: the first plain listener replaces the remembered one...
        newcomer.Object.SetActive(false);
        var ears = Ears("Story Ears").GetComponent<AudioListener>()!;
        w.Go();
        Assert.Equal((true, false), (first.Enabled, ears.Enabled));
        w.Return();
        Assert.True(ears.Enabled);

        // ...and stays remembered when the camera is found by name again.
        newcomer.Object.SetActive(true);
        w.Go();
        // The camera found by name only ends the search; the listener that is switched is the
        // remembered one, by now that of "Story Ears".
        Assert.Equal((true, true, false), (first.Enabled, newcomer.Enabled, ears.Enabled));
        w.Return();
        Assert.True(ears.Enabled);
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void OnlyTheCanvasesShownAtTheStartAreHiddenAndShownAgainAndAMissingManagerIsSkipped()
    {
        using var w = new VisitWorld();
        var root = w.Engine!.Object;
        var overlay = Canvas(root, "Overlay", active: true);
        var gallery = Canvas(root, "Gallery", active: false);
        // One of the four managers is removed, so hiding and showing must pass over the gap and
        // still handle the other three.
        SceneObject.DestroyImmediate(w.Engine.EffectManager!.Object);
        var managers = new[] { w.Part("GraphicManager"), w.Part("PostEffectManager"), w.Part("StoryUiManager") };
        var canvases = root.GetComponentsInChildren<Canvas>(includeInactive: true).Select(c => c.Object).ToList();
        // Saved per canvas, because a return that simply switched everything on would wrongly show
        // Gallery, which was off from the start.
        var before = canvases.Select(c => c.ActiveSelf).ToList();
        Assert.Equal(["MessageWindowCanvas", "Overlay"], canvases.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.Contains(gallery, canvases);

        w.Go();
        Assert.All(canvases.Concat(managers), o => Assert.False(o.ActiveSelf, o.Name));
        w.Return();
        Assert.Equal(before, canvases.Select(c => c.ActiveSelf));
        Assert.All(managers, o => Assert.True(o.ActiveSelf, o.Name));

        // Every visit looks the canvases up again.
        var late = Canvas(root, "Late", active: true);
        w.Go();
        Assert.Equal((false, false, false), (overlay.ActiveSelf, late.ActiveSelf, gallery.ActiveSelf));
        w.Return();
        Assert.Equal((true, true, false), (overlay.ActiveSelf, late.ActiveSelf, gallery.ActiveSelf));
        Assert.Empty(w.World.Errors);
    }

    /// <summary>
    /// Places the canvas under the given parent, because the visit finds its canvases among the
    /// children of the engine's object.
    /// </summary>
    private static SceneObject Canvas(SceneObject parent, string name, bool active)
    {
        var o = new SceneObject(name, parent.Runtime);
        o.SetParent(parent, false);
        o.AddComponent<Canvas>();
        o.SetActive(active);
        return o;
    }

    [Fact]
    public void WithoutAStoryEngineTheGameStillLoadsAndBothWaysReportIt()
    {
        using var w = new VisitWorld(engine: false);
        var sprite = w.Listener("SpriteCamera");
        w.Go();
        Assert.Equal(["TaleEngineが見つかりません。"], w.Errors);
        Assert.Equal(GameScene, w.ActiveScene);
        Assert.True(w.Listener("Main Camera").Enabled);
        // Without an engine the sprite listener is not switched off, so it is on together with the
        // game camera's during this visit.
        Assert.True(sprite.Enabled);

        w.Return();
        // The log is not cleared in between: one entry comes from the start and one from the
        // return.
        Assert.Equal(["TaleEngineが見つかりません。", "TaleEngineが見つかりません。"], w.Errors);
        Assert.Equal((1, Start), (w.Runtime.Scenes.LoadedCount, w.ActiveScene));
        Assert.True(sprite.Enabled);
    }

    [Fact]
    public void AReturnWithTheRememberedEngineGoneStillUnloadsButResumesNothing()
    {
        using var w = new VisitWorld();
        var sprite = w.Listener("SpriteCamera");
        w.Go();
        // Destroyed in the middle of the visit, so the manager is left with a reference to an
        // engine that is no longer live.
        SceneObject.DestroyImmediate(w.Engine!.Object);
        w.Return();
        Assert.Equal(["TaleEngineが見つかりません。"], w.Errors);
        Assert.Equal((1, Start), (w.Runtime.Scenes.LoadedCount, w.ActiveScene));
        // The return ends at the missing engine and does not get as far as switching this listener
        // on again.
        Assert.False(sprite.Enabled);
    }

    /// <summary>
    /// Only a main camera that lacks a listener is reported. A game scene with no main camera at
    /// all is accepted without an error.
    /// </summary>
    [Theory]
    [InlineData(GameCamera.WithListener, null)]
    [InlineData(GameCamera.WithoutListener, "MainCameraのAudioListenerが見つかりません。")]
    [InlineData(GameCamera.None, null)]
    public void TheMainCameraListenerIsSwitchedOnForTheVisitAndOffForTheReturn(GameCamera camera, string? error)
    {
        SceneObject? soundManager = null;
        using var w = new VisitWorld(camera: camera, game: () => soundManager = SoundManager());
        w.Go();
        Assert.Equal(error is null ? [] : [error], w.Errors);
        Assert.Equal(GameScene, w.ActiveScene);
        var main = camera == GameCamera.WithListener ? w.Listener("Main Camera") : null;
        // In the rows without a listener main is null, and the fallback value lets the check pass;
        // the check after the return does the same with false.
        Assert.True(main?.Enabled ?? true);

        // The rest of the step still ran: the sound manager is remembered and goes with the return.
        Assert.True(soundManager.IsLive());
        w.Loader.ReturnToKairo();
        // Checked before a frame runs, because the listener goes off within the call and its scene
        // is unloaded soon after.
        Assert.False(main?.Enabled ?? false);
        w.World.Step(2);
        Assert.False(soundManager.IsLive());
        Assert.Equal(("back", false), (w.Player.CurrentLabel, w.Player.IsPaused));
    }

    [Fact]
    public void ASecondManagerRemovesItsOwnObjectAndTheFirstStays()
    {
        using var w = new VisitWorld();
        var first = w.Manager;
        // Being among the persistent roots keeps the manager alive when the scenes around it are
        // unloaded.
        Assert.Contains(first.Object, w.Runtime.Scenes.Persistent.RootObjects);

        var second = new SceneObject("Second Manager", w.Runtime);
        var child = new SceneObject("Child", w.Runtime);
        child.SetParent(second, false);
        // AddComponent itself sets off the removal, so it returns a component that is already
        // dead, and the object's child goes too.
        var secondManager = second.AddComponent<SceneLoaderManager>();

        // Gone at once, before any frame runs.
        Assert.Equal((false, false, false), (second.IsLive(), child.IsLive(), secondManager.IsLive()));
        Assert.Same(first, SceneLoaderManager.Instance);
        w.World.Step();
        Assert.Same(first, SceneLoaderManager.Instance);

        // The second one's removal does not empty the instance, and a visit still works.
        w.Go();
        Assert.Equal(GameScene, w.ActiveScene);
    }

    [Fact]
    public void TheInstanceIsEmptyUntilAManagerIsMadeAndAfterItIsDestroyed()
    {
        using var world = new World();
        Assert.Null(SceneLoaderManager.Instance);
        var manager = world.Add<SceneLoaderManager>("SceneLoaderManager");
        Assert.Same(manager, SceneLoaderManager.Instance);
        SceneObject.DestroyImmediate(manager.Object);
        // The instance is static, so a reference left behind would carry a dead manager over into
        // the next world.
        Assert.Null(SceneLoaderManager.Instance);
    }

    [Fact]
    public void UpdateKairoParameterUsesTheEngineOfTheLastVisitAndReportsWhatItCannotSet()
    {
        using var w = new VisitWorld();
        // An engine exists in the scene, but the manager gets to know it only through a visit, so
        // this call fails and the value stays 0.
        w.Manager.UpdateKairoParameter("RockPaperScissors", 7);
        Assert.Equal(["TaleEngineが見つかりません。"], w.Errors);
        Assert.Equal(0, w.Engine!.Parameters.GetInt("RockPaperScissors"));

        w.Go();
        w.Return();
        w.World.Log.Clear();
        w.Manager.UpdateKairoParameter("RockPaperScissors", 7);
        Assert.Equal(7, w.Engine.Parameters.GetInt("RockPaperScissors"));
        Assert.Empty(w.World.Errors);

        // "Title" holds text and "Missing" is not declared. The engine is made to fail in the same
        // way first, so its own message can be compared with the logged one.
        foreach (var name in new[] { "Title", "Missing" })
        {
            var expected = Assert.ThrowsAny<Exception>(() => w.Engine.Parameters.SetInt(name, 1)).Message;
            w.World.Log.Clear();
            w.Manager.UpdateKairoParameter(name, 1);
            Assert.Equal(["UpdateKairoParameter: " + expected], w.Errors);
        }

        Assert.Equal("星", w.Engine.Parameters.GetString("Title"));
    }

    public static TheoryData<string> SecondStartMoments => ["during the load", "in the game", "during the return"];

    [Theory]
    [MemberData(nameof(SecondStartMoments))]
    public void ASecondStartDuringAVisitIsIgnoredAndTheStoryComesBackWhole(string moment)
    {
        using var w = new VisitWorld();
        var ignored = $"SceneLoaderManager: a visit is already in progress; the start of \"{GameScene}\" is ignored.";
        // The loader is called directly instead of through Go, so that a second start can come
        // before any frame has run.
        w.Loader.StartGame();
        if (moment == "during the load")
        {
            w.Loader.StartGame();
        }

        w.World.Step(2);
        if (moment == "in the game")
        {
            w.Loader.StartGame();
            w.World.Step(2);
        }

        // Two and not three: the refused start has not loaded another copy of the game scene.
        Assert.Equal(2, w.Runtime.Scenes.LoadedCount);
        Assert.True(w.Manager.IsVisitInProgress);
        w.Loader.ReturnToKairo();
        if (moment == "during the return")
        {
            w.Loader.StartGame();
        }

        w.World.Step(3);
        // The log has not been cleared since the first start, so there is exactly one warning for
        // the whole visit.
        Assert.Equal([ignored], w.World.Log.Messages(LogLevel.Warning));
        Assert.Equal((1, Start), (w.Runtime.Scenes.LoadedCount, w.ActiveScene));
        Assert.False(w.Manager.IsVisitInProgress);
        Assert.True(Shown(w));
        Assert.True(w.Part("StoryUiManager").ActiveSelf);
        Assert.Equal(("back", false), (w.Player.CurrentLabel, w.Player.IsPaused));
        Assert.True(w.Listener("SpriteCamera").Enabled);

        // The next visit hides and restores the story as the first did.
        w.Go();
        Assert.False(Shown(w));
        w.Return();
        Assert.True(Shown(w));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AGameSceneThatCannotBeLoadedBringsTheStoryBackWhereItStoodAndTheNextStartWorks()
    {
        using var w = new VisitWorld();
        // Taken before the failed start, because the story must resume on this very page and not
        // at the return label.
        var labelBefore = w.Player.CurrentLabel;
        var pageBefore = w.Player.CurrentPage?.Text;
        w.Loader.topDownSceneName = "NoSuchScene";

        w.Go();

        Assert.Equal(
            ["Scene \"NoSuchScene\" cannot be loaded: no scene of that name is registered.", "SceneLoaderManager: the game scene \"NoSuchScene\" could not be loaded; back to the story."],
            w.Errors);
        Assert.False(w.Manager.IsVisitInProgress);
        Assert.Equal((1, Start), (w.Runtime.Scenes.LoadedCount, w.ActiveScene));
        Assert.True(Shown(w));
        Assert.True(w.Part("StoryUiManager").ActiveSelf);
        Assert.Equal((labelBefore, pageBefore, false), (w.Player.CurrentLabel, w.Player.CurrentPage?.Text, w.Player.IsPaused));
        Assert.True(w.Listener("SpriteCamera").Enabled);

        w.Loader.topDownSceneName = GameScene;
        // Works only if the failed visit has been fully ended; otherwise this start would be
        // refused with the warning that is checked for below.
        w.Go();
        Assert.Equal((2, GameScene), (w.Runtime.Scenes.LoadedCount, w.ActiveScene));
        Assert.False(Shown(w));
        w.Return();
        Assert.Equal(("back", false), (w.Player.CurrentLabel, w.Player.IsPaused));
        Assert.DoesNotContain(w.World.Log.Messages(LogLevel.Warning), m => m.Contains("already in progress", StringComparison.Ordinal));
    }

    [Fact]
    public void AStartRefusedBecauseTheManagerIsOffBeginsNoVisit()
    {
        using var w = new VisitWorld();
        w.Manager.Enabled = false;
        w.Loader.StartGame();
        w.World.Step(3);
        // A refused start must not leave the visit marked as running, or the start after the
        // manager is enabled again would be ignored.
        Assert.False(w.Manager.IsVisitInProgress);
        Assert.Equal(1, w.Runtime.Scenes.LoadedCount);
        Assert.True(Shown(w));

        w.Manager.Enabled = true;
        w.Go();
        Assert.Equal((2, GameScene), (w.Runtime.Scenes.LoadedCount, w.ActiveScene));
        Assert.DoesNotContain(w.World.Log.Messages(LogLevel.Warning), m => m.Contains("already in progress", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondReturnWhileOneIsUnderWayIsIgnoredAndTheLabelRunsOnce()
    {
        using var w = new VisitWorld();
        w.Go();
        w.World.Log.Clear();
        var pagesBefore = w.Player.History.Count;
        w.Loader.ReturnToKairo();
        // Follows in the same frame, while the first return is still waiting for its unload.
        w.Loader.ReturnToKairo();

        w.World.Step();
        Assert.Equal(["アンロード実行: Game", "SceneLoaderManager: a return is already in progress; the return to \"back\" is ignored."], w.World.Messages);
        Assert.Single(w.World.Log.Messages(LogLevel.Warning));
        Assert.Empty(w.Errors);
        Assert.Equal((1, Start), (w.Runtime.Scenes.LoadedCount, w.ActiveScene));
        Assert.True(Shown(w));
        Assert.Equal(("back", "おかえり", false), (w.Player.CurrentLabel, w.Player.CurrentPage?.Text, w.Player.IsPaused));
        // The label adds one page to the history, so a second run would show up as two.
        Assert.Equal(pagesBefore + 1, w.Player.History.Count);

        // Once the story is back, the next visit's return is taken again.
        w.Go();
        w.Return();
        Assert.Equal(("back", false), (w.Player.CurrentLabel, w.Player.IsPaused));
        // Still the single warning from before: the log was not cleared, so the later visit and
        // return added none.
        Assert.Single(w.World.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AReturnBeforeAnyVisitKnowsNoEngineAndLeavesTheStoryWhereItIs()
    {
        using var w = new VisitWorld();
        w.Return();
        // The start scene is the only one loaded, so nothing is unloaded, and with no remembered
        // engine the label is not run and the story stays on its first page.
        Assert.Equal(["アンロードスキップ: シーン数=1, アクティブ=00_StarForgeSaga_Start", "TaleEngineが見つかりません。"], w.World.Messages);
        Assert.Equal(("start", "はじまり"), (w.Player.CurrentLabel, w.Player.CurrentPage?.Text));
    }
}
