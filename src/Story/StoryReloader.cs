using Janken.Engine;

namespace Janken.Story;

/// <summary>
/// Live reload for story authors: Shift+R, or saving the story file (when <see cref="watchFile"/> is on),
/// reloads the <see cref="TaleEngine"/> on the same object through <see cref="TaleEngine.ReloadFile"/>.
/// </summary>
/// <remarks>
/// The file watcher runs on a pool thread and only counts changes; the reload itself happens in this
/// component's frame, on the thread that steps the runtime, once the file has been quiet for
/// <see cref="QuietSeconds"/> of real time (editors save in several writes). Tests call
/// <see cref="NotifyChanged"/> as the watcher does and step frames.
/// </remarks>
public sealed class StoryReloader : Behaviour, IDisposable
{
    /// <summary>Real seconds a change must be followed by no other before the file is read.</summary>
    public const float QuietSeconds = 0.25f;

    /// <summary>The story file; the engine's loaded path is not kept, so the scene says which.</summary>
    public string FilePath { get; set; } = string.Empty;

    /// <summary>Watch the file and reload when it is saved (off: Shift+R only). Read when the component is enabled.</summary>
    public bool WatchFile { get; set; }

    private FileSystemWatcher? watcher;
    private int changes;
    private int changesSeen;
    private double reloadAt = double.PositiveInfinity;

    /// <summary>Reloads done (refused ones included), for tests and the log.</summary>
    public int Reloads { get; private set; }

    /// <summary>Says the file changed; safe from any thread (the watcher's). The reload follows on the stepping thread.</summary>
    public void NotifyChanged() => Interlocked.Increment(ref changes);

    /// <summary>Reloads now, on the stepping thread; returns where the story goes on, null when refused.</summary>
    public StoryPlace? ReloadNow()
    {
        reloadAt = double.PositiveInfinity;
        var engine = GetComponent<TaleEngine>();
        if (engine is null || FilePath.Length == 0)
        {
            Runtime.Log.Warning($"StoryReloader on \"{Name}\": no story engine or no file to reload.");
            return null;
        }

        Reloads++;
        return engine.ReloadFile(FilePath);
    }

    protected override void OnEnabled()
    {
        if (!WatchFile || watcher is not null || FilePath.Length == 0)
        {
            return;
        }

        var full = Path.GetFullPath(FilePath);
        var folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder))
        {
            Runtime.Log.Warning($"StoryReloader: cannot watch '{FilePath}': its folder is not there; Shift+R still reloads.");
            return;
        }

        try
        {
            // Editors that save by writing a new file and renaming it over the old one show up as renames.
            watcher = new FileSystemWatcher(folder, Path.GetFileName(full))
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            watcher.Changed += OnFileEvent;
            watcher.Created += OnFileEvent;
            watcher.Renamed += OnFileEvent;
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning($"StoryReloader: cannot watch '{FilePath}': {ex.Message}; Shift+R still reloads.");
            StopWatching();
        }
    }

    protected override void OnDisabled() => StopWatching();

    protected override void OnDestroyed() => StopWatching();

    /// <summary>Stops watching the file (a destroyed or disabled reloader does so by itself).</summary>
    public void Dispose() => StopWatching();

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        var shift = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
        if (shift && input.WasPressed(Key.R))
        {
            ReloadNow();
            return;
        }

        var now = Runtime.Time.UnscaledTimePrecise;
        var count = Volatile.Read(ref changes);
        if (count != changesSeen)
        {
            changesSeen = count;
            reloadAt = now + QuietSeconds;
        }

        if (now >= reloadAt - 1e-9)
        {
            ReloadNow();
        }
    }

    // The watcher's thread: it touches nothing of the runtime, only the counter.
    private void OnFileEvent(object sender, FileSystemEventArgs e) => NotifyChanged();

    private void StopWatching()
    {
        if (watcher is null)
        {
            return;
        }

        watcher.EnableRaisingEvents = false;
        watcher.Changed -= OnFileEvent;
        watcher.Created -= OnFileEvent;
        watcher.Renamed -= OnFileEvent;
        watcher.Dispose();
        watcher = null;
    }
}
