/*
 * Drives the real window host frame by frame with generated input and stops at the first problem.
 * In both tests a PerFrame callback feeds the input, and the loop around RunFrame then looks at
 * exceptions, the error log and GameInvariants. The first test visits each registered scene with
 * resizes and F11 presses. The second steps through VisitPhase, from the story into the game,
 * through the monkey's frames, and back to a story that runs again.
 */
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Rendering;
using Janken.Game.Match;
using Janken.Robustness.Tests.Scenes;
using Janken.Story;

namespace Janken.Robustness.Tests.Window;

/// <summary>
/// Every scene in the real window under the monkey's input (clicks, keys, the wheel, touches) with
/// window resizes and full-screen switches: for a bounded number of frames, no exception out of a
/// frame, no error in the log, and the game's invariants after every frame. The native layer crashing
/// takes the test process with it, which fails the run. A visit from the story to the game and back is
/// played in the window too, with the monkey loose on the game while the story waits below it.
/// </summary>
[Collection(WindowMonkeyTests.Collection)]
public sealed class WindowMonkeyTests : IClassFixture<WindowDisplay>
{
    /// <summary>
    /// xUnit runs the tests of one collection one after another, so windows opened by classes under
    /// this name don't overlap.
    /// </summary>
    public const string Collection = "Window";

    private const int Frames = 240;

    /// <summary>
    /// Both tests step through this list by index, and the smallest entry equals the minimum size
    /// set in their options.
    /// </summary>
    private static readonly (int Width, int Height)[] WindowSizes = [(800, 600), (1000, 400), (400, 700), (320, 240), (1280, 720)];

    private readonly WindowDisplay display;

    public WindowMonkeyTests(WindowDisplay display) => this.display = display;

    /// <summary>
    /// Supplies one test case per registered scene, so a newly registered scene is covered without
    /// a change here. Only the names leave the probe runtime, which is disposed on return.
    /// </summary>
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
        // Derived from the name's length because it is the same on every run, which
        // string.GetHashCode is not. Scenes with names of equal length share a seed.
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
        // The fixed step makes game time depend on the frame count and not on the machine's speed,
        // and without VSync the frames don't wait for the display.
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
                // Fed first, so that the F11 states set below win over whatever the monkey did to
                // that key in the same frame.
                monkey.Feed(host.Runtime);

                // Every 40 frames the window goes full screen or back, as F11 does for a player, and in
                // between it is dragged to another size.
                if (host.FramesDrawn % 40 == 0 && host.FramesDrawn > 0)
                {
                    // Frame 40 picks entry 1 (1000 by 400), frame 160 entry 4, and frame 200 wraps
                    // to entry 0.
                    var (width, height) = WindowSizes[(int)(host.FramesDrawn / 40 % WindowSizes.Length)];
                    host.Platform.ResizeWindow(width, height);
                }

