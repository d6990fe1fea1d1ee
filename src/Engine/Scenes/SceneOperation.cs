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

    /// <summary>Raised once when done, before sequences waiting on it resume; a handler that throws is logged.</summary>
    public event Action<SceneOperation>? Completed;

    internal void AddWaiter(Sequence s) => waiters.Add(s);

    /// <summary>Marks the operation done, then tells its listeners and resumes its waiters (a failing listener stops neither).</summary>
    internal void Complete(Runtime runtime, bool failed)
    {
        IsDone = true;
        Failed = failed;
        runtime.Raise(Completed, this, "scene operation completed handler");
        for (var i = 0; i < waiters.Count; i++)
        {
            runtime.Sequences.OperationCompleted(waiters[i]);
        }

        waiters.Clear();
    }
}
