namespace Janken.Story.Format;

/// <summary>
/// A scenario file read and checked ahead on the thread pool, while the program does other things (opens its
/// window, builds the scene), for the story engine that loads it next. Reading and checking touch no runtime
/// object, so they may run on any thread; the engine still applies the result on its own.
/// </summary>
/// <remarks>
/// A preload is used once, and only for the same file unchanged since (size and write time) and the same
/// binding names, requirements and template names; anything else is checked afresh, so a preload never changes what a load
/// reports.
/// </remarks>
public static class ScenarioPreload
{
    private static readonly Dictionary<string, Entry> Pending = new(StringComparer.Ordinal);

    /// <summary>Starts reading and checking <paramref name="path"/> in the background (replacing an earlier preload of it).</summary>
    public static void Start(string path, IReadOnlyCollection<string> bindingNames, IReadOnlyList<BindingRequirement> requirements, IReadOnlyCollection<string> templateNames)
    {
        var full = Path.GetFullPath(path);
        var names = bindingNames.ToArray();
        var stamp = Stamp(full);
        var entry = new Entry(path, stamp, names, requirements, templateNames.ToArray());
        lock (Pending)
        {
            Pending[full] = entry;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static e => e.Run(), entry, preferLocal: false);
    }

    /// <summary>
    /// The preloaded result for this load, waited for if still being made; false (and nothing kept) when there
    /// is none or it does not fit.
    /// </summary>
    public static bool TryTake(string path, IReadOnlyCollection<string> bindingNames, IReadOnlyList<BindingRequirement> requirements, IReadOnlyCollection<string> templateNames, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ScenarioCheckResult? result)
    {
        result = null;
        var full = Path.GetFullPath(path);
        Entry? entry;
        lock (Pending)
        {
            if (Pending.Count == 0 || !Pending.Remove(full, out entry))
            {
                return false;
            }
        }

        if (!ReferenceEquals(entry.Requirements, requirements) || !SameNames(entry.Names, bindingNames) || !SameNames(entry.Templates, templateNames))
        {
            return false;
        }

        // Not started yet (a busy machine): check here rather than wait for the pool to get to it.
        var checkedResult = entry.Run() ? entry.Result! : entry.Wait();

        // Changed while it was read (or since): the file on disk now is the one to check.
        if (entry.Stamp is null || entry.Stamp != Stamp(full))
        {
            return false;
        }

        result = checkedResult;
        return true;
    }

    private static bool SameNames(string[] kept, IReadOnlyCollection<string> now) => kept.Length == now.Count && now.All(kept.Contains);

    private static (long Length, DateTime Written)? Stamp(string full)
    {
        try
        {
            var info = new FileInfo(full);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private sealed class Entry(string path, (long Length, DateTime Written)? stamp, string[] names, IReadOnlyList<BindingRequirement> requirements, string[] templates)
    {
        private int taken;
        private bool done;

        public (long Length, DateTime Written)? Stamp { get; } = stamp;

        public string[] Names { get; } = names;

        public IReadOnlyList<BindingRequirement> Requirements { get; } = requirements;

        public string[] Templates { get; } = templates;

        public ScenarioCheckResult? Result { get; private set; }

        /// <summary>Checks the file on this thread unless another thread took it first; true when this one did.</summary>
        public bool Run()
        {
            if (Interlocked.Exchange(ref taken, 1) != 0)
            {
                return false;
            }

            try
            {
                Result = ScenarioBytes.CheckFile(path, Names, Requirements, Templates);
            }
            finally
            {
                lock (this)
                {
                    done = true;
                    Monitor.PulseAll(this);
                }
            }

            return true;
        }

        /// <summary>Waits for the thread that took the check (and checks here if that one failed).</summary>
        public ScenarioCheckResult Wait()
        {
            lock (this)
            {
                while (!done)
                {
                    Monitor.Wait(this);
                }
            }

            return Result ?? ScenarioBytes.CheckFile(path, Names, Requirements, Templates);
        }
    }
}
