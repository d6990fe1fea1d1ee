/*
 * Checks when a lip synch starts, updates and stops as its character's lines are typed or voiced.
 * Start builds a story with a Recorder bound to a label, and the tests then step time, type pages
 * out or advance, comparing the recorded calls after each stage. The order matters: Play and the
 * label are set before the story starts.
 */
using Janken.Engine;
using Janken.Engine.Audio;

namespace Janken.Story.Tests;

public class LipSynchBaseTests
{
    /// <summary>
    /// Mina speaks, then Goro, then Mina again with a voice clip, so one run covers her own line,
    /// another speaker's and a voiced one.
    /// </summary>
    private const string Story = "character mina \"ミナ\"\ncharacter goro \"ゴロウ\"\n*start\nmina: あいうえお\ngoro: かきくけこ\nvoice \"v/1.ogg\"\nmina: さ\nend";

    private sealed class Recorder : TaleLipSynch
    {
        public List<string> Calls { get; } = new();

        protected override void OnLipSynchStart() => Calls.Add("start " + Mode);

        protected override void OnLipSynchUpdate()
        {
            // Folds a run of updates into one entry, so the expected lists do not depend on how
            // many frames passed.
            if (Calls.Count == 0 || Calls[^1] != "update")
            {
                Calls.Add("update");
            }
        }

        protected override void OnLipSynchStop() => Calls.Add("stop");
    }

    private static (StoryFixture Story, Recorder LipSynch) Start(string label = "mina", bool play = true)
    {
        var story = new StoryFixture();
        // Slow enough to catch a line while it types: Mina's first five characters take half a
        // second.
        story.Player.CharactersPerSecond = 10;
        // One second of mono sound at a constant level, much longer than the one-character line it
        // accompanies, which types in a tenth of a second.
        var samples = new float[AudioMixer.SampleRate];
        Array.Fill(samples, 0.2f);
        story.Runtime.Audio.Clips.Add("v/1.ogg", AudioClip.FromSamples("v/1.ogg", samples, 1, AudioMixer.SampleRate));
        new SceneObject("Ears", story.Runtime).AddComponent<AudioListener>();
        var lipSynch = story.Add<Recorder>("Model");
        lipSynch.CharacterLabel = label;
        if (play)
        {
            lipSynch.Play();
        }

        story.Start(Story);
        return (story, lipSynch);
    }

    [Fact]
    public void ItStartsWhenItsLineTypesUpdatesWhileItTypesAndStopsWhenTyped()
    {
        var (story, lipSynch) = Start();
        // Disposes the fixture at the end of the test, since a deconstructed tuple is not disposed
        // by itself.
        using var _ = story;
        story.Step();
        Assert.Equal(["start Text", "update"], lipSynch.Calls);

        story.TypeOut();
        story.Step();
        Assert.Equal(["start Text", "update", "stop"], lipSynch.Calls);
        Assert.Contains(lipSynch, story.Engine.LipSynchs);

        // Goro's line leaves Mina's mouth alone; her voiced line starts it in voice mode and the voice keeps
        // it going after the text is out.
        story.Player.Advance();
        story.TypeOut();
        Assert.Equal(3, lipSynch.Calls.Count);
        story.Player.Advance();
        story.TypeOut();
        story.Step(10);
        Assert.Equal(["start Text", "update", "stop", "start Voice", "update"], lipSynch.Calls);
        // The limit makes the test fail rather than hang if the stop does not come when the voice
        // ends.
        Assert.True(story.Host.StepUntil(() => lipSynch.Calls[^1] == "stop", 200));
    }

    [Fact]
    public void NothingIsCalledBeforePlayOrForAnotherCharacterOrAnEmptyLabel()
    {
        // Each case lacks one condition: Play was not called, the label matches no speaker, or the
        // label is empty.
        foreach (var (label, play) in new[] { ("mina", false), ("goro_", true), (string.Empty, true) })
        {
            var (story, lipSynch) = Start(label, play);
            using var _ = story;
            story.Step(5);

            Assert.Empty(lipSynch.Calls);
        }
    }

    [Fact]
    public void AListenerCanSwitchTextLipSyncOffButNeverOnForAnotherSpeakersLineOrWithoutAPage()
    {
        var (story, lipSynch) = Start("mina");
        using var _ = story;
        var enable = false;
        // The handler reads the captured variable on each check, so changing it later switches the
        // lip synch without subscribing again.
        lipSynch.TextLipSynchCheck += l => l.TextLipSynchEnabled = enable;
        story.Step(3);
        Assert.Empty(lipSynch.Calls);
        Assert.False(lipSynch.TextLipSynchEnabled);

        enable = true;
        story.Step();
        Assert.Equal(["start Text", "update"], lipSynch.Calls);

        // Goro's line, then the story's end with no page: enabled, yet nothing starts.
        story.TypeOut();
        story.Player.Advance();
        story.Step(5);
        Assert.Equal(["start Text", "update", "stop"], lipSynch.Calls);
        // This story ends without showing a page, so even an enabled lip synch has no line to
        // start on.
        story.Engine.Load("character mina \"ミナ\"\n*start\nend", "end.story");
        story.Engine.Play();
        story.Step(5);
        Assert.Null(story.Engine.CurrentPage);
        Assert.True(lipSynch.TextLipSynchEnabled);
        Assert.Equal(["start Text", "update", "stop"], lipSynch.Calls);
    }

    [Fact]
    public void AnInactiveOrStoppedLipSynchIsStoppedOnce()
    {
        var (story, lipSynch) = Start();
        using var _ = story;
        story.Step();
        lipSynch.Object.SetActive(false);
        story.Step(3);
        // Three steps while inactive give a single stop.
        Assert.Equal(["start Text", "update", "stop"], lipSynch.Calls);

        // The first line is still typing, so activating the object starts it again without a new
        // call to Play.
        lipSynch.Object.SetActive(true);
        story.Step();
        lipSynch.StopPlaying();
        story.Step(3);
        Assert.Equal(["start Text", "update", "stop", "start Text", "update", "stop"], lipSynch.Calls);

        // Destroying the object must also take its lip synch off the engine's list.
        SceneObject.DestroyImmediate(lipSynch.Object);
        story.Step();
        Assert.Empty(story.Engine.LipSynchs);
    }
}
