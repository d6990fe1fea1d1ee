/*
 * Keeps a snapshot of each listed object's active flag and plays it back around visits to other
 * scenes. The snapshot is taken on creation, before the scene events are subscribed;
 * isInKairoScene then decides which event may act, as an additive load deactivates and clears the
 * flag and an unload restores and sets it. The debug actions run the same save, deactivate and
 * restore steps without touching that flag. Destroyed entries stay in the list and are skipped.
 */
using Janken.Engine;
using Janken.Engine.Debugging;

namespace Janken.Game.SceneFlow;

/// <summary>
/// Lives in the story scene and switches a chosen list of its objects off while another scene is loaded
/// on top of it, putting them back into their saved active states when that scene is unloaded.
/// Reacts only to the runtime's scene-loaded and scene-unloaded events.
/// </summary>
public sealed class AutoSceneObjectManager : Behaviour
{
    private const string Prefix = "AutoSceneObjectManager: ";

    // 管理対象オブジェクト
    public List<SceneObject?> targetObjects = new();

    // 監視設定
    public string kairoSceneName = "FieldProject";
    public bool enableDebugLog = true;

    /// <summary>
    /// Holds the state at the last save, not the one just before a load. An object put straight
    /// into targetObjects after that save has no entry, so it is deactivated but left out of the
    /// restore.
    /// </summary>
    private readonly Dictionary<SceneObject, bool> originalActiveStates = new();
    private bool isInKairoScene = true;

    /// <summary>True while no other scene counts as loaded on top of the story scene.</summary>
    public bool IsInKairoScene => isInKairoScene;

    protected override void OnCreated()
    {
        SaveStates();
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        Runtime.Scenes.SceneUnloaded += OnSceneUnloaded;
        Info($"{Prefix}初期化完了。{targetObjects.Count}個のオブジェクトを監視開始");
    }

    protected override void OnDestroyed()
    {
        // Without this the runtime's scene events would keep calling into the destroyed component.
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        Runtime.Scenes.SceneUnloaded -= OnSceneUnloaded;
    }

    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        // Once the flag is false, further additive loads are ignored. With the defaults, an
        // additive load of "FieldProject" returns here, while one of any other scene goes on to
        // deactivate.
        if (mode != LoadMode.Additive || scene.Name == kairoSceneName || !isInKairoScene)
        {
            return;
        }

        DeactivateObjects();
        isInKairoScene = false;
        Info($"{Prefix}{scene.Name}シーン読み込み検出。オブジェクトを非アクティブ化");
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (scene.Name == kairoSceneName || isInKairoScene)
        {
            return;
        }

        RestoreObjects();
        isInKairoScene = true;
        Info($"{Prefix}{scene.Name}シーンアンロード検出。オブジェクトを復元");
    }

    public void AddTargetObject(SceneObject? obj)
    {
        if (!obj.IsLive() || targetObjects.Contains(obj))
        {
            return;
        }

        targetObjects.Add(obj);
        // Recorded at once, because RestoreObjects passes over objects without an entry. Adding
        // does not deactivate the object, even during a visit.
        originalActiveStates[obj] = obj.ActiveSelf;
        Info($"{Prefix}{obj.Name}を管理対象に追加");
    }

    public void RemoveTargetObject(SceneObject? obj)
    {
        // A destroyed object is an empty reference, as everywhere else in the list.
        if (!obj.IsLive() || !targetObjects.Contains(obj))
        {
            return;
        }

        // The object keeps the active state it has now; no later restore reaches it.
        targetObjects.Remove(obj);
        originalActiveStates.Remove(obj);
        Info($"{Prefix}{obj.Name}を管理対象から削除");
    }

    [DebugAction("状態を保存")]
    public void ManualSaveStates()
    {
        // Call this while the objects are in the state they should return to: a save made while
        // they are deactivated records false, and the restore then leaves them off.
        SaveStates();
        Info($"{Prefix}手動で状態を保存しました");
    }

    [DebugAction("オブジェクトを非アクティブ化")]
    public void ManualDeactivate() => DeactivateObjects();

    [DebugAction("オブジェクトを復元")]
    public void ManualRestore() => RestoreObjects();

    [DebugAction("管理対象オブジェクト情報を表示")]
    public void LogManagedObjects()
    {
        var log = Runtime.Log;
        log.Info($"{Prefix}管理中のオブジェクト数: {targetObjects.Count}");
        log.Info("現在の状態: " + (isInKairoScene ? "Kairoシーン" : "他のシーン"));
        for (var i = 0; i < targetObjects.Count; i++)
        {
            var obj = targetObjects[i];
            if (obj.IsLive())
            {
                // False here means either a saved false or no saved entry.
                var saved = originalActiveStates.TryGetValue(obj, out var state) && state;
                log.Info($"  [{i}] {obj.Name} - 現在: {Flag(obj.ActiveSelf)}, 元の状態: {Flag(saved)}");
            }
            else
            {
                log.Warning($"  [{i}] null オブジェクトが含まれています");
            }
        }
    }

    private static string Flag(bool value) => value ? "True" : "False";

    private void SaveStates()
    {
        originalActiveStates.Clear();
        for (var i = 0; i < targetObjects.Count; i++)
        {
            var obj = targetObjects[i];
            if (obj.IsLive())
            {
                originalActiveStates[obj] = obj.ActiveSelf;
            }
        }
    }

    private void DeactivateObjects()
    {
        for (var i = 0; i < targetObjects.Count; i++)
        {
            var obj = targetObjects[i];
            if (obj.IsLive())
            {
                obj.SetActive(false);
            }
        }

        Info($"{Prefix}{targetObjects.Count}個のオブジェクトを非アクティブにしました");
    }

    private void RestoreObjects()
    {
        // Counts only the objects set, whereas DeactivateObjects logs the list's length: with
        // three saved entries, one since destroyed, that logs 3 and this logs 2.
        var restored = 0;
        for (var i = 0; i < targetObjects.Count; i++)
        {
            var obj = targetObjects[i];
            if (obj.IsLive() && originalActiveStates.TryGetValue(obj, out var saved))
            {
                obj.SetActive(saved);
                restored++;
            }
        }

        Info($"{Prefix}{restored}個のオブジェクトを元の状態に復元しました");
    }

    private void Info(string message)
    {
        if (enableDebugLog)
        {
            Runtime.Log.Info(message);
        }
    }
}
