using Janken.Engine;
using Janken.Engine.Desktop.Audio;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Rendering;
using Janken.Engine.Hosting;
using Janken.Engine.Scripting;

namespace Janken.App;

/// <summary>Builds the host loop the command line asked for, headless or in the window, and runs it.</summary>
public static class HostRunner
{
    /// <summary>
    /// Runs <paramref name="start"/> to the end of the run. The scene loads on this thread, the one that
    /// steps the runtime, once the window (if any) is open.
    /// </summary>
    public static int Run(Runtime runtime, Options options, ScriptRun? script, string start, TextWriter stderr)
        => Run(runtime, options, script, start, stderr, recording: null);

    /// <summary>As above, writing the player's input to <paramref name="recording"/> as an input script.</summary>
    public static int Run(Runtime runtime, Options options, ScriptRun? script, string start, TextWriter stderr, TextWriter? recording)
    {
        var recorder = recording is null ? null : new InputRecorder(recording, RecordingHeader(options, start));
        if (options.Headless)
        {
            var headless = new HeadlessPlatform();
            using var loop = new HostLoop(runtime, headless, LoopOptions(options, options.FixedDelta));
            Play(runtime, loop, script, start, recorder);
            return CommandLine.ExitOk;
        }

        var window = new WindowOptions
        {
            Title = "じゃんけん",
            Width = options.WindowSize?.Width ?? 1280,
            Height = options.WindowSize?.Height ?? 720,
            MinWidth = Math.Min(640, options.WindowSize?.Width ?? 640),
            MinHeight = Math.Min(360, options.WindowSize?.Height ?? 360),
            Fullscreen = options.Fullscreen,
            ScreenshotAtExit = options.ScreenshotFile,
            MaxFramesPerSecond = options.FramesPerSecond,
        };
        using var platform = new WindowPlatform(runtime, window);
        using var meshes = new MeshViewRenderer();
        platform.ViewRenderers.Add(meshes);

        // Only a window that cannot open is the player's setup to fix; anything later is the game's own fault.
        try
        {
            platform.Open();
        }
        catch (InvalidOperationException ex)
        {
            stderr.WriteLine($"janken: {ex.Message} Use --headless to run without a window.");
            return CommandLine.ExitUsage;
        }

        // No sound device (a virtual screen) is no reason to stop: the mixer goes on without one.
        using var sound = new RaylibAudioOutput();
        if (sound.Open(runtime.Audio, runtime.Log))
        {
            platform.Audio = sound;
        }

        try
        {
            using var loop = new HostLoop(runtime, platform, LoopOptions(options, options.FixedDeltaGiven ? options.FixedDelta : null));
            Play(runtime, loop, script, start, recorder);
        }
        finally
        {
            platform.Audio = null;
            sound.Dispose();
            platform.Close();
        }

        // A run asked for its picture; without it the run did not do its job.
        return platform.ScreenshotFailed ? CommandLine.ExitUsage : CommandLine.ExitOk;
    }

    private static HostLoopOptions LoopOptions(Options options, float? fixedDelta)
        => new() { FixedDelta = fixedDelta, MaxFrames = options.Frames, MaxSeconds = options.Seconds };

    // Loading the scene before the window opens, beside the font loading, measured no faster; it loads once
    // the window is up, so a window that cannot open fails before any game code runs.
    private static void Play(Runtime runtime, HostLoop loop, ScriptRun? script, string start, InputRecorder? recorder)
    {
        if (script is not null)
        {
            loop.Attach(script.Player);
        }

        recorder?.Attach(loop);
        try
        {
            runtime.Scenes.Load(start);
            loop.Run();
        }
        finally
        {
            // Whatever ended the run, what was recorded so far plays back up to there.
            recorder?.Finish(runtime);
        }
    }

    private static string[] RecordingHeader(Options options, string start)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        var seed = options.Seed is { } s ? $" --seed {s.ToString(invariant)}" : string.Empty;
        var story = options.StoryFile is { } file ? $" --story \"{file}\"" : string.Empty;
        var step = options.Headless || options.FixedDeltaGiven ? $" --fixed-dt {options.FixedDelta.ToString("R", invariant)}" : string.Empty;
        return
        [
            $"Recorded input of a run of scene {start}{(options.Headless ? ", headless" : ", in the window")}.",
            $"Play it back with:{(options.Headless ? " --headless" : string.Empty)} --scene {start}{seed}{story}{step} --script FILE",
        ];
    }
}
