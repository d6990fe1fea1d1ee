/*
 * Checks the play, pause and stop states of an AudioSource by stepping a rig's host and reading
 * the source's flags and playback time. Playing sets up a source that has already been started,
 * with a clip length given by hand, and the tests then send it control calls in different orders.
 * Sources that are disabled or on an inactive object are covered too.
 */
using Janken.Engine.Audio;

namespace Janken.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static AudioSource Playing(Rig rig, float clipLength)
    {
        var source = rig.Add<AudioSource>("Voice", s =>
        {
            s.ClipPath = "v/1.ogg";
            s.ClipLength = clipLength;
        });
        source.Play();
        return source;
    }

    [Fact]
    public void APausedClipIsSilentAndHoldsItsTimeThenResumesFromThere()
    {
        using var rig = new Rig();
        var source = Playing(rig, clipLength: 1f);
        // Non-zero samples go in first, so the zeros read later come from the pause.
        source.SetOutputSamples([0.5f, -0.5f]);
        rig.Host.StepSeconds(0.5f);

        source.Pause();
        var heldAt = source.PlaybackTime;
        // The wait is longer than the 1 s clip: a clock that kept running would have ended it.
        rig.Host.StepSeconds(3f);
        var output = new float[2];
        source.GetOutputData(output, 0);
        Assert.Equal((false, true, heldAt, 0f), (source.IsPlaying, source.IsPaused, source.PlaybackTime, source.Loudness));
        Assert.Equal([0f, 0f], output);

        source.Resume();
        Assert.Equal((true, false), (source.IsPlaying, source.IsPaused));
        // Held at 0.5 s, the clip is at 0.9 s after this and still plays; the 0.2 s below take it
        // past its end.
        rig.Host.StepSeconds(0.4f);
        Assert.True(source.IsPlaying);
        rig.Host.StepSeconds(0.2f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PauseAndResumeDoNothingToAClipThatIsNotPlayingOrNotPaused()
    {
        using var rig = new Rig();
        var source = Playing(rig, clipLength: 0f);
        source.Resume();
        Assert.Equal((true, false), (source.IsPlaying, source.IsPaused));

        source.Stop();
        source.Pause();
        source.Resume();
        Assert.Equal((false, false), (source.IsPlaying, source.IsPaused));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StopOrPlayEndsAPause(bool playAgain)
    {
        using var rig = new Rig();
        var source = Playing(rig, clipLength: 0f);
        rig.Host.StepSeconds(0.5f);
        source.Pause();

        if (playAgain)
        {
            source.Play();
        }
        else
        {
            source.Stop();
        }

        // A pause that outlived Stop or Play would show here, as Resume would act on it. Time 0
        // also shows that Play restarts rather than going on from 0.5 s.
        source.Resume();
        Assert.Equal((playAgain, false, 0f), (source.IsPlaying, source.IsPaused, source.PlaybackTime));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASourceThatCannotAdvanceDoesNotStartSoAVoiceNeverHangsAsPlaying(bool inactiveObject)
    {
        using var rig = new Rig();
        var source = rig.Add<AudioSource>("Voice", s => s.ClipPath = "v/1.ogg");
        if (inactiveObject)
        {
            source.Object.SetActive(false);
        }
        else
        {
            source.Enabled = false;
        }

        source.Play();

        Assert.False(source.IsPlaying);
    }
}
