/*
 * Tests the player that carries out a parsed input script against a headless host, frame by frame.
 * A test either attaches a ScriptPlayer and steps the host itself, or calls the host's Play, which
 * runs the script to its end. The effects are read from the game's side: button clicks, an
 * InputWatcher that records input each frame, the input state and the log. Frames last 1/60 s and
 * frame n starts at (n - 1) / 60 s, so a line at 0.1 s takes effect in frame 7.
 */
using System.Numerics;
using Janken.Engine.Debugging;
using Janken.Engine.Scripting;
using Janken.Engine.Tests.UI;
using Janken.Engine.UI;

namespace Janken.Engine.Tests.Scripting;

public class ScriptPlayerTests
{
    /// <summary>
    /// Target of the script's action lines, which find it by the type name Setup and the
    /// attribute's text, so renaming either breaks the test that uses it.
    /// </summary>
    private sealed class Setup : Behaviour
    {
        public int Runs { get; private set; }

        [DebugAction("Setup Scene")]
        public void SetupScene() => Runs++;
    }

    /// <summary>Writes down, each frame, what the game sees of the keyboard and touch 0.</summary>
    private sealed class InputWatcher : Behaviour
    {
        public List<long> WHeld { get; } = new();
        public List<long> SpacePressed { get; } = new();
        /// <summary>
        /// Gets one entry per touch per frame, so with two fingers down the entries come in pairs.
        /// </summary>
        public List<Touch> Touches { get; } = new();
        public float Wheel { get; private set; }

        protected override void OnFrame()
        {
            var input = Runtime.Input;
            if (input.IsHeld(Key.W))
            {
                WHeld.Add(Runtime.Time.FrameCount);
            }

            if (input.WasPressed(Key.Space))
            {
                SpacePressed.Add(Runtime.Time.FrameCount);
            }

            for (var i = 0; i < input.TouchCount; i++)
            {
                Touches.Add(input.GetTouch(i));
            }

            // Summed over the frames, so the total is right however the scroll is spread.
            Wheel += input.MouseWheel;
        }
    }

    /// <summary>
    /// The buttons span 0.1 to 0.3 and 0.4 to 0.6 across, so a click on one cannot hit the other.
    /// Each click is logged as name@frame. The caller owns the fixture and must dispose it, hence
    /// the using blocks in the tests.
    /// </summary>
    private static (UiFixture Ui, List<string> Clicks) Buttons()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        foreach (var (name, x) in new[] { ("RockButton", 0.1f), ("PaperButton", 0.4f) })
        {
            var button = ui.Button(name, ui.Canvas, new(x, 0.25f), new(x + 0.2f, 0.35f));
            button.OnClick.AddSceneListener(() => clicks.Add($"{name}@{ui.Runtime.Time.FrameCount}"));
        }

