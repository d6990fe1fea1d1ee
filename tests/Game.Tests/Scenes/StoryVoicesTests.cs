using Janken.App.Scenes;
using Janken.Engine.Audio;
using Janken.Story.Format;

namespace Janken.Game.Tests.Scenes;

/// <summary>The voices the shipped story names, as the game ships them.</summary>
public class StoryVoicesTests
{
    private static Scenario ShippedStory()
        => ScenarioParser.Check(File.ReadAllText(StoryScene.ScenarioPath), StoryScene.ScenarioPath).Scenario!;

    [Fact]
    public void EveryVoiceTheStoryNamesIsThereAndSpeaksForAFewSeconds()
    {
        var voices = ShippedStory().Statements.OfType<VoiceStatement>().ToList();
        Assert.NotEmpty(voices);
        foreach (var voice in voices)
        {
            Assert.True(AudioClips.FileExists(StoryScene.ContentRoot, voice.ClipPath), voice.ClipPath);
            var clip = AudioClips.Decode(voice.ClipPath, File.ReadAllBytes(Path.Combine(StoryScene.ContentRoot, voice.ClipPath)));
            Assert.InRange(clip.Length, 0.5f, 8f);
        }

        Assert.Equal(voices.Count, voices.Select(v => v.ClipPath).Distinct().Count());
    }

    [Fact]
    public void EveryFixedLineOfMinaIsVoiced()
    {
        // A line with a parameter in it cannot be recorded ahead; every other line of hers has its voice.
        var statements = ShippedStory().Statements;
        for (var i = 0; i < statements.Count; i++)
        {
            if (statements[i] is PageStatement { CharacterLabel: "mina" } page && page.Text.Constant is not null)
            {
                Assert.True(i > 0 && statements[i - 1] is VoiceStatement, $"line {page.Line} has no voice");
            }
        }
    }
}
