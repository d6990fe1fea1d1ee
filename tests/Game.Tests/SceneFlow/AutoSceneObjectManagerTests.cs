/*
 * Exercises AutoSceneObjectManager, which switches its listed objects off when a scene other than
 * its own is loaded additively and puts the saved active states back at the first unload. The
 * Fixture registers three scenes, loads Story with a guard that watches a shown object, an empty
 * entry and a hidden object, and runs one frame before a test acts. Tests then drive scene
 * operations through Do, which waits for each one to finish, and compare object states, the
 * guard's flag and its log lines.
 */
using Janken.Engine;
using Janken.Engine.Hosting;
using Janken.Game.SceneFlow;

namespace Janken.Game.Tests.SceneFlow;

public class AutoSceneObjectManagerTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The sink is attached before Story is loaded so that the guard's start-up line is
        /// captured too.
        /// </summary>
        public Fixture(bool log = true)
        {
            Runtime.Log.AddSink(Log);
            // The properties are assigned each time this builder runs, so loading Story again
            // points them at the newest copies.
            Runtime.Scenes.Register("Story", _ =>
            {
                Shown = new SceneObject("Decoration");
                Hidden = new SceneObject("Hidden Prop");
                Hidden.SetActive(false);
                Guard = new SceneObject("Guard").AddComponent<AutoSceneObjectManager>();
                Guard.kairoSceneName = "Story";
                Guard.enableDebugLog = log;
                // The fields are filled after AddComponent has returned, so the guard can only use
                // them later than its creation. The empty entry in the middle makes the list three
                // long with two real objects.
                Guard.targetObjects.AddRange([Shown, null, Hidden]);
            });
            Runtime.Scenes.Register("Game", _ => new SceneObject("Game Root"));
            Runtime.Scenes.Register("Other", _ => new SceneObject("Other Root"));
            Runtime.Scenes.Load("Story");
            Host.Step();
        }

        public Runtime Runtime { get; } = new();
        /// <summary>
        /// Built on first read because an instance initialiser may not refer to Runtime; later
        /// reads return the same host.
        /// </summary>
        public HeadlessHost Host => host ??= new HeadlessHost(Runtime);
        public MemoryLogSink Log { get; } = new();
        public SceneObject Shown { get; private set; } = null!;
        public SceneObject Hidden { get; private set; } = null!;
        public AutoSceneObjectManager Guard { get; private set; } = null!;
        private HeadlessHost? host;

        public void Do(string step)
        {
            var parts = step.Split(' ');
            // A step is an operation and a scene name split by one space, such as "load Game". The
            // operation is only started here; the bounded wait below finishes it, so steps never
            // overlap.
            var op = parts[0] switch
            {
                "load" => Runtime.Scenes.LoadAsync(parts[1], LoadMode.Additive),
                "single" => Runtime.Scenes.LoadAsync(parts[1], LoadMode.Single),
                "unload" => Runtime.Scenes.UnloadAsync(parts[1]),
                _ => throw new ArgumentException(step),
            };
            Host.StepUntil(() => op.IsDone, 10);
        }

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>
    /// With "load Game|load Other|unload Other" the objects are back although Game is still loaded:
    /// one unload is enough, however many loads came before. The last row unloads a scene that is
    /// already gone, which must leave the restored state alone.
    /// </summary>
    [Theory]
    [InlineData("load Game", false)]
    [InlineData("load Game|load Other", false)]
    [InlineData("load Game|load Other|unload Other", true)]
    [InlineData("load Game|load Other|unload Game", true)]
    [InlineData("load Game|unload Game", true)]
    [InlineData("load Story", true)]
    [InlineData("load Game|unload Game|unload Game", true)]
    public void AdditiveLoadsHideAndTheFirstUnloadRestores(string steps, bool shownAfter)
    {
        using var f = new Fixture();
        foreach (var step in steps.Split('|'))
        {
            f.Do(step);
        }

        Assert.Equal(shownAfter, f.Shown.ActiveSelf);
        // False in every row: hidden during the visit, and put back to its saved off state
        // afterwards.
        Assert.False(f.Hidden.ActiveSelf);
        Assert.Equal(shownAfter, f.Guard.IsInKairoScene);
    }

    [Fact]
    public void AVisitLogsItsCountsIncludingEmptyEntries()
    {
        using var f = new Fixture();
        f.Do("load Game");
        f.Do("unload Game");
        // The start-up and hiding lines count list entries, the empty one included, which gives 3;
        // the restoring line counts the two real objects. In both directions the count is logged
        // before the event that caused it.
        Assert.Equal(
            [
                "AutoSceneObjectManager: 初期化完了。3個のオブジェクトを監視開始",
                "AutoSceneObjectManager: 3個のオブジェクトを非アクティブにしました",
                "AutoSceneObjectManager: Gameシーン読み込み検出。オブジェクトを非アクティブ化",
                "AutoSceneObjectManager: 2個のオブジェクトを元の状態に復元しました",
                "AutoSceneObjectManager: Gameシーンアンロード検出。オブジェクトを復元",
            ],
            f.Log.Messages().Where(m => m.StartsWith("AutoSceneObjectManager", StringComparison.Ordinal)));
    }

    [Fact]
    public void ASingleLoadSwitchesNothingOff()
    {
        using var f = new Fixture();
        var shown = f.Shown;
        // Checked inside the event because the guard belongs to Story, which a single load
        // removes; afterwards there is no live guard to ask.
        f.Runtime.Scenes.SceneLoaded += (_, _) => Assert.True(f.Guard.IsInKairoScene);
        f.Do("single Game");
        Assert.False(shown.IsLive());
    }

    [Fact]
    public void RestorePutsBackTheSavedStatesNotTheLastOnes()
    {
        using var f = new Fixture();
        // The states saved at start-up hold Hidden as off. Switching it on here is not noticed, so
        // the unload puts it back to off until ManualSaveStates takes a new record.
        f.Hidden.SetActive(true);
        f.Do("load Game");
        f.Do("unload Game");
        Assert.False(f.Hidden.ActiveSelf);

        f.Hidden.SetActive(true);
        f.Guard.ManualSaveStates();
        f.Do("load Game");
        f.Do("unload Game");
        Assert.True(f.Hidden.ActiveSelf);
    }

    [Fact]
    public void WithLoggingOffTheEventsStillSwitchAndTheListingStillWrites()
    {
        using var f = new Fixture(log: false);
        f.Do("load Game");
        Assert.False(f.Shown.ActiveSelf);
        Assert.DoesNotContain(f.Log.Messages(), m => m.StartsWith("AutoSceneObjectManager", StringComparison.Ordinal));

        f.Guard.LogManagedObjects();
        // The sink's whole content is compared, so the load before the listing must have written
        // nothing at all.
        Assert.Equal(
            [
                "AutoSceneObjectManager: 管理中のオブジェクト数: 3",
                "現在の状態: 他のシーン",
                "  [0] Decoration - 現在: False, 元の状態: True",
                "  [1] null オブジェクトが含まれています",
                "  [2] Hidden Prop - 現在: False, 元の状態: False",
            ],
            f.Log.Entries.Select(e => e.Message));
        // Two heading lines come first, so list entry n is at index n + 2 and index 3 is the empty
        // entry.
        Assert.Equal(LogLevel.Warning, f.Log.Entries[3].Level);
    }

    [Fact]
    public void AddAndRemoveIgnoreDuplicatesAndStrangers()
    {
        using var f = new Fixture();
        var extra = new SceneObject("Extra", f.Runtime);
        f.Guard.AddTargetObject(extra);
        f.Guard.AddTargetObject(extra);
        f.Guard.AddTargetObject(null);
        f.Guard.RemoveTargetObject(new SceneObject("Stranger", f.Runtime));
        // Three entries from the fixture plus Extra once: the repeat, the null and the stranger
        // change nothing.
        Assert.Equal(4, f.Guard.targetObjects.Count);
        Assert.Single(f.Log.Messages(), m => m == "AutoSceneObjectManager: Extraを管理対象に追加");

        f.Guard.RemoveTargetObject(extra);
        Assert.Equal(3, f.Guard.targetObjects.Count);
        Assert.Contains("AutoSceneObjectManager: Extraを管理対象から削除", f.Log.Messages());

        // A destroyed entry counts as an empty one: removing it does nothing and says nothing.
        var gone = new SceneObject("Gone", f.Runtime);
        f.Guard.AddTargetObject(gone);
        SceneObject.DestroyImmediate(gone);
        f.Guard.RemoveTargetObject(gone);
        // Three entries plus Gone make 4, and the destroyed object stays in the list after the
        // ignored removal.
        Assert.Equal(4, f.Guard.targetObjects.Count);
        Assert.DoesNotContain("AutoSceneObjectManager: Goneを管理対象から削除", f.Log.Messages());
    }
}