        return (ui, clicks);
    }

    [Fact]
    public void AScriptedClickPressesTheNamedButtonThroughTheEventSystem()
    {
        var (ui, clicks) = Buttons();
        using (ui)
        {
            var player = new ScriptPlayer(InputScript.Parse("at 0.5 click RockButton"));
            player.Attach(ui.Host);

            // Frame 31 is the first to start at 0.5 s: down there, up (and the click) in frame 32.
            ui.Host.Step(31);
            Assert.Empty(clicks);
            Assert.Equal(ButtonState.Pressed, ui.Runtime.FindObject("RockButton")!.GetComponent<Button>()!.State);
            Assert.False(player.IsFinished);
            ui.Host.Step();
            Assert.Equal(["RockButton@32"], clicks);
            Assert.True(player.IsFinished);
        }
    }

    /// <summary>
    /// The line with the unknown name is skipped with a warning that gives its file and line. It
    /// costs no frame: the next click still goes down in frame 1 and up in frame 2.
    /// </summary>
    [Fact]
    public void AMissingNameLogsAWarningAndTheScriptGoesOn()
    {
        var (ui, clicks) = Buttons();
        using (ui)
        {
            Assert.True(ui.Host.Play(InputScript.Parse("at 0 click Nope\nat 0 click PaperButton", "demo.txt")));
            Assert.Equal(["PaperButton@2"], clicks);
            var warning = Assert.Single(ui.Log.Messages(LogLevel.Warning));
            Assert.Contains("demo.txt:1", warning, StringComparison.Ordinal);
            Assert.Contains("\"Nope\"", warning, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A click holds the mouse for two frames, down and then up, so three clicks due at 0 s end in
    /// frames 2, 4 and 6, in script order.
    /// </summary>
    [Fact]
    public void ClicksAtTheSameTimeTakeTurnsWithTheMouse()
    {
        var (ui, clicks) = Buttons();
        using (ui)
        {
            ui.Host.Play(InputScript.Parse("at 0 click RockButton\nat 0 click PaperButton\nat 0 click RockButton"));
            Assert.Equal(["RockButton@2", "PaperButton@4", "RockButton@6"], clicks);
        }
    }

    [Fact]
    public void ClickAndHoverHelpersDriveTheHeadlessHost()
    {
        var (ui, clicks) = Buttons();
        using (ui)
        {
            ui.Host.Hover("PaperButton");
            Assert.Equal(ButtonState.Highlighted, ui.Runtime.FindObject("PaperButton")!.GetComponent<Button>()!.State);
            ui.Host.Click("RockButton");
            // The hover takes frame 1 and the click frames 2 and 3.
            Assert.Equal(["RockButton@3"], clicks);
        }
    }

    [Fact]
    public void KeysArePressedForOneFrameOrHeldForTheirTime()
    {
        using var ui = new UiFixture();
        var watcher = new SceneObject("Watcher", ui.Runtime).AddComponent<InputWatcher>();
        ui.Host.Play(InputScript.Parse("at 0 key W hold 0.5\nat 0.1 key Space\nat 0.1 key Space\nat 0.2 wheel 2"));

        // 0.5 s at 60 frames a second is 30 frames, from frame 1 to frame 30.
        Assert.Equal(30, watcher.WHeld.Count);
        Assert.Equal(1, watcher.WHeld[0]);
        // Both presses are due in frame 7. The second needs a frame with the key up before it can
        // count as a new press, so it comes in frame 9.
        Assert.Equal([7L, 9L], watcher.SpacePressed);
        Assert.Equal(2f, watcher.Wheel);
    }

    /// <summary>
    /// Unlike click or touch-drag, these lines only set a state, which lasts until another line
    /// changes it. The lines at 0.05, 0.1, 0.15, 0.2, 0.25 and 0.3 s show up in frames 4, 7, 10,
    /// 13, 16 and 19, which are the rows of the expected list.
    /// </summary>
    [Fact]
    public void DeviceLinesSetStatesThatLastUntilChangedAndLosingFocusLetsGoOfEverything()
    {
        using var ui = new UiFixture();
        var input = ui.Runtime.Input;
        var seen = new List<string>();
        var player = new ScriptPlayer(InputScript.Parse(
            """
            at 0 key W down
            at 0 button right down
            at 0 mouse 12.5,30
            at 0 finger 3 5,6 down
            at 0.05 mouse out
            at 0.05 finger 3 7,8 move
            at 0.1 key W up
            at 0.1 finger 3 7,8 up
            at 0.15 key Space down
            at 0.15 mouse in
            at 0.2 focus lost
            at 0.25 focus back
            at 0.3 end
            """));
        player.Attach(ui.Host);
        // The cap makes a player that never finishes fail on the list instead of looping for ever;
        // a correct run stops after 19 frames.
        for (var frame = 0; frame < 20 && !player.IsFinished; frame++)
        {
            ui.Host.Step();
            var touch = input.TouchCount > 0 ? $"{input.GetTouch(0).Id}:{input.GetTouch(0).Position}:{input.GetTouch(0).Phase}" : "-";
            // The columns are W held, Space held, Space released, right button held, mouse
            // position, mouse present, focus and the first touch. Moving the mouse out clears only
            // its presence and keeps the position, and regaining focus does not bring back the
            // keys and buttons that were let go.
            seen.Add($"{input.IsHeld(Key.W)} {input.IsHeld(Key.Space)} {input.WasReleased(Key.Space)} {input.IsHeld(MouseButton.Right)} {input.MousePosition} {input.MousePresent} {input.Focused} {touch}");
        }

        // The lost focus let go of Space without a release the game would act on (third column).
        Assert.Equal(
            [
                "True False False True <12.5, 30> True True 3:<5, 6>:Began",
                "True False False True <12.5, 30> True True 3:<5, 6>:Stationary",
                "True False False True <12.5, 30> True True 3:<5, 6>:Stationary",
                "True False False True <12.5, 30> False True 3:<7, 8>:Moved",
                "True False False True <12.5, 30> False True 3:<7, 8>:Stationary",
                "True False False True <12.5, 30> False True 3:<7, 8>:Stationary",
                "False False False True <12.5, 30> False True 3:<7, 8>:Ended",
                "False False False True <12.5, 30> False True -",
                "False False False True <12.5, 30> False True -",
                "False True False True <12.5, 30> True True -",
                "False True False True <12.5, 30> True True -",
                "False True False True <12.5, 30> True True -",
                "False False False False <12.5, 30> True False -",
                "False False False False <12.5, 30> True False -",
                "False False False False <12.5, 30> True False -",
                "False False False False <12.5, 30> True True -",
                "False False False False <12.5, 30> True True -",
                "False False False False <12.5, 30> True True -",
                "False False False False <12.5, 30> True True -",
            ],
            seen);
        Assert.True(player.IsFinished);
    }

    [Fact]
    public void ATouchDragMovesTouchZeroFromStartToEndThenLiftsIt()
    {
        using var ui = new UiFixture();
        var watcher = new SceneObject("Watcher", ui.Runtime).AddComponent<InputWatcher>();
        ui.Host.Play(InputScript.Parse("at 0 touch-drag 100,200 300,200 0.25"));

        var seen = watcher.Touches;
        Assert.All(seen, t => Assert.Equal(ScriptPlayer.TouchId, t.Id));
        Assert.Equal((new Vector2(100, 200), TouchPhase.Began), (seen[0].Position, seen[0].Phase));
        Assert.Equal((new Vector2(300, 200), TouchPhase.Ended), (seen[^1].Position, seen[^1].Phase));
        // The target is already reached in the frame before the lift, so the last two entries
        // share a position. The loop below leaves the final entry out for that reason.
        Assert.Equal(new Vector2(300, 200), seen[^2].Position);
        for (var i = 1; i < seen.Count - 1; i++)
        {
            Assert.True(seen[i].Position.X > seen[i - 1].Position.X, $"frame {i} did not move on");
        }

        // 0.25 s is 15 frames, plus the frames in which the finger goes down and lifts; the range
        // leaves room for rounding.
        Assert.InRange(seen.Count, 16, 18);
    }

    [Fact]
    public void TwoFingersGoDownMoveSideBySideAndLift()
    {
        using var ui = new UiFixture();
        var watcher = new SceneObject("Watcher", ui.Runtime).AddComponent<InputWatcher>();
        var player = new ScriptPlayer(InputScript.Parse(
            "at 0 touch-down 0 500,300\nat 0 touch-down 1 700,300\nat 0.1 touch-move 0 400,300 0.2\nat 0.1 touch-move 1 800,320 0.2\nat 0.2 touch-up 0\nat 0.2 touch-up 1"));
        player.Attach(ui.Host);
        ui.Host.Step(40);

        // Pairing by twos works only because both fingers go down and lift in the same frames; the
        // check below confirms that each pair holds touches 0 and 1.
        var byFrame = watcher.Touches.Chunk(2).ToList();
        Assert.All(byFrame, pair => Assert.Equal([0, 1], pair.Select(t => t.Id)));
        Assert.All(byFrame[0], t => Assert.Equal(TouchPhase.Began, t.Phase));
        Assert.Contains(byFrame, pair => pair.All(t => t.Phase == TouchPhase.Moved));

        // The lifts wait for the moves: both fingers end at their targets in one frame.
        var last = byFrame[^1];
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], last.Select(t => t.Phase));
        Assert.Equal([new Vector2(400, 300), new Vector2(800, 320)], last.Select(t => t.Position));
        // Per-frame movements add up to the whole way, the last step included.
        Assert.Equal(new Vector2(-100, 0), byFrame.Aggregate(Vector2.Zero, (sum, pair) => sum + pair[0].Delta));
        Assert.Equal(new Vector2(100, 20), byFrame.Aggregate(Vector2.Zero, (sum, pair) => sum + pair[1].Delta));
        Assert.True(player.IsFinished);
    }

    /// <summary>
    /// A line that does not fit the finger's state is skipped with a warning, and Play still
    /// returns true. In the last case finger 1 is never lifted, and the script ends all the same.
    /// </summary>
    [Theory]
    [InlineData("at 0 touch-move 3 10,10 0.1", "finger 3 is not down; touch-move skipped")]
    [InlineData("at 0 touch-up 2", "finger 2 is not down; touch-up skipped")]
    [InlineData("at 0 touch-down 1 5,5\nat 0 touch-down 1 6,6", "finger 1 is already down; touch-down skipped")]
    public void FingerMistakesAreWarnedAndTheScriptGoesOn(string script, string warning)
    {
        using var ui = new UiFixture();
        Assert.True(ui.Host.Play(InputScript.Parse(script, "f.txt")));
        Assert.Contains(ui.Log.Messages(LogLevel.Warning), m => m.Contains(warning, StringComparison.Ordinal));
    }

    /// <summary>
    /// The tap uses the same touch as finger 0 and is due at the moment that finger lifts, so it
    /// has to wait until the lift has been seen.
    /// </summary>
    [Fact]
    public void ATapOfFingerZeroWaitsAFrameAfterItsLift()
    {
        using var ui = new UiFixture();
        var watcher = new SceneObject("Watcher", ui.Runtime).AddComponent<InputWatcher>();
        ui.Host.Play(InputScript.Parse("at 0 touch-down 0 10,10\nat 0.1 touch-up 0\nat 0.1 touch 50,50"));
        // Frames in which the finger merely rests are dropped, leaving only the two downs and the
        // two lifts, in order.
        var phases = watcher.Touches.Where(t => t.Phase != TouchPhase.Stationary).Select(t => (t.Phase, t.Position)).ToList();
        Assert.Equal([(TouchPhase.Began, new Vector2(10, 10)), (TouchPhase.Ended, new Vector2(10, 10)), (TouchPhase.Began, new Vector2(50, 50)), (TouchPhase.Ended, new Vector2(50, 50))], phases);
    }

    [Fact]
    public void ATapClicksButADragOffTheButtonDoesNot()
    {
        var (ui, clicks) = Buttons();
        using (ui)
        {
            Assert.True(UiLayout.TryGetScreenRect(ui.Runtime.FindObject("RockButton")!, out var rock));
            var c = rock.Center;
            // Invariant formatting matters because a culture with a decimal comma would write 12.5
            // as 12,5 and spoil the x,y point. The tap stays at the centre, while the drag starts
            // there but lifts 200 pixels away.
            ui.Host.Play(InputScript.Parse(FormattableString.Invariant($"at 0 touch {c.X},{c.Y}\nat 0 touch-drag {c.X},{c.Y} {c.X},{c.Y + 200} 0.2")));
            // The tap goes down in frame 1 and lifts in frame 2; the drag adds no click.
            Assert.Equal(["RockButton@2"], clicks);
        }
    }

    [Fact]
    public void ActionsScreenshotsAndQuitReachTheHost()
    {
        using var ui = new UiFixture();
        var setup = new SceneObject("Builder", ui.Runtime).AddComponent<Setup>();
        var player = new ScriptPlayer(InputScript.Parse(
            "at 0 action Setup \"Setup Scene\"\nat 0 action Setup \"Nothing\"\nat 0.1 screenshot a.png\nat 0.2 quit"));
        var shots = new List<string>();
        var finished = 0;
        // The handlers are attached before the player, so that no request or finish can be missed.
        player.ScreenshotRequested += shots.Add;
        player.Finished += () => finished++;
        player.Attach(ui.Host);

        ui.Host.Step(1000);

        Assert.Equal(1, setup.Runs);
        // An action name that the component does not have gives a warning, and the lines after it
        // still run.
        Assert.Contains(ui.Log.Messages(LogLevel.Warning), m => m.Contains("Nothing", StringComparison.Ordinal));
        Assert.Equal(["a.png"], shots);
        Assert.True(ui.Runtime.QuitRequested);
        // The quit at 0.2 s falls in frame 13 and ends the stepping there, far short of the 1000
        // frames asked for.
        Assert.InRange(ui.Runtime.Time.FrameCount, 13, 14);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// With nothing subscribed to screenshots, the shot is noted at information level and not as a
    /// warning, so a script with screenshots also runs on a host that cannot take them.
    /// </summary>
    [Fact]
    public void WithoutAScreenshotHandlerTheShotIsSkippedWithANote()
    {
        using var ui = new UiFixture();
        ui.Host.Play(InputScript.Parse("at 0 screenshot b.png", "s.txt"));
        Assert.Contains(ui.Log.Messages(LogLevel.Information), m => m.Contains("cannot take screenshots", StringComparison.Ordinal) && m.Contains("b.png", StringComparison.Ordinal));
        Assert.Empty(ui.Log.Messages(LogLevel.Warning));
    }
}
