namespace Janken.Engine.UI;

/// <summary>
/// A button's click: scene listeners, set up with the scene, and run-time listeners added by code.
/// <see cref="RemoveAllListeners"/> removes the run-time ones only, so a scene's own wiring survives.
/// </summary>
/// <remarks>
/// A listener may press its own button again: each nesting level walks a listener buffer of its own
/// (kept for reuse, so clicking allocates nothing once warm), up to <see cref="MaxNesting"/> levels.
/// </remarks>
public sealed class ClickEvent
{
    /// <summary>How deep listeners may press their own button from inside a click before the next press is dropped.</summary>
    public const int MaxNesting = 16;

    private readonly List<Action> sceneListeners = new();
    private readonly List<Action> runtimeListeners = new();
    private readonly List<List<Action>> invokeBuffers = new();
    private readonly Component? owner;
    private int depth;

    public ClickEvent()
    {
    }

    /// <summary>An event of <paramref name="owner"/> (its button): failures name its object and go to its runtime's log.</summary>
    internal ClickEvent(Component owner) => this.owner = owner;

    public int SceneListenerCount => sceneListeners.Count;

    public int RuntimeListenerCount => runtimeListeners.Count;

    /// <summary>A listener that belongs to the scene's set-up (kept by <see cref="RemoveAllListeners"/>).</summary>
    public void AddSceneListener(Action listener) => sceneListeners.Add(listener);

    public void AddListener(Action listener) => runtimeListeners.Add(listener);

    public void RemoveListener(Action listener) => runtimeListeners.Remove(listener);

    /// <summary>Removes every run-time listener; scene listeners stay.</summary>
    public void RemoveAllListeners() => runtimeListeners.Clear();

    /// <summary>
    /// Calls the scene listeners, then the run-time ones, each isolated from the others' failures. A listener
    /// that throws is logged to <paramref name="log"/>, or else to the owning button's runtime (or the current one).
    /// </summary>
    public void Invoke(Log? log = null)
    {
        if (depth == MaxNesting)
        {
            LogOf(log)?.Error($"Click on {Where()} dropped: its listeners pressed it again {MaxNesting} times within one click.");
            return;
        }

        if (depth == invokeBuffers.Count)
        {
            invokeBuffers.Add(new List<Action>());
        }

        var buffer = invokeBuffers[depth++];
        buffer.AddRange(sceneListeners);
        buffer.AddRange(runtimeListeners);
        try
        {
            for (var i = 0; i < buffer.Count; i++)
            {
                try
                {
                    buffer[i]();
                }
                catch (Exception ex)
                {
                    Report(buffer[i], ex, log);
                }
            }
        }
        finally
        {
            buffer.Clear();
            depth--;
        }
    }

    private void Report(Action listener, Exception ex, Log? log)
    {
        var message = HandlerNames.Failure(listener, "click listener", ex, $"button {Where()}");
        var target = LogOf(log);
        if (target is not null)
        {
            target.Error(message);
        }
        else
        {
            // No runtime to tell: a failing listener still never takes the caller down.
            System.Diagnostics.Trace.TraceError(message);
        }
    }

    private Log? LogOf(Log? given)
    {
        if (given is not null)
        {
            return given;
        }

        if (owner?.Object is { } obj)
        {
            return obj.Runtime.Log;
        }

        return Runtime.HasCurrent ? Runtime.Current.Log : null;
    }

    private string Where() => owner?.Object is { } obj ? $"\"{obj.Name}\"" : "(no button)";
}
