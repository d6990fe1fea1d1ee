using Janken.App.Scenes;
using Janken.Engine;

namespace Janken.App;

/// <summary>
/// The executable's entry: parses the options, builds the runtime with the game's scenes,
/// runs it headless or in the window, and writes what was asked for at exit.
/// Exit codes: 0 done, 2 bad command line, an input file that cannot be read or an output that cannot be written.
/// </summary>
public static class CommandLine
{
    public const int ExitOk = 0;
    public const int ExitUsage = 2;

    /// <summary>
    /// Runs on the process's standard streams, either of which may be closed or full. The game runs on
    /// regardless; a command whose only product is its output (help, the scene list, a story check) fails
    /// when that output could not be written.
    /// </summary>
    public static int Run(string[] args)
    {
        var stdout = new GuardedWriter(Console.Out);
        var stderr = new GuardedWriter(Console.Error);
        var exit = Run(args, stdout, stderr);
        stdout.Flush();
        if (stdout.Failure is { } failure && exit == ExitOk && PrintsOnly(args))
        {
            stderr.WriteLine($"janken: cannot write to standard output: {failure}");
            return ExitUsage;
        }

        return exit;
    }

    private static bool PrintsOnly(string[] args)
        => Options.Parse(args, out _) is { } o && (o.Help || o.ListScenes || o.CheckStoryFiles is not null);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            stderr.WriteLine($"janken: {error}");
            stderr.Write(Options.Usage);
            return ExitUsage;
        }

        if (options.Help)
        {
            stdout.Write(Options.Usage);
            return ExitOk;
        }

        if (options.ListScenes)
        {
            using var probe = new Runtime();
            SceneCatalog.RegisterAll(probe.Scenes);
            foreach (var name in probe.Scenes.RegisteredNames)
            {
                stdout.WriteLine(name);
            }

            return ExitOk;
        }

        if (options.CheckStoryFiles is { } storyFiles)
        {
            return StoryCheckCommand.Run(storyFiles, options.CheckFormat, stdout, stderr);
        }

        if (options.ScreenshotFile is not null && options.Headless)
        {
            stderr.WriteLine("janken: --screenshot needs the window; it cannot be used with --headless.");
            stderr.Write(Options.Usage);
            return ExitUsage;
        }

        if (options.StoryFile is { } storyFile && !File.Exists(storyFile))
        {
            stderr.WriteLine($"janken: --story: cannot read '{storyFile}': no such file.");
            return ExitUsage;
        }

        var script = ScriptLoading.Load(options.ScriptFile, out var scriptError);
        if (scriptError is not null)
        {
            stderr.WriteLine(TerminalText.Printable(scriptError, keepLineBreaks: true));
            return ExitUsage;
        }

        // Before anything is opened or written: a log must never replace the script it was asked to run.
        if (OutputPaths.Check(options, script?.Player.Script, Path.Combine(AppContext.BaseDirectory, "Content")) is { } outputError)
        {
            stderr.WriteLine(TerminalText.Printable(outputError));
            return ExitUsage;
        }

        using var runtime = new Runtime();
        if (options.Seed is { } seed)
        {
            runtime.Random.Seed(seed);
        }

        using var fileSink = options.LogFile is null ? null : OpenLog(options.LogFile, stderr);
        if (options.LogFile is not null && fileSink is null)
        {
            return ExitUsage;
        }

        if (fileSink is not null)
        {
            runtime.Log.AddSink(fileSink);
        }

        // A headless run with no log file tells everything on the console; with a log file (which has it all)
        // or in the window, the console keeps to warnings and errors.
        var everything = options.Headless && fileSink is null;
        runtime.Log.AddSink(new ConsoleLogSink { MinimumLevel = everything ? LogLevel.Information : LogLevel.Warning });

        // In the window an author edits and saves; a headless run must not change under its own feet.
        SceneCatalog.RegisterAll(runtime.Scenes, options.TextSpeed, options.StoryFile, watchStory: !options.Headless);
        var start = options.Scene ?? SceneCatalog.StartScene;
        if (!runtime.Scenes.IsRegistered(start))
        {
            stderr.WriteLine(TerminalText.Printable($"janken: --scene: no scene named '{start}' (see --list-scenes)."));
            return ExitUsage;
        }

        using var recording = options.RecordFile is null ? null : OpenRecording(options.RecordFile, stderr);
        if (options.RecordFile is not null && recording is null)
        {
            return ExitUsage;
        }

        SceneCatalog.Prepare(start, options.StoryFile);
        var exit = HostRunner.Run(runtime, options, script, start, stderr, recording);
        if (options.DumpSceneFile is not null && !WriteDump(options.DumpSceneFile, runtime, stderr))
        {
            return ExitUsage;
        }

        return exit;
    }

    private static bool WriteDump(string path, Runtime runtime, TextWriter stderr)
    {
        try
        {
            File.WriteAllText(path, SceneDump.Write(runtime));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"janken: --dump-scene: cannot write '{path}': {ex.Message}");
            return false;
        }
    }

    private static StreamWriter? OpenRecording(string path, TextWriter stderr)
    {
        try
        {
            return new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"janken: --record: cannot write '{path}': {ex.Message}");
            return null;
        }
    }

    private static FileLogSink? OpenLog(string path, TextWriter stderr)
    {
        try
        {
            return new FileLogSink(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"janken: --log: cannot write '{path}': {ex.Message}");
            return null;
        }
    }
}
