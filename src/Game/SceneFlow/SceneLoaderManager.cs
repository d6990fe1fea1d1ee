using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using Janken.Feedback;
using Janken.Story;

namespace Janken.Game.SceneFlow;

/// <summary>
/// Moves the player from the story scene into a game scene loaded on top of it, and back. The story's
/// canvases and managers are switched off and its scenario paused for the visit; the audio listener moves
/// from the story's sprite camera to the game's main camera. Both sequences run on this persistent
/// manager, so unloading the scene that asked for them does not cut them short.
/// </summary>
/// <remarks>
/// A start asked for while a go sequence or a visit is under way is ignored with a warning: a second go
/// sequence would find the story canvases already hidden, remember none of them, and the story would stay
/// hidden after the return. The visit lasts until a return has brought the story back (its unload or
/// one-frame wait included). A return is allowed at any time, except while another return is under way: that
/// one is ignored with a warning too, or the return label would run twice.
/// </remarks>
public sealed class SceneLoaderManager : Behaviour
{
    public const string StartSceneName = "00_StarForgeSaga_Start";

    private static SceneLoaderManager? instance;

    private TaleEngine? taleEngine;
    private Canvas[] taleUICanvases = [];
    private readonly Component?[] managers = new Component?[4];
    private AudioListener? spriteCameraAudioListener;
    private AudioListener? mainCameraAudioListener;
    private SceneObject? soundManager;
    private bool visitInProgress;
    private bool returnInProgress;

    /// <summary>The live manager, or null until a scene has created one.</summary>
    public static SceneLoaderManager? Instance => IsLiveHere(instance) ? instance : null;

    /// <summary>The live manager for a scene binding; logs "SceneLoaderManagerが見つかりません。" when there is none.</summary>
    internal static SceneLoaderManager? ForBinding(Runtime runtime)
    {
        var manager = Instance;
        if (manager is null)
        {
            runtime.Log.Error("SceneLoaderManagerが見つかりません。");
        }

        return manager;
    }

    // A manager left behind by another runtime (a test that never disposed its own) does not count.
    private static bool IsLiveHere(SceneLoaderManager? manager)
        => manager.IsLive() && (!Runtime.HasCurrent || manager.Runtime == Runtime.Current);

    /// <summary>True from a start until a return has shown the story again.</summary>
    public bool IsVisitInProgress => visitInProgress;

