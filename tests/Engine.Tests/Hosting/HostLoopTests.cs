/*
 * Checks how HostLoop measures time, orders the work of a frame and decides when to stop.
 * FakePlatform supplies a clock set by the test and writes its calls into one list, to which the
 * loop and runtime events add their own entries, so the order across all of them can be compared.
 * Tests of stopping rules use it or HeadlessPlatform with limits, a close request or attached
 * scripts. Fixed deltas make the frame counts predictable.
 */
using Janken.Engine.Hosting;
using Janken.Engine.Rendering;
using Janken.Engine.Scripting;

namespace Janken.Engine.Tests.Hosting;

public class HostLoopTests
{
    /// <summary>
    /// With a measured clock the first frame has no earlier reading and takes 1/60 s. The gap of
    /// 0.5 s is cut to 0.25, a gap of 0.01 is kept, and a clock that stands still or runs backwards
    /// gives 0. With a fixed delta the clock has no influence, and 0.5 is not cut.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 10.0, 10.5, 10.51, 10.51, 10.4 }, new[] { 1f / 60f, 0.25f, 0.01f, 0f, 0f })]
    [InlineData(0.5f, new[] { 10.0, 10.001, 99.0 }, new[] { 0.5f, 0.5f, 0.5f })]
    [InlineData(0.01f, new[] { 10.0, 15.0 }, new[] { 0.01f, 0.01f })]
    public void MeasuredDeltasAreClampedOnceAndFixedOnesAreTakenAsGiven(float? fixedDelta, double[] clock, float[] expected)
    {
        using var runtime = new Runtime();
        var platform = new FakePlatform();
        using var loop = new HostLoop(runtime, platform, new HostLoopOptions { FixedDelta = fixedDelta });
        var deltas = new List<float>();
        for (var i = 0; i < clock.Length; i++)
        {
            platform.Clock = clock[i];
            loop.RunFrame();
            deltas.Add(runtime.Time.UnscaledDeltaTime);
        }

        Assert.Equal(expected, deltas.ToArray(), new ToleranceComparer(1e-5f));
    }

    [Fact]
    public void AFixedStepLongerThanTheClampCountsInFullTowardsTheTimeLimit()
    {
        using var runtime = new Runtime();
        using var loop = new HostLoop(runtime, new HeadlessPlatform(), new HostLoopOptions { FixedDelta = 0.5f, MaxSeconds = 2 });

        Assert.Equal(StopReason.TimeLimit, loop.Run());

        // Four frames of 0.5 s make the 2 s limit. Had each step been cut to 0.25 s, the loop
        // would have needed eight.
        Assert.Equal(4, loop.Frames);
        Assert.Equal(2.0, runtime.Time.UnscaledTimePrecise, 6);
    }

    [Fact]
    public void EachFramePollsFeedsStepsThenPresentsItsOwnSnapshot()
    {
        using var runtime = new Runtime();
        var platform = new FakePlatform();
        using var loop = new HostLoop(runtime, platform, new HostLoopOptions { FixedDelta = 0.1f, MaxFrames = 2 });
        // The frame counter moves on during the step, after this event, so 1 is added to name the
        // coming frame.
        loop.BeforeFrame += r => platform.Calls.Add($"before frame {r.Time.FrameCount + 1}");
        runtime.Drawing += r => platform.Calls.Add($"draw {r.Time.FrameCount}");

        loop.Run();

        // The runtime draws after the platform's own keys and before the present call. The last
        // frame allowed by MaxFrames is announced as such to Present.
        Assert.Equal(
            [
                "poll", "before frame 1", "own keys", "draw 1", "present 1", "audio",
                "poll", "before frame 2", "own keys", "draw 2", "present 2 last", "audio",
            ],
            platform.Calls);
    }

