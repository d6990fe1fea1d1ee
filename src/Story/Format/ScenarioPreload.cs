namespace Janken.Story.Format;

/// <summary>
/// A scenario file read and checked ahead on the thread pool, while the program does other things (opens its
/// window, builds the scene), for the story engine that loads it next. Reading and checking touch no runtime
/// object, so they may run on any thread; the engine still applies the result on its own.
/// </summary>
/// <remarks>
/// A preload is used once, and only for the same file unchanged since (size and write time) and the same
/// binding names and requirements; anything else is checked afresh, so a preload never changes what a load
/// reports.
/// </remarks>
public static class ScenarioPreload
{
    private static readonly Dictionary<string, Entry> Pending = new(StringComparer.Ordinal);

    /// <summary>Starts reading and checking <paramref name="path"/> in the background (replacing an earlier preload of it).</summary>
    public static void Start(string path, IReadOnlyCollection<string> bindingNames, IReadOnlyList<BindingRequirement> requirements)
    {
        var full = Path.GetFullPath(path);
        var names = bindingNames.ToArray();
        var stamp = Stamp(full);
        var check = Task.Run(() => ScenarioBytes.CheckFile(path, names, requirements));
        lock (Pending)
        {
            Pending[full] = new Entry(stamp, names, requirements, check);
        }
    }

    /// <summary>
    /// The preloaded result for this load, waited for if still being made; false (and nothing kept) when there
    /// is none or it does not fit.
    /// </summary>
    public static bool TryTake(string path, IReadOnlyCollection<string> bindingNames, IReadOnlyList<BindingRequirement> requirements, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ScenarioCheckResult? result)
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

        if (!ReferenceEquals(entry.Requirements, requirements) || entry.Names.Length != bindingNames.Count || !bindingNames.All(entry.Names.Contains))
        {
            return false;
        }

        var checkedResult = entry.Check.GetAwaiter().GetResult();

        // Changed while it was read (or since): the file on disk now is the one to check.
        if (entry.Stamp is null || entry.Stamp != Stamp(full))
        {
            return false;
        }

        result = checkedResult;
        return true;
    }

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

    private sealed record Entry((long Length, DateTime Written)? Stamp, string[] Names, IReadOnlyList<BindingRequirement> Requirements, Task<ScenarioCheckResult> Check);
}
