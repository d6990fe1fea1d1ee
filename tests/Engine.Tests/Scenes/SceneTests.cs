/*
 * Tests how the runtime's scenes are loaded, unloaded, looked up and made active. The tests share
 * WithScenes, which registers Story and Game as callbacks that fill a scene. They then load at
 * once with Load, or ask with LoadAsync and UnloadAsync, whose operations finish as the rig steps
 * frames. Loader waits on such operations from inside the running engine, and Probe reports which
 * scene receives an object made during a load. Results are read from the scenes, the events, the
 * rig's log and those two behaviours.
 */
using Janken.Engine;

namespace Janken.Engine.Tests.Scenes;

public class SceneTests
{
    /// <summary>
    /// Makes a second object while its own is being created, without naming a scene, so madeIn
    /// shows where the engine put it. Each scene holding a Probe therefore gains one more root
    /// object.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public string? madeIn;

        protected override void OnCreated()
        {
            var made = new SceneObject("Made By Probe", Runtime);
            madeIn = made.Scene.Name;
        }
    }

    private sealed class Loader : Behaviour
    {
        public List<string> Log { get; } = new();

        /// <summary>
        /// Started in frame 1, it logs the request and stops at the first yield. It resumes in
        /// frame 2 with two scenes loaded, asks for the unload there and resumes in frame 3 with
        /// one scene left.
        /// </summary>
        public IEnumerator<Wait> LoadThenUnload()
        {
            var load = Runtime.Scenes.LoadAsync("Game", LoadMode.Additive);
            Log.Add($"asked {Runtime.Time.FrameCount}");
            yield return Wait.For(load);
            Log.Add($"loaded {Runtime.Time.FrameCount} count={Runtime.Scenes.LoadedCount}");
            var unload = Runtime.Scenes.UnloadAsync("Game");
            yield return Wait.For(unload);
            Log.Add($"unloaded {Runtime.Time.FrameCount} count={Runtime.Scenes.LoadedCount}");
        }
    }

    /// <summary>
    /// Registering only stores the callbacks, and nothing loads until a test asks. Each load runs
    /// its callback again, so loading Game twice gives two separate sets of objects.
    /// </summary>
    private static Rig WithScenes()
    {
        var rig = new Rig();
        rig.Runtime.Scenes.Register("Story", _ =>
        {
            new SceneObject("Story Root").AddComponent<Loader>();
        });
        rig.Runtime.Scenes.Register("Game", _ =>
        {
            var root = new SceneObject("Game Root");
            root.AddComponent<Probe>();
        });
        return rig;
    }

    [Fact]
    public void AdditiveLoadAndUnloadCompleteInLaterFramesAndRaiseTheirEvents()
    {
        using var rig = WithScenes();
        var events = new List<string>();
        rig.Runtime.Scenes.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m} at {rig.Runtime.Time.FrameCount}");
        rig.Runtime.Scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name} at {rig.Runtime.Time.FrameCount}");
        rig.Runtime.Scenes.Load("Story");
        // Takes the frame count to 1, from which the frame numbers expected below are counted.
        rig.Step();
        var loader = rig.Runtime.FindFirstOfType<Loader>()!;
        loader.StartSequence(loader.LoadThenUnload());
        rig.Step(4);

        Assert.Equal(["asked 1", "loaded 2 count=2", "unloaded 3 count=1"], loader.Log);
        // The handlers are already attached when Story loads, so the list is narrowed to what
        // concerns Game.
        Assert.Equal(["loaded Game Additive at 2", "unloaded Game at 3"], events.Where(e => e.Contains("Game")));
        Assert.Null(rig.Runtime.FindObjectIncludingInactive("Game Root"));
        Assert.Equal("Story", rig.Runtime.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Load runs the scene's callback before it returns, so the probe can be read without a step.
    /// Story stays active throughout, which shows that the scene being loaded, not the active one,
    /// receives the new object.
    /// </summary>
    [Fact]
    public void ObjectsMadeWhileASceneLoadsBelongToThatScene()
    {
        using var rig = WithScenes();
        rig.Runtime.Scenes.Load("Story");
        rig.Runtime.Scenes.Load("Game", LoadMode.Additive);
        var probe = rig.Runtime.FindFirstOfType<Probe>()!;
        Assert.Equal("Game", probe.madeIn);
        Assert.Equal("Story", rig.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void SingleLoadReplacesScenesButKeepsPersistentObjects()
    {
        using var rig = WithScenes();
        rig.Runtime.Scenes.Load("Story");
        // Made in Story, the active scene, so it would go with Story's other objects without the
        // call below.
        var keeper = new SceneObject("Keeper", rig.Runtime);
        keeper.KeepAcrossLoads();
        var storyRoot = rig.Runtime.FindObject("Story Root");

        // With no mode given this is a single load, so Story is replaced and the loaded count
        // stays at 1.
        rig.Runtime.Scenes.LoadAsync("Game");
        rig.Step(2);

        Assert.False(storyRoot.IsLive());
        Assert.True(keeper.IsLive());
        Assert.Same(keeper, rig.Runtime.FindObject("Keeper"));
        Assert.Equal(1, rig.Runtime.Scenes.LoadedCount);
        Assert.Equal("Game", rig.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void SceneLookupByNameAndActiveScene()
    {
        using var rig = WithScenes();
        rig.Runtime.Scenes.Load("Story");
        rig.Runtime.Scenes.Load("Game", LoadMode.Additive);
        var game = rig.Runtime.Scenes.GetSceneByName("Game");
        Assert.True(game.IsLoaded);
        Assert.False(rig.Runtime.Scenes.GetSceneByName("Nowhere").IsLoaded);
        Assert.True(rig.Runtime.Scenes.SetActiveScene(game));
        // Must come after SetActiveScene, because x names no scene and lands in the active one.
        // The next assertion counts on x as the third root, in order of creation.
        Assert.Equal("Made By Probe", new SceneObject("x", rig.Runtime) is { } x && x.Scene == game ? "Made By Probe" : "wrong scene");
        Assert.Equal(["Game Root", "Made By Probe", "x"], game.RootObjects.Select(o => o.Name));
    }

    /// <summary>
    /// Missing was never registered, and Story is registered but not loaded. Both operations must
    /// still end, done and failed, within one step, or a sequence waiting on them would never
    /// resume.
    /// </summary>
    [Fact]
    public void UnknownScenesFailWithAnErrorAndDoNotHang()
    {
        using var rig = WithScenes();
        var load = rig.Runtime.Scenes.LoadAsync("Missing", LoadMode.Additive);
        var unload = rig.Runtime.Scenes.UnloadAsync("Story");
        rig.Step();
        Assert.True(load.IsDone && load.Failed);
        Assert.True(unload.IsDone && unload.Failed);
        Assert.Equal(2, rig.Log.Messages(LogLevel.Error).Count());
    }
    [Fact]
    public void AnUnloadAskedTwiceBeforeItIsDoneIsOneUnloadButAReloadBetweenMakesANewOne()
    {
        using var rig = WithScenes();
        var unloads = 0;
        rig.Runtime.Scenes.Load("Story");
        rig.Runtime.Scenes.Load("Game", LoadMode.Additive);
        rig.Runtime.Scenes.SceneUnloaded += _ => unloads++;

        var first = rig.Runtime.Scenes.UnloadAsync("Game");
        // While the first unload is pending, asking again hands back the same operation, so the
        // event fires once and no error is logged.
        Assert.Same(first, rig.Runtime.Scenes.UnloadAsync("Game"));
        rig.Step();
        Assert.True(first.IsDone && !first.Failed);
        Assert.Equal(1, unloads);
        Assert.Empty(rig.Log.Messages(LogLevel.Error));

        rig.Runtime.Scenes.Load("Game", LoadMode.Additive);
        var before = rig.Runtime.Scenes.UnloadAsync("Game");
        // The queued load separates the two unloads: the first is for the copy loaded above, the
        // second for the copy still to come. All three requests finish in the one step below,
        // taking the unload count from 1 to 3.
        rig.Runtime.Scenes.LoadAsync("Game", LoadMode.Additive);
        var after = rig.Runtime.Scenes.UnloadAsync("Game");
        Assert.NotSame(before, after);
        rig.Step();
        Assert.Equal(3, unloads);
        Assert.False(rig.Runtime.Scenes.GetSceneByName("Game").IsLoaded);

        // Two copies side by side: two asks are two unloads.
        rig.Runtime.Scenes.Load("Game", LoadMode.Additive);
        rig.Runtime.Scenes.Load("Game", LoadMode.Additive);
        Assert.NotSame(rig.Runtime.Scenes.UnloadAsync("Game"), rig.Runtime.Scenes.UnloadAsync("Game"));
        rig.Step();
        Assert.Equal(5, unloads);
        // Both copies are gone, 3 + 2 = 5 unloads, and only Story remains.
        Assert.Equal(1, rig.Runtime.Scenes.LoadedCount);
        Assert.Empty(rig.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ASceneMakesItsObjectsInItselfWhicheverSceneIsActive()
    {
        using var rig = WithScenes();
        // Uses the scene passed to the callback, whereas the Probe on this root makes its object
        // through the runtime. Both must end up in Side although Story is active.
        rig.Runtime.Scenes.Register("Side", scene => scene.CreateObject("Side Root").AddComponent<Probe>());
        var story = rig.Runtime.Scenes.Load("Story")!;
        var side = rig.Runtime.Scenes.Load("Side", LoadMode.Additive)!;
        Assert.Same(story, rig.Runtime.Scenes.ActiveScene);

        var made = side.CreateObject("Later");
        rig.Step();

        Assert.Same(side, made.Scene);
        Assert.Equal(["Side Root", "Made By Probe", "Later"], side.RootObjects.Select(o => o.Name));
        Assert.Equal("Side", rig.Runtime.FindObject("Side Root")!.GetComponent<Probe>()!.madeIn);

        // A reference to an unloaded scene can still be held, but creating in it throws, as does
        // creating in the result of a lookup that found nothing.
        rig.Runtime.Scenes.UnloadAsync("Side");
        rig.Step(2);
        Assert.Throws<InvalidOperationException>(() => side.CreateObject("Too Late"));
        Assert.Throws<InvalidOperationException>(() => rig.Runtime.Scenes.GetSceneByName("Nowhere").CreateObject("Nothing"));
        Assert.Null(rig.Runtime.FindObject("Later"));
    }
}
