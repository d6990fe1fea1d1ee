/*
 * Checks that playing sound is heard at the same level through one listener or several, and that
 * having none or several is warned about when it lasts. PlayingWith adds the listeners and starts
 * a looping tone; the tests then switch listeners on and off, step frames and compare the log with
 * the mixed level.
 */
using Janken.Engine.Audio;

namespace Janken.Engine.Tests.Audio;

public class ListenerTests
{
    private static AudioListener[] PlayingWith(Rig rig, int count)
    {
        var listeners = new AudioListener[count];
        for (var i = 0; i < count; i++)
        {
            listeners[i] = rig.Add<AudioListener>($"Camera{i + 1}");
        }

        // The loop keeps sound playing for the whole test, as no listener warning is given while
        // nothing plays.
        AudioRig.Play(rig, AudioRig.Sine(10f, 0.5f), s => s.Loop = true);
        return listeners;
    }

    [Theory]
    [InlineData(0, 0f, "no audio listener is enabled on an active object: nothing is heard.")]
    [InlineData(1, 1f, null)]
    [InlineData(2, 1f, "2 audio listeners are enabled (\"Camera1\", \"Camera2\"): the sound is heard as through one.")]
    [InlineData(3, 1f, "3 audio listeners are enabled (\"Camera1\", \"Camera2\", \"Camera3\"): the sound is heard as through one.")]
    public void SoundIsHeardThroughExactlyOneListenerAndAnyOtherCountIsWarnedOnce(int count, float heard, string? warning)
    {
        using var rig = new Rig();
        PlayingWith(rig, count);
        rig.Step(120);

        Assert.Equal(heard * 0.5f * 2f / MathF.PI, AudioRig.BlockMeanAbs(rig.Runtime, 0), 2);
        Assert.Equal(count, rig.Runtime.Audio.ListenerCount);
        Assert.Equal(warning is null ? [] : ["[Audio] " + warning], rig.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void HandingTheEarsOverAcrossAFrameOrTwoIsNotWarnedButAStateThatLastsIsWarnedOncePerChange()
    {
        using var rig = new Rig();
        var listeners = PlayingWith(rig, 2);
        // Done before the first step, so no frame runs with both listeners on.
        listeners[1].Enabled = false;
        rig.Step(10);

        // A scene change: one camera's listener goes off, the next scene's comes on two frames later.
        listeners[0].Enabled = false;
        rig.Step(2);
        listeners[1].Enabled = true;
        rig.Step(30);
        Assert.Empty(rig.Log.Messages(LogLevel.Warning));

        // Two listeners for 30 frames bring the first warning and none for 30 frames the second;
        // returning to one listener adds nothing.
        listeners[0].Enabled = true;
        rig.Step(30);
        listeners[0].Object.SetActive(false);
        listeners[1].Object.SetActive(false);
        rig.Step(30);
        listeners[1].Object.SetActive(true);
        rig.Step(30);

        Assert.Equal(2, rig.Log.Messages(LogLevel.Warning).Count());
        Assert.Equal(1, rig.Runtime.Audio.ListenerCount);
        Assert.True(AudioRig.BlockMeanAbs(rig.Runtime, 0) > 0.3f);
    }

    [Fact]
    public void NothingIsWarnedWhileNothingPlays()
    {
        using var rig = new Rig();
        rig.Step(60);
        Assert.Empty(rig.Log.Messages());
    }
}
