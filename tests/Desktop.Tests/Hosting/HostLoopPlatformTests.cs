/*
 * Runs Janken's host loop without a window and inside a real one, and checks that both behave
 * alike. RunUntilStopped and Trace each build a fresh Runtime, and OnPlatform wraps it in a
 * HostLoop on the chosen platform, so a test makes the same call twice and compares the two
 * results. Setup reaches the loop through events on the runtime and the loop, hooked up before Run
 * is called. The camera test goes another way: it runs a WindowHost and reads pixels from the
 * screenshot taken at exit.
 */
using Janken.Desktop.Tests.Support;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Rendering;
using Janken.Engine.Hosting;
using Janken.Engine.Rendering;
using Janken.Engine.Scripting;
using SkiaSharp;

namespace Janken.Desktop.Tests.Hosting;

/// <summary>The one host loop on its two platforms: the same rules, the same scripted input, and camera views as drawn.</summary>
[Collection(WindowCollection.Name)]
public sealed class HostLoopPlatformTests(DisplayFixture display) : IDisposable
{
    private const int Width = 320;
    private const int Height = 180;

    /// <summary>
    /// The random last part gives each test instance its own directory. Nothing here creates it up
    /// front, and the loop tests never write to it, which is why Dispose looks for it before
    /// deleting.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "janken-loop-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Each value selects one way of ending the run in RunUntilStopped, through the loop options, a
    /// runtime event, a loop event or an attached script.
    /// </summary>
    public enum Rule
    {
        FrameLimit,
        TimeLimit,
        Quit,
        ScriptEnd,
        StopRequest,
        Close,
        FrameLimitBeforeTheScriptEnds,
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The last number is how many frames the loop must report. For the time limit, 0.1 seconds at
    /// a fixed 1/60 second a frame makes 6 frames. Pinning the headless result to a literal first
    /// keeps the two platforms from agreeing on a wrong answer.
    /// </summary>
    [SkippableTheory]
    [InlineData(Rule.FrameLimit, StopReason.FrameLimit, 5)]
    [InlineData(Rule.TimeLimit, StopReason.TimeLimit, 6)]
    [InlineData(Rule.Quit, StopReason.Quit, 3)]
    [InlineData(Rule.ScriptEnd, StopReason.ScriptsFinished, 5)]
    [InlineData(Rule.StopRequest, StopReason.Requested, 2)]
    [InlineData(Rule.Close, StopReason.Closed, 4)]
    [InlineData(Rule.FrameLimitBeforeTheScriptEnds, StopReason.FrameLimit, 3)]
    public void HeadlessAndWindowLoopsStopOnTheSameRules(Rule rule, StopReason reason, long frames)
    {
        Skip.If(display.Display is null, display.SkipReason);

        var headless = RunUntilStopped(rule, window: false);
        var window = RunUntilStopped(rule, window: true);

        Assert.Equal((reason, frames), headless);
        Assert.Equal(headless, window);
    }

    [SkippableFact]
    public void AScriptDrivesBothLoopsTheSameWay()
    {
        Skip.If(display.Display is null, display.SkipReason);
        // The two presses of Space, the touch, the wheel step and the drag sit close together in
        // time, so a platform that delivered any of them a frame early or late would change a line
        // of the trace.
        var script = InputScript.Parse(
            "at 0 key Space hold 0.05\nat 0.02 touch 100,50\nat 0.03 wheel -2\nat 0.05 key Space\nat 0.08 touch-drag 10,10 30,10 0.05",
            "both");

        var headless = Trace(script, window: false);
        var window = Trace(script, window: true);

        Assert.Contains("space held pressed", headless[0], StringComparison.Ordinal);
        Assert.Contains(headless, line => line.Contains("wheel -2", StringComparison.Ordinal));
        Assert.Contains(headless, line => line.Contains("touch 100,50 Began", StringComparison.Ordinal));
        Assert.Equal(headless, window);
    }

    [SkippableFact]
    public void CamerasClearInDepthOrderEachInItsViewportAndOneThatDoesNotClearLeavesWhatIsThere()
    {
        Skip.If(display.Display is null, display.SkipReason);
        using var runtime = new Runtime();

        // Made in the opposite order to their depths, so hierarchy order alone would draw them wrongly.
        var inset = Camera(runtime, "Inset", depth: 1, Color.Green, clears: true, new ViewportRect(0, 0, 0.5f, 1));
        var over = Camera(runtime, "Over", depth: 2, Color.Blue, clears: false, new ViewportRect(0, 0, 1, 1));
        var backdrop = Camera(runtime, "Backdrop", depth: 0, Color.Red, clears: true, new ViewportRect(0, 0, 1, 1));
        var path = Path.Combine(folder, "cameras.png");
        // A fixed step and a limit of two frames end the run by themselves, and the picture is
        // written as the run stops, so it must be decoded after the host is disposed.
        using (var host = new WindowHost(runtime, new WindowOptions { Width = Width, Height = Height, VSync = false, FixedDelta = 1f / 60f, MaxFrames = 2, ScreenshotAtExit = path }))
        {
            using var meshes = new MeshViewRenderer();
            host.ViewRenderers.Add(meshes);
            host.Run();
        }

        using var shot = SKBitmap.Decode(path);
        // The sample at x = 80 lies in the inset's left half and the one at x = 240 outside it.
        // Blue at either would mean that the last camera cleared although ClearsScreen is false;
        // red at the first would mean that the backdrop was drawn after the inset.
        Assert.Equal(Colour(Color.Green), shot.GetPixel(Width / 4, Height / 2));
        Assert.Equal(Colour(Color.Red), shot.GetPixel(Width * 3 / 4, Height / 2));
        Assert.Equal(["Backdrop", "Inset", "Over"], runtime.Frame.Scene.Cameras.ToArray().Select(v => v.Name));
        Assert.True(inset.IsActiveAndEnabled && over.IsActiveAndEnabled && backdrop.IsActiveAndEnabled);
    }

