/*
 * Checks TimeControls both inside a running rig and on its own. The rig advances by a fixed
 * Rig.Delta per step, so scaled time, unscaled time and frame counts can be compared exactly or to
 * nine decimals. The tests cover pausing and stepping, the speed ladder, how the speed combines
 * with the game's own TimeScale, and the function keys. Requests made between frames take effect
 * in the next step.
 */
using Janken.Engine.Debugging;

namespace Janken.Engine.Tests.Debugging;

/// <summary>Pause, single frames and speeds hold and move scaled time by exact frames; unscaled time runs on.</summary>
public class TimeControlsTests
{
    private sealed class Owner : Behaviour;

    /// <summary>
    /// Waits in scaled time and then notes the frame in which the wait ended, which lets a test
    /// measure the speed in frames.
    /// </summary>
    private static IEnumerator<Wait> WaitThenMark(List<long> marks, Runtime runtime, float seconds)
    {
        yield return Wait.Seconds(seconds);
        marks.Add(runtime.Time.FrameCount);
    }

    [Fact]
    public void PausingHoldsScaledTimeAndEachStepLetsExactlyOneFramePass()
    {
        using var rig = new Rig();
        var time = rig.Runtime.Time;
        var controls = time.Controls;
        rig.Step(10);
        var held = time.TimePrecise;
        var unscaled = time.UnscaledTimePrecise;

        controls.TogglePause();
        rig.Step(30);
        Assert.Equal(held, time.TimePrecise);
        Assert.Equal(0f, time.DeltaTime);
        // Unscaled time gains all 30 deltas while scaled time stands still.
        Assert.Equal(unscaled + (30 * (double)Rig.Delta), time.UnscaledTimePrecise, 9);

        // Two steps asked between frames are the next two frames, at normal speed, then time holds again.
        controls.StepFrame();
        controls.StepFrame();
        var deltas = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            rig.Step();
            deltas.Add(time.DeltaTime);
        }

        Assert.Equal([Rig.Delta, Rig.Delta, 0f, 0f], deltas);
        // Stepping leaves the pause on and counts the frames let through.
        Assert.Equal((true, 2), (controls.Paused, controls.FramesStepped));

        controls.TogglePause();
        rig.Step();
        Assert.Equal(Rig.Delta, time.DeltaTime);
        Assert.False(controls.Active);
    }

    [Fact]
    public void AStepWhileRunningPausesAfterThatOneFrame()
    {
        using var rig = new Rig();
        var time = rig.Runtime.Time;
        time.Controls.StepFrame();

        rig.Step(3);

        // Three frames ran, but scaled time moved by one delta: the step passed one frame and the
        // pause held the other two.
        Assert.Equal(Rig.Delta, time.TimePrecise, 9);
        Assert.True(time.Controls.Paused);
    }

    /// <summary>
    /// The speeds are 0.25, 0.5, 1, 2 and 4, and further presses stay at the end reached. A second
    /// is 60 frames at normal speed, so the wait takes 60 / speed frames, for example 60 / 0.25 =
    /// 240.
    /// </summary>
    public static TheoryData<int, float, long> SpeedCases => new()
    {
        // presses of Faster (negative: Slower), the speed reached, frames a 1 s scaled wait takes
        { 0, 1f, 60 },
        { -1, 0.5f, 120 },
        { -2, 0.25f, 240 },
        { -5, 0.25f, 240 },
        { 1, 2f, 30 },
        { 2, 4f, 15 },
        { 9, 4f, 15 },
    };

    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void SpeedsScaleTimeSoAScaledWaitTakesExactFrames(int presses, float speed, long frames)
    {
        using var rig = new Rig();
        var owner = rig.Add<Owner>("Owner");
        rig.Step();
        var controls = rig.Runtime.Time.Controls;
        for (var i = 0; i < Math.Abs(presses); i++)
        {
            if (presses > 0)
            {
                controls.Faster();
            }
            else
            {
                controls.Slower();
            }
        }

        var marks = new List<long>();
        var start = rig.Runtime.Time.FrameCount;
        owner.StartSequence(WaitThenMark(marks, rig.Runtime, 1f));

        // The limit of 1000 frames is well above the slowest case of 240, so a wait that does not
        // end fails the test instead of hanging it.
        Assert.True(rig.Host.StepUntil(() => marks.Count == 1, 1000));
        Assert.Equal(speed, controls.Speed);
        Assert.Equal(frames, marks[0] - start);
        Assert.Equal(presses != 0, controls.Active);
    }

    [Fact]
    public void TheGamesOwnScaleIsMultipliedAndNeverChanged()
    {
        using var rig = new Rig();
        var time = rig.Runtime.Time;
        time.TimeScale = 0.5f;
        time.Controls.Faster();
        time.Controls.Faster();

        rig.Step();
        // Two presses give speed 4, and 0.5 × 4 = 2 is the effective scale, while TimeScale still
        // reads what the game set.
        Assert.Equal((0.5f, 2f, Rig.Delta * 2f), (time.TimeScale, time.EffectiveScale, time.DeltaTime));

        // A game that paused itself stays paused through a step by hand.
        time.TimeScale = 0f;
        time.Controls.StepFrame();
        rig.Step();
        Assert.Equal(0f, time.DeltaTime);

        // Clears both the speed of 4 and the pause left by the step, so the game's 0.5 alone
        // applies again.
        time.Controls.Reset();
        time.TimeScale = 0.5f;
        rig.Step();
        Assert.Equal((0.5f, Rig.Delta * 0.5f, false), (time.EffectiveScale, time.DeltaTime, time.Controls.Active));
    }

    [Theory]
    [InlineData(Key.F5, true, 1f, "time paused · F5 resume, F6 one frame")]
    [InlineData(Key.F6, true, 1f, "time paused, 1 frame stepped · F5 resume, F6 one frame")]
    [InlineData(Key.F7, false, 0.5f, "time ×0.5 · F7 slower, F8 faster")]
    [InlineData(Key.F8, false, 2f, "time ×2 · F7 slower, F8 faster")]
    public void TheKeysWorkTheControlsAndAreTakenFromTheGame(Key key, bool paused, float speed, string status)
    {
        var controls = new TimeControls();
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(key, true);

        // No runtime or frame step is involved: the handler acts on the input at once and returns
        // true because it used a key.
        Assert.True(controls.HandleKeys(input));

        Assert.Equal((paused, speed, status), (controls.Paused, controls.Speed, controls.Status));
        // The press has been consumed, so game code asking later in the same frame does not see
        // it.
        Assert.False(input.WasPressed(key));
        Assert.True(controls.Active);
    }
}
