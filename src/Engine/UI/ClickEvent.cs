namespace Janken.Engine.UI;

/// <summary>
/// A button's click: scene listeners, set up with the scene, and run-time listeners added by code.
/// <see cref="RemoveAllListeners"/> removes the run-time ones only, so a scene's own wiring survives.
/// </summary>
public sealed class ClickEvent
{
    private readonly List<Action> sceneListeners = new();
    private readonly List<Action> runtimeListeners = new();
    private readonly List<Action> invokeBuffer = new();

    public int SceneListenerCount => sceneListeners.Count;

    public int RuntimeListenerCount => runtimeListeners.Count;

    /// <summary>A listener that belongs to the scene's set-up (kept by <see cref="RemoveAllListeners"/>).</summary>
    public void AddSceneListener(Action listener) => sceneListeners.Add(listener);

    public void AddListener(Action listener) => runtimeListeners.Add(listener);

    public void RemoveListener(Action listener) => runtimeListeners.Remove(listener);

    /// <summary>Removes every run-time listener; scene listeners stay.</summary>
    public void RemoveAllListeners() => runtimeListeners.Clear();

    /// <summary>Calls the scene listeners, then the run-time ones, each isolated from the others' failures.</summary>
    public void Invoke(Log? log = null)
    {
        invokeBuffer.Clear();
        invokeBuffer.AddRange(sceneListeners);
        invokeBuffer.AddRange(runtimeListeners);
        for (var i = 0; i < invokeBuffer.Count; i++)
        {
            try
            {
                invokeBuffer[i]();
            }
            catch (Exception ex) when (log is not null)
            {
                log.Error($"Exception in click listener {invokeBuffer[i].Method.DeclaringType?.Name}.{invokeBuffer[i].Method.Name}: {ex}");
            }
        }

        invokeBuffer.Clear();
    }
}