    private static Camera Camera(Runtime runtime, string name, float depth, Color clear, bool clears, ViewportRect viewport)
    {
        var camera = new SceneObject(name, runtime).AddComponent<Camera>();
        (camera.Depth, camera.ClearColor, camera.ClearsScreen, camera.Viewport) = (depth, clear, clears, viewport);
        return camera;
    }

    private static SKColor Colour(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    /// <summary>
    /// Returns why the loop stopped and how many frames it ran. Rules expressed as limits go into
    /// the options; the others are hooked up in the callback, since they need the loop or the
    /// platform's close request.
    /// </summary>
    private (StopReason, long) RunUntilStopped(Rule rule, bool window)
    {
        using var runtime = new Runtime();
        var options = new HostLoopOptions
        {
            FixedDelta = 1f / 60f,
            MaxFrames = rule switch
            {
                Rule.FrameLimit => 5,
                Rule.FrameLimitBeforeTheScriptEnds => 3,
                _ => null,
            },
            MaxSeconds = rule == Rule.TimeLimit ? 0.1 : null,
        };

        return OnPlatform(runtime, window, options, (loop, requestClose) =>
        {
            switch (rule)
            {
                case Rule.Quit:
                    runtime.Drawing += r =>
                    {
                        if (r.Time.FrameCount == 3)
                        {
                            r.Quit();
                        }
                    };
                    break;
                case Rule.ScriptEnd:
                case Rule.FrameLimitBeforeTheScriptEnds:
                    // Both script rules play the same input. Left alone it finishes at frame 5, so
                    // a limit of 3 frames has to win in the second case.
                    loop.Attach(new ScriptPlayer(InputScript.Parse("at 0.05 key Space", "rule")));
                    break;
                case Rule.StopRequest:
                    loop.BeforeFrame += r =>
                    {
                        // The request is made at the start of the second frame, when one has been
                        // counted. The expected total of 2 shows that the frame under way is still
                        // completed.
                        if (r.Time.FrameCount == 1)
                        {
                            loop.RequestStop();
                        }
                    };
                    break;
                case Rule.Close:
                    runtime.Drawing += r =>
                    {
                        if (r.Time.FrameCount == 4)
                        {
                            requestClose();
                        }
                    };
                    break;
            }

            loop.Run();
            return (loop.StoppedBy, loop.Frames);
        });
    }

    /// <summary>
    /// Writes one line of text per drawn frame with the state of Space, the first touch and the
    /// wheel, so that comparing two runs is comparing two lists. Positions are rounded to whole
    /// units.
    /// </summary>
    private List<string> Trace(InputScript script, bool window)
    {
        using var runtime = new Runtime();
        var lines = new List<string>();
        runtime.Drawing += r =>
        {
            var input = r.Input;
            var touch = input.TouchCount > 0 ? $" touch {input.GetTouch(0).Position.X:0},{input.GetTouch(0).Position.Y:0} {input.GetTouch(0).Phase}" : string.Empty;
            var space = (input.IsHeld(Key.Space) ? " held" : string.Empty) + (input.WasPressed(Key.Space) ? " pressed" : string.Empty);
            lines.Add($"{r.Time.FrameCount}: space{space}{touch} wheel {input.MouseWheel:0}");
        };

        return OnPlatform(runtime, window, new HostLoopOptions { FixedDelta = 1f / 60f }, (loop, _) =>
        {
            loop.Attach(new ScriptPlayer(script));
            Assert.Equal(StopReason.ScriptsFinished, loop.Run());
            return lines;
        });
    }

    /// <summary>
    /// Hands the callback a loop and the matching way to ask for a close. The callback has to call
    /// Run itself and take its result before returning, because the loop is disposed on the way
    /// out.
    /// </summary>
    private static T OnPlatform<T>(Runtime runtime, bool window, HostLoopOptions options, Func<HostLoop, Action, T> run)
    {
        if (!window)
        {
            var headless = new HeadlessPlatform();
            using var loop = new HostLoop(runtime, headless, options);
            return run(loop, headless.RequestClose);
        }

        using var platform = new WindowPlatform(runtime, new WindowOptions { Width = Width, Height = Height, VSync = false });
        platform.Open();
        try
        {
            // Being declared inside the try, the loop is disposed before the finally block closes
            // the window it runs on.
            using var loop = new HostLoop(runtime, platform, options);
            return run(loop, platform.RequestClose);
        }
        finally
        {
            platform.Close();
        }
    }
}