                // Pressed at frames 20, 60, 100 and so on, halfway between resizes, and released
                // one frame later so that the next press counts as a new one.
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
                    // An exception is kept as the problem, so the failure message can name the
                    // scene, seed and frame and the window is still closed in the finally block.
                    more = window.RunFrame();
                }
                catch (Exception ex)
                {
                    problem = $"frame {window.FramesDrawn}: exception out of the frame: {ex}";
                    break;
                }

                // The starting size is counted too, so two entries mean that the drawn size
                // changed at least once.
                sizes.Add((window.RenderWidth, window.RenderHeight));
                // Without an error FirstOrDefault gives a default entry whose Message is null,
                // which is why the message is tested and not the entry.
                var error = log.Entries.FirstOrDefault(e => e.Level == LogLevel.Error);
                problem = error.Message is not null ? $"frame {window.FramesDrawn}: error logged: {error.Message}" : invariants.Check(runtime);
                // Tested after the checks, so the last frame is examined as well.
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
        // The random input may quit the game early. The checks on frames, switches and sizes then
        // don't apply, but a problem found before that still fails the test.
        Assert.True(window.FramesDrawn >= Frames || runtime.QuitRequested, $"scene {scene}: only {window.FramesDrawn} frames drawn");
        Assert.True(switches >= 2 || runtime.QuitRequested, $"scene {scene}: {switches} full-screen switches");
        Assert.True(sizes.Count >= 2 || runtime.QuitRequested, $"scene {scene}: the drawn size never changed ({string.Join(", ", sizes)})");
    }

    [SkippableFact]
    public void AVisitInTheWindowWithTheMonkeyOnTheGameComesBackToTheStory()
    {
        Skip.If(display.Display is null, display.SkipReason);
        const int Seed = 6161;
        const int MonkeyFrames = 360;
        const int MaxFrames = 4000;
        using var runtime = new Runtime();
        runtime.Random.Seed(Seed);
        var log = new MemoryLogSink();
        runtime.Log.AddSink(log);
        SceneCatalog.RegisterAll(runtime.Scenes);

        var monkey = new Monkey(Seed);
        var invariants = new GameInvariants();
        // Shared between the callback, which moves it forward only, and the failure messages,
        // which tell how far the visit got.
        var phase = VisitPhase.ToGame;
        var monkeyFrames = 0;
        var framesBack = 0;
        string? problem = null;
        TaleEngine? engine = null;
        // Asked anew each time, as the game scene comes and goes during the run.
        bool GameLoaded() => runtime.Scenes.GetSceneByName(StoryScene.GameSceneName).IsLoaded;
        var options = new WindowOptions
        {
            Width = 1000,
            Height = 600,
            MinWidth = 320,
            MinHeight = 240,
            VSync = false,
            FixedDelta = 1f / 60f,
            MaxFrames = MaxFrames,
            PerFrame = host =>
            {
                var input = host.Runtime.Input;
                var frame = host.FramesDrawn;
                // Looked up until found and then kept, so the same engine is watched while the
                // story waits and after it returns.
                engine ??= host.Runtime.FindFirstOfType<TaleEngine>();
                switch (phase)
                {
                    case VisitPhase.ToGame:
                        // Space through the pages, 1 at the offer, as a player reading on would.
                        input.SetKey(Key.Space, frame % 4 == 0 && engine?.Player.CurrentChoice is null);
                        // Both keys are set every frame, so the one that doesn't fit the moment is
                        // let go. Down on one frame in four makes each press a separate one.
                        input.SetKey(Key.Digit1, frame % 4 == 0 && engine?.Player.CurrentChoice is not null);
                        // A loaded scene is not enough: the monkey starts only when the game's
                        // buttons exist.
                        if (GameLoaded() && host.Runtime.FindObject("RockButton") is not null)
                        {
                            // Keys still held from one phase would otherwise carry over into the
                            // next, here and at the change to Finish.
                            input.ReleaseAll();
                            phase = VisitPhase.Monkey;
                        }

                        break;
                    case VisitPhase.Monkey:
                        monkey.Feed(host.Runtime);
                        // Resizes at monkey frames 30, 90, 150 and so on, taking entries 0, 1, 2
                        // in turn.
                        if (monkeyFrames % 60 == 30)
                        {
                            var (width, height) = WindowSizes[monkeyFrames / 60 % WindowSizes.Length];
                            host.Platform.ResizeWindow(width, height);
                        }

                        // Down for a single frame, at 100, 220 and 340, and explicitly up on all
                        // others.
                        input.SetKey(Key.F11, monkeyFrames % 120 == 100);
                        // The monkey may find the way out of the game by itself, so the phase also
                        // ends when the game scene is gone.
                        if (++monkeyFrames >= MonkeyFrames || !GameLoaded())
                        {
                            input.ReleaseAll();
                            phase = VisitPhase.Finish;
                        }

                        break;
                    case VisitPhase.Finish:
                        // Whatever the monkey left: the match played out with the keys, then the way back clicked.
                        var controller = host.Runtime.FindFirstOfType<RockPaperScissorsGame>();
                        var back = host.Runtime.FindObject(VisitReturnBinding.ButtonName);
                        var press = frame % 4 == 0;
                        // Tested before the other branches, since the controller and the button
                        // belong to a visit that is then over. Only frames with the story unpaused
                        // count towards the 30.
                        if (!GameLoaded())
                        {
                            input.ReleaseAll();
                            framesBack += engine is { Player.IsPaused: false } ? 1 : 0;
                        }
                        else if (controller is { GameEnded: false })
                        {
                            // Cycles through three digit keys, four frames each: frame 0 presses
                            // Digit1, frame 4 Digit2, frame 8 Digit3. The three frames after a
                            // press address the same key and so release it. This relies on the
                            // digits being consecutive in Key.
                            input.SetKey(Key.Digit1 + (int)(frame / 4 % 3), press);
                        }
                        else if (back is not null && Janken.Engine.UI.UiLayout.TryGetScreenRect(back, out var rect))
                        {
                            input.SetMousePresent(true);
                            // The centre is worked out anew each frame, so the click still lands
                            // after a resize has moved the button.
                            input.SetMousePosition(new System.Numerics.Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
                            input.SetMouseButton(MouseButton.Left, press);
                        }

                        break;
                }
            },
        };

        runtime.Scenes.Load(StoryScene.Name);
        using var window = new WindowHost(runtime, options);
        window.ViewRenderers.Add(new MeshViewRenderer());
        window.Open();
        try
        {
            // Ends on a problem, after 30 frames back in the story, or when RunFrame returns
            // false.
            while (problem is null && framesBack < 30)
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

        Assert.True(problem is null, $"seed {Seed}, {phase}: {problem}");
        // Shows that the visit took place, as a story that never reached the game would otherwise
        // fail only with a less telling message below.
        Assert.True(monkeyFrames > 0, $"the game never came up in {window.FramesDrawn} frames (story at {engine?.Player.CurrentLabel}, {engine?.Player.State})");
        Assert.True(invariants.Visits >= 1, $"no visit counted in {window.FramesDrawn} frames");
        Assert.True(framesBack >= 30, $"the story did not come back in {window.FramesDrawn} frames ({phase}, game loaded: {GameLoaded()})");
        Assert.False(engine!.Player.IsPaused);
    }

    private enum VisitPhase
    {
        ToGame,
        Monkey,
        Finish,
    }
}
