using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Rendering;

namespace Janken.App;

/// <summary>Runs the game in the desktop window.</summary>
public static class WindowRunner
{
    public static int Run(Runtime runtime, Options options, ScriptRun? script, TextWriter stderr, Action<Runtime>? loadStart = null)
    {
        var window = new WindowOptions
        {
            Title = "じゃんけん",
            Width = options.WindowSize?.Width ?? 1280,
            Height = options.WindowSize?.Height ?? 720,
            MinWidth = Math.Min(640, options.WindowSize?.Width ?? 640),
            MinHeight = Math.Min(360, options.WindowSize?.Height ?? 360),
            Fullscreen = options.Fullscreen,
            FixedDelta = options.FixedDeltaGiven ? options.FixedDelta : null,
            MaxFramesPerSecond = options.FramesPerSecond,
            MaxFrames = options.Frames,
            MaxSeconds = options.Seconds,
            ScreenshotAtExit = options.ScreenshotFile,
            PerFrame = script is null ? null : host => Feed(host, script, options),
            WhileOpening = loadStart,
        };

        using var host = new WindowHost(runtime, window);
        host.ViewRenderers.Add(new MeshViewRenderer());
        if (script is not null)
        {
            script.Player.ScreenshotRequested += host.RequestScreenshot;
        }

        // Only a window that cannot open is the player's setup to fix; anything later is the game's own fault.
        try
        {
            host.Open();
        }
        catch (InvalidOperationException ex)
        {
            stderr.WriteLine($"janken: {ex.Message} Use --headless to run without a window.");
            return CommandLine.ExitUsage;
        }

        try
        {
            while (host.RunFrame())
            {
            }
        }
        finally
        {
            host.Close();
        }

        // A run asked for its picture; without it the run did not do its job.
        return host.ScreenshotFailed ? CommandLine.ExitUsage : CommandLine.ExitOk;
    }

    // As headless: a script with no other limit ends the run once it has played out.
    private static void Feed(WindowHost host, ScriptRun script, Options options)
    {
        script.Player.Feed(host.Runtime);
        if (script.IsFinished && options.Frames is null && options.Seconds is null)
        {
            host.RequestStop();
        }
    }
}
