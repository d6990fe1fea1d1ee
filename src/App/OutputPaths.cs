using Janken.Engine.Scripting;

namespace Janken.App;

/// <summary>
/// Checks the files a run will write before it starts: none may be one of the run's inputs (the script,
/// the game's own files), lie inside the content folder, or be another output of the same run, and the
/// scene dump and the exit screenshot must be writable, so a run never ends by failing to save its result.
/// </summary>
public static class OutputPaths
{
    /// <summary>The first problem as one "janken: ..." line, or null when every output is fine.</summary>
    public static string? Check(Options options, InputScript? script, string contentFolder)
    {
        var outputs = new List<(string Option, string Path)>();
        if (options.LogFile is { } log)
        {
            outputs.Add(("--log", log));
        }

        if (options.DumpSceneFile is { } dump)
        {
            outputs.Add(("--dump-scene", dump));
        }

        if (options.ScreenshotFile is { } shot)
        {
            outputs.Add(("--screenshot", shot));
        }

        if (options.RecordFile is { } record)
        {
            outputs.Add(("--record", record));
        }

        if (script is not null)
        {
            foreach (var action in script.Actions)
            {
                if (action.Kind == ScriptActionKind.Screenshot && action.Target is { } target)
                {
                    outputs.Add(($"{script.Source}:{action.Line}: screenshot", target));
                }
            }
        }

        var content = Resolve(contentFolder) + Path.DirectorySeparatorChar;
        var scriptPath = options.ScriptFile is null ? null : Resolve(options.ScriptFile);
        var own = GameFiles();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (option, path) in outputs)
        {
            string full;
            try
            {
                full = Resolve(path);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
            {
                return $"janken: {option}: cannot write '{path}': {ex.Message}";
            }

            // The content folder itself counts as inside it; any other folder cannot take a file's lines.
            var problem =
                full == scriptPath ? "is the --script file"
                : (full + Path.DirectorySeparatorChar).StartsWith(content, StringComparison.Ordinal) ? "is inside the game's content folder"
                : own.Contains(full) ? "is one of the game's own files"
                : seen.TryGetValue(full, out var other) ? $"is also the {other} file"
                : null;
            if (problem is not null)
            {
                return $"janken: {option}: '{path}' {problem}; choose another path.";
            }

            if (Directory.Exists(full))
            {
                return $"janken: {option}: cannot write '{path}': it is a folder.";
            }

            seen.TryAdd(full, option);
        }

        if (options.DumpSceneFile is { } dumpFile && Probe(dumpFile, createFolder: false) is { } dumpError)
        {
            return $"janken: --dump-scene: cannot write '{dumpFile}': {dumpError}";
        }

        if (options.ScreenshotFile is { } shotFile && Probe(shotFile, createFolder: true) is { } shotError)
        {
            return $"janken: --screenshot: cannot write '{shotFile}': {shotError}";
        }

        return null;
    }

    /// <summary>The absolute path, with a link (the file itself or its folder) followed to what it names.</summary>
    private static string Resolve(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && Directory.Exists(folder))
        {
            var realFolder = Directory.ResolveLinkTarget(folder, returnFinalTarget: true)?.FullName;
            if (realFolder is not null)
            {
                full = Path.Combine(realFolder, Path.GetFileName(full));
            }
        }

        return File.Exists(full) ? File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full : full.TrimEnd(Path.DirectorySeparatorChar);
    }

    // The program and the libraries it has loaded are the run's inputs too.
    private static HashSet<string> GameFiles()
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        if (Environment.ProcessPath is { } exe)
        {
            files.Add(Path.GetFullPath(exe));
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && assembly.Location.Length > 0)
            {
                files.Add(Path.GetFullPath(assembly.Location));
            }
        }

        var baseDirectory = AppContext.BaseDirectory;
        foreach (var pattern in new[] { "*.dll", "*.json", "*.pdb", "janken" })
        {
            foreach (var file in Directory.EnumerateFiles(baseDirectory, pattern))
            {
                files.Add(Path.GetFullPath(file));
            }
        }

        return files;
    }

    /// <summary>Null when the file can be written; it is left as it was (a new one is removed again).</summary>
    private static string? Probe(string path, bool createFolder)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                return "it is a folder.";
            }

            var folder = Path.GetDirectoryName(full);
            if (createFolder && !string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            if (!existed)
            {
                File.Delete(full);
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }
}
