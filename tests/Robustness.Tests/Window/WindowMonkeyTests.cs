using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Rendering;
using Janken.Robustness.Tests.Scenes;

namespace Janken.Robustness.Tests.Window;

/// <summary>
/// Every scene in the real window under the monkey's input (clicks, keys, the wheel, touches) with
/// window resizes and full-screen switches: for a bounded number of frames, no exception out of a
/// frame, no error in the log, and the game's invariants after every frame. The native layer crashing
/// takes the test process with it, which fails the run.
/// </summary>
[Collection(WindowMonkeyTests.Collection)]
public sealed class WindowMonkeyTests : IClassFixture<WindowDisplay>
{
    public const string Collection = "Window";

    private const int Frames = 240;

    private static readonly (int Width, int Height)[] WindowSizes = [(800, 600), (1000, 400), (400, 700), (320, 240), (1280, 720)];

    private readonly WindowDisplay display;

    public WindowMonkeyTests(WindowDisplay display) => this.display = display;

    public static TheoryData<string> Scenes()
    {
        using var probe = new Runtime();
        SceneCatalog.RegisterAll(probe.Scenes);
        var names = new TheoryData<string>();
        foreach (var name in probe.Scenes.RegisteredNames)
        {
            names.Add(name);
        }

        return names;
    }

    [SkippableTheory]
    [MemberData(nameof(Scenes))]
    public void RandomInputAndFullScreenSwitchesInTheWindowKeepTheGameConsistent(string scene)
    {
        Skip.If(display.Display is null, display.SkipReason);
        var seed = 6000 + scene.Length;
        using var runtime = new Runtime();
        runtime.Random.Seed(seed);
        var log = new MemoryLogSink();
        runtime.Log.AddSink(log);
        SceneCatalog.RegisterAll(runtime.Scenes);

        var monkey = new Monkey(seed);
        var invariants = new GameInvariants();
        var switches = 0;
        var sizes = new HashSet<(int, int)>();
        string? problem = null;
        var options = new WindowOptions
        {
            Width = 800,
            Height = 600,
            MinWidth = 320,
            MinHeight = 240,
            VSync = false,
            FixedDelta = 1f / 60f,
            MaxFrames = Frames,
            PerFrame = host =>
            {
                monkey.Feed(host.Runtime);

                // Every 40 frames the window goes full screen or back, as F11 does for a player, and in
                // between it is dragged to another size.
                if (host.FramesDrawn % 40 == 0 && host.FramesDrawn > 0)
                {
                    var (width, height) = WindowSizes[(int)(host.FramesDrawn / 40 % WindowSizes.Length)];
                    host.Platform.ResizeWindow(width, height);
                }

                if (host.FramesDrawn % 40 == 20)
                {
                    host.Runtime.Input.SetKey(Key.F11, true);
                    switches++;
                }
                else if (host.FramesDrawn % 40 == 21)
                {
                    host.Runtime.Input.SetKey(Key.F11, false);
                }
            },
        };

        runtime.Scenes.Load(scene);
        using var window = new WindowHost(runtime, options);
        window.ViewRenderers.Add(new MeshViewRenderer());
        window.Open();

        // Loaded on this thread once the window is open, as the game's own start does.
        runtime.Scenes.Load(scene);
        try
        {
            while (problem is null)
            {
                bool more;
                try
                {
                    more = window.RunFrame();
                }
                catch (Exception ex)
                {
                    problem = $"frame {window.FramesDrawn}: exception out of the frame: {ex}";
                    break;
                }

                sizes.Add((window.RenderWidth, window.RenderHeight));
                var error = log.Entries.FirstOrDefault(e => e.Level == LogLevel.Error);
                problem = error.Message is not null ? $"frame {window.FramesDrawn}: error logged: {error.Message}" : invariants.Check(runtime);
                if (!more)
                {
                    break;
                }
            }
        }
        finally
        {
            window.Close();
        }

        Assert.True(problem is null, $"scene {scene}, seed {seed}: {problem}");
        Assert.True(window.FramesDrawn >= Frames || runtime.QuitRequested, $"scene {scene}: only {window.FramesDrawn} frames drawn");
        Assert.True(switches >= 2 || runtime.QuitRequested, $"scene {scene}: {switches} full-screen switches");
        Assert.True(sizes.Count >= 2 || runtime.QuitRequested, $"scene {scene}: the drawn size never changed ({string.Join(", ", sizes)})");
    }
}