    protected override void OnCreated()
    {
        if (IsLiveHere(instance) && instance != this)
        {
            // At once: nothing of a second manager may run, not even for the rest of this frame.
            SceneObject.DestroyImmediate(Object);
            return;
        }

        instance = this;
        Object.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Starts the go sequence into <paramref name="topDownSceneName"/> and returns at once (ignored during a visit).</summary>
    public void StartGame(string topDownSceneName)
    {
        if (visitInProgress)
        {
            Runtime.Log.Warning($"SceneLoaderManager: a visit is already in progress; the start of \"{topDownSceneName}\" is ignored.");
            return;
        }

        // A switched-off manager's sequence is refused (the runtime warns), and then no visit has begun.
        visitInProgress = IsActiveAndEnabled;
        StartSequence(TransitionAndLoadScene(topDownSceneName));
    }

    /// <summary>Starts the return sequence, which ends with the story at <paramref name="returnScenarioLabel"/>; returns at once.</summary>
    public void ReturnToKairo(string returnScenarioLabel)
    {
        // A second return before the first has brought the story back would resume it and run the return
        // label's statements twice.
        if (returnInProgress)
        {
            Runtime.Log.Warning($"SceneLoaderManager: a return is already in progress; the return to \"{returnScenarioLabel}\" is ignored.");
            return;
        }

        returnInProgress = IsActiveAndEnabled;
        StartSequence(TransitionBackToKairoScene(returnScenarioLabel));
    }

    private IEnumerator<Wait> TransitionAndLoadScene(string topDownSceneName)
    {
        var log = Runtime.Log;
        taleEngine = Runtime.FindFirstOfType<TaleEngine>();
        if (!taleEngine.IsLive())
        {
            log.Error("TaleEngineが見つかりません。");
        }
        else
        {
            taleEngine.Player.Pause();
            taleUICanvases = taleEngine.Object.GetComponentsInChildren<Canvas>().ToArray();
            managers[0] = taleEngine.GraphicManager;
            managers[1] = taleEngine.EffectManager;
            managers[2] = taleEngine.PostEffectManager;
            managers[3] = taleEngine.UiManager;

            foreach (var canvas in taleUICanvases)
            {
                canvas.Object.SetActive(false);
            }

            foreach (var manager in managers)
            {
                if (manager.IsLive())
                {
                    manager.Object.SetActive(false);
                }
            }

            var spriteCamera = FindSpriteCamera();
            if (spriteCamera.IsLive() && !spriteCameraAudioListener.IsLive())
            {
                spriteCameraAudioListener = spriteCamera.GetComponent<AudioListener>();
            }

            if (spriteCameraAudioListener.IsLive())
            {
                spriteCameraAudioListener.Enabled = false;
            }
        }

        var load = Runtime.Scenes.LoadAsync(topDownSceneName, LoadMode.Additive);
        yield return Wait.For(load);
        if (load.Failed)
        {
            // Nothing was loaded to play or to return from: the story comes back as after a return, where it stood.
            log.Error($"SceneLoaderManager: the game scene \"{topDownSceneName}\" could not be loaded; back to the story.");
            visitInProgress = false;
            ShowStoryAgain(returnScenarioLabel: null);
            yield break;
        }

        var mainCamera = Camera.Main(Runtime);
        if (mainCamera is not null)
        {
            mainCameraAudioListener = mainCamera.GetComponent<AudioListener>();
            if (mainCameraAudioListener.IsLive())
            {
                mainCameraAudioListener.Enabled = true;
            }
            else
            {
                log.Error("MainCameraのAudioListenerが見つかりません。");
            }
        }

        var gameScene = Runtime.Scenes.GetSceneByName(topDownSceneName);
        if (gameScene.IsLoaded)
        {
            Runtime.Scenes.SetActiveScene(gameScene);
        }

        var foundSoundManager = Runtime.FindFirstOfType<FeedbackSoundManager>();
        if (foundSoundManager is not null)
        {
            soundManager = foundSoundManager.Object;
        }
    }

    /// <summary>
    /// The story's sprite camera object: by name, else among the enabled cameras by name, else the object of
    /// the first listener that is not on a main camera (that listener is then remembered directly).
    /// </summary>
    private SceneObject? FindSpriteCamera()
    {
        var byName = Runtime.FindObject("SpriteCamera");
        if (byName is not null)
        {
            return byName;
        }

        foreach (var camera in Camera.AllEnabled(Runtime))
        {
            if (camera.Object.Name.Contains("SpriteCamera", StringComparison.Ordinal) || camera.Object.Name.Contains("Sprite", StringComparison.Ordinal))
            {
                return camera.Object;
            }
        }

        foreach (var listener in Runtime.FindAllOfType<AudioListener>())
        {
            if (listener.Object.Name is not "Main Camera" and not "MainCamera")
            {
                spriteCameraAudioListener = listener;
                return listener.Object;
            }
        }

        return null;
    }

    private IEnumerator<Wait> TransitionBackToKairoScene(string returnScenarioLabel)
    {
        // Cleared however the sequence ends, even when the manager is switched off during its wait.
        try
        {
            var log = Runtime.Log;
            if (mainCameraAudioListener.IsLive())
            {
                mainCameraAudioListener.Enabled = false;
            }

            var active = Runtime.Scenes.ActiveScene;
            var count = Runtime.Scenes.LoadedCount;
            if (count > 1 && active.Name != StartSceneName)
            {
                log.Info("アンロード実行: " + active.Name);
                yield return Wait.For(Runtime.Scenes.UnloadAsync(active.Name));
            }
            else
            {
                log.Info($"アンロードスキップ: シーン数={count}, アクティブ={active.Name}");
                yield return Wait.NextFrame;
            }

            // The story is shown again below (and may start the next visit, or return again, from the return label).
            visitInProgress = false;
            returnInProgress = false;
            if (soundManager.IsLive())
            {
                SceneObject.Destroy(soundManager);
            }

            var start = Runtime.Scenes.GetSceneByName(StartSceneName);
            if (start.IsLoaded)
            {
                Runtime.Scenes.SetActiveScene(start);
            }

            ShowStoryAgain(returnScenarioLabel);
        }
        finally
        {
            returnInProgress = false;
        }
    }

    /// <summary>Shows the story's canvases and managers, resumes it (at the label, when given) and gives the sprite camera its ears back.</summary>
    private void ShowStoryAgain(string? returnScenarioLabel)
    {
        if (!taleEngine.IsLive())
        {
            Runtime.Log.Error("TaleEngineが見つかりません。");
            return;
        }

        foreach (var canvas in taleUICanvases)
        {
            if (canvas.IsLive())
            {
                canvas.Object.SetActive(true);
            }
        }

        foreach (var manager in managers)
        {
            if (manager.IsLive())
            {
                manager.Object.SetActive(true);
            }
        }

        taleEngine.Player.Resume();
        if (returnScenarioLabel is not null)
        {
            taleEngine.Player.JumpToLabel(returnScenarioLabel);
        }

        if (spriteCameraAudioListener.IsLive())
        {
            spriteCameraAudioListener.Enabled = true;
        }
    }

    /// <summary>Sets an integer parameter of the story engine found by the last visit (a scene binding's call).</summary>
    public void UpdateKairoParameter(string parameterName, int parameterValue)
    {
        if (!taleEngine.IsLive())
        {
            Runtime.Log.Error("TaleEngineが見つかりません。");
            return;
        }

        try
        {
            taleEngine.Parameters.SetInt(parameterName, parameterValue);
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            // A scene binding's call: an unknown or string parameter is reported, not thrown at the caller.
            Runtime.Log.Error("UpdateKairoParameter: " + ex.Message);
        }
    }
}