    [Fact]
    public void ARunNobodyCanCloseStopsAfterTheDefaultTimeAndAWindowDoesNot()
    {
        using var runtime = new Runtime();
        using var headless = new HostLoop(runtime, new HeadlessPlatform(), new HostLoopOptions { FixedDelta = 1f });
        Assert.Equal(StopReason.DefaultTimeLimit, headless.Run());
        // At one second per frame the number of frames equals the default limit in seconds.
        Assert.Equal((long)HostLoop.DefaultSeconds, headless.Frames);

        using var other = new Runtime();
        var window = new FakePlatform { CanBeClosed = true };
        using var windowed = new HostLoop(other, window, new HostLoopOptions { FixedDelta = 1f });
        // The request comes in the middle of frame 100. That frame is still completed and counted,
        // and no further one starts.
        other.Drawing += r => window.CloseRequested = r.Time.FrameCount == 100;
        Assert.Equal(StopReason.Closed, windowed.Run());
        Assert.Equal(100, windowed.Frames);
    }

    /// <summary>
    /// Either limit at zero ends the run before the platform is polled even once; null leaves the
    /// other limit unset.
    /// </summary>
    [Theory]
    [InlineData(0L, null)]
    [InlineData(null, 0.0)]
    public void ALimitReachedBeforeTheFirstFrameRunsNone(long? frames, double? seconds)
    {
        using var runtime = new Runtime();
        var platform = new FakePlatform();
        using var loop = new HostLoop(runtime, platform, new HostLoopOptions { MaxFrames = frames, MaxSeconds = seconds });

        loop.Run();

        Assert.Equal((0L, 0L), (loop.Frames, runtime.Time.FrameCount));
        Assert.Empty(platform.Calls);
    }

    [Fact]
    public void ScriptScreenshotsGoToAPlatformThatTakesThemAndAreSkippedWithALineElsewhere()
    {
        var script = InputScript.Parse("at 0 screenshot \"a.png\"\nat 0.05 screenshot \"b.png\"", "shots");
        using var runtime = new Runtime();
        var camera = new FakePlatform { CanTakeScreenshots = true };
        using var loop = new HostLoop(runtime, camera, new HostLoopOptions { FixedDelta = 1f / 60f });
        var player = new ScriptPlayer(script);
        loop.Attach(player);
        // Attaching the same player again must not run it twice: each picture is expected once.
        loop.Attach(player);

        Assert.Equal(StopReason.ScriptsFinished, loop.Run());
        Assert.Equal(["a.png", "b.png"], camera.Screenshots);

        using var other = new Runtime();
        var log = new MemoryLogSink();
        other.Log.AddSink(log);
        using var headless = new HostLoop(other, new HeadlessPlatform(), new HostLoopOptions { FixedDelta = 1f / 60f });
        var second = new ScriptPlayer(script);
        headless.Attach(second);
        headless.Run();
        // One line is logged per skipped screenshot, and the script still runs to its end.
        Assert.Equal(2, log.Messages().Count(m => m.Contains("cannot take screenshots", StringComparison.Ordinal)));

        headless.Detach(second);
        // Detaching the finished player does not change the recorded reason for stopping.
        Assert.Equal(StopReason.ScriptsFinished, headless.StoppedBy);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;

        /// <summary>
        /// Closeness within a tolerance cannot be matched by hashing the values, so one shared hash
        /// keeps the rule that equal items have equal hashes.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    /// <summary>A platform whose clock the test sets and whose calls it records.</summary>
    private sealed class FakePlatform : IHostPlatform, IAudioDevice
    {
        public List<string> Calls { get; } = new();

        public List<string> Screenshots { get; } = new();

        public double Clock { get; set; }

        public bool CanBeClosed { get; init; }

        public bool CloseRequested { get; set; }

        public bool CanTakeScreenshots { get; init; }

        /// <summary>
        /// Returning itself as the audio device puts the audio update into the same call list as
        /// the platform's calls.
        /// </summary>
        public IAudioDevice? Audio => this;

        public void PollInput(InputState input) => Calls.Add("poll");

        public void HandleOwnInput(InputState input) => Calls.Add("own keys");

        public void RequestScreenshot(string path) => Screenshots.Add(path);

        public void Present(FrameSnapshot frame, bool lastFrame) => Calls.Add($"present {frame.Frame}{(lastFrame ? " last" : string.Empty)}");

        public void Update(Runtime runtime) => Calls.Add("audio");
    }
}
