namespace Janken.Engine;

/// <summary>An asynchronous scene load or unload; it completes in a later frame.</summary>
public sealed class SceneOperation
{
    private readonly List<Sequence> waiters = new(1);

    internal SceneOperation(string sceneName, bool isLoad, LoadMode mode, long requestedFrame)
    {
        SceneName = sceneName;
        IsLoad = isLoad;
        Mode = mode;
        RequestedFrame = requestedFrame;
    }

    public string SceneName { get; }
    public bool IsLoad { get; }
    public LoadMode Mode { get; }
    internal long RequestedFrame { get; }

    public bool IsDone { get; private set; }

    /// <summary>Set when the operation could not be carried out (unknown or not loaded scene).</summary>
    public bool Failed { get; private set; }

    /// <summary>The scene loaded (or unloaded), once done.</summary>
    public Scene? Scene { get; internal set; }

    public event Action<SceneOperation>? Completed;

    internal void AddWaiter(Sequence s) => waiters.Add(s);

    internal void Complete(SequenceScheduler scheduler, bool failed)
    {
        IsDone = true;
        Failed = failed;
        Completed?.Invoke(this);
        for (var i = 0; i < waiters.Count; i++)
        {
            scheduler.OperationCompleted(waiters[i]);
        }

        waiters.Clear();
    }
}
