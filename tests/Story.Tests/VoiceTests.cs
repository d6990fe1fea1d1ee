/*
 * Checks how voice lines affect the story's timing and what reaches the audio output.
 * WithVoiceClip registers a generated tone under the path that the Voiced script names, and it
 * does so before the script starts, so the clip is found at load. The tests then step frames and
 * either measure how long auto mode stays on the page or compare the source's own output with the
 * final mix. The last test uses a plain fixture, where the clip does not exist.
 */
using Janken.Engine;
using Janken.Engine.Audio;

namespace Janken.Story.Tests;

public class VoiceTests
{
    /// <summary>
    /// The voice command applies to the host line after it. The second page gives auto mode
    /// somewhere to go, so the wait on the first can be measured.
    /// </summary>
    private const string Voiced = "character host \"ミナ\"\n*start\nvoice \"v/1.ogg\"\nhost: あ\n: 次\nend";

    /// <summary>Two seconds of a steady 440 Hz tone at half scale, as the clip "v/1.ogg".</summary>
    private static StoryFixture WithVoiceClip(float seconds = 2f)
    {
        var story = new StoryFixture();
        var samples = new float[(int)(seconds * AudioMixer.SampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.5f * MathF.Sin(2f * MathF.PI * 440f * i / AudioMixer.SampleRate);
        }

        // A single channel at the mixer's own rate, so the clip's length is exactly the sample
        // count divided by that rate.
        story.Runtime.Audio.Clips.Add("v/1.ogg", AudioClip.FromSamples("v/1.ogg", samples, 1, AudioMixer.SampleRate));
        new SceneObject("Ears", story.Runtime).AddComponent<AudioListener>();
        return story;
    }

    [Fact]
    public void AutoModeWaitsForTheClipsOwnLength()
    {
        using var story = WithVoiceClip(seconds: 2f);
        // Zero turns typing off, so no typing time enters the measured wait.
        story.Player.CharactersPerSecond = 0;
        story.Player.AutoMode = true;
        story.Start(Voiced);
        var voice = story.Engine.Sound!.GetVoiceSource("host")!;
        Assert.Equal((true, 2f), (voice.IsPlaying, voice.ClipLength));

        story.StepSecondsUntilNewPage(out var waited);

        // The wait is the clip's 2 seconds, then 1.2 seconds, plus 0.06 for the one character:
        // 3.26 seconds, with up to three frames of slack.
        Assert.InRange(waited, 2f + 1.2f + 0.06f, 2f + 1.2f + 0.06f + (3 * StoryFixture.Delta));
        Assert.Contains("[TaleEngine] voice 'v/1.ogg' for 'host' (2.00 s)", story.Log.Messages(LogLevel.Information));
    }

    [Fact]
    public void TheVoiceIsHeardOnTheVoiceBusAndItsOutputFollowsItEvenWhenThePlayerSilencesVoices()
    {
        using var story = WithVoiceClip();
        story.Start(Voiced);
        story.Step(3);
        var voice = story.Engine.Sound!.GetVoiceSource("host")!;
        var samples = new float[256];

        voice.GetOutputData(samples, 0);
        Assert.Equal(AudioBus.Voice, voice.Bus);
        // A sine at half scale has a mean absolute value of 0.5 × 2/π, about 0.318. The range
        // allows for 256 samples not covering whole periods.
        Assert.InRange(samples.Average(MathF.Abs), 0.3f, 0.33f);
        Assert.True(story.Runtime.Audio.LastBlock.ToArray().Average(MathF.Abs) > 0.3f);

        // The source's output is read before the bus volume applies: after two more frames it is
        // as loud as before, while the mix is exactly silent.
        story.Runtime.Audio.SetBusVolume(AudioBus.Voice, 0f);
        story.Step(2);
        voice.GetOutputData(samples, 0);
        Assert.InRange(samples.Average(MathF.Abs), 0.3f, 0.33f);
        Assert.Equal(0f, story.Runtime.Audio.LastBlock.ToArray().Average(MathF.Abs));
    }

    [Fact]
    public void AMissingVoiceIsWarnedOnceAsTheStoryLoadsAndThePagePlaysWithoutIt()
    {
        using var story = new StoryFixture();
        story.Player.CharactersPerSecond = 0;
        story.Player.AutoMode = true;
        story.Start("character host \"ミナ\"\n*start\nvoice \"v/none.ogg\"\nhost: あ\nvoice \"v/none.ogg\"\nhost: い\n: 次\nend");

        // The script names the missing clip twice, yet there is one warning, and it is there
        // before any frame is stepped.
        var warning = Assert.Single(story.Log.Messages(LogLevel.Warning));
        Assert.Contains("'v/none.ogg'", warning, StringComparison.Ordinal);
        story.StepSecondsUntilNewPage(out var waited);
        // Without a clip only the text counts: 1.2 seconds plus 0.06 for one character, 1.26 in
        // all.
        Assert.InRange(waited, 1.2f + 0.06f, 1.2f + 0.06f + (3 * StoryFixture.Delta));
        Assert.Empty(story.Errors);
    }
}
