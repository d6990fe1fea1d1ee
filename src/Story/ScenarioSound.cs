using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Story.Format;

namespace Janken.Story;

/// <summary>
/// The story's sound: one voice source per declared character, on child objects named
/// "Voice_" + the character label, made again whenever a scenario is loaded.
/// </summary>
public sealed class ScenarioSound : Behaviour
{
    private readonly Dictionary<string, AudioSource> voices = new(StringComparer.Ordinal);

    /// <summary>The voice source of a character label, or null (no such character, or its source was destroyed).</summary>
    public AudioSource? GetVoiceSource(string characterLabel)
        => characterLabel is not null && voices.TryGetValue(characterLabel, out var source) && source.IsLive() ? source : null;

    /// <summary>Plays a clip on the character's voice source, stopping what it was saying; false without a source.</summary>
    public bool PlayVoice(string characterLabel, string clipPath)
    {
        var source = GetVoiceSource(characterLabel);
        if (source is null)
        {
            return false;
        }

        source.Stop();
        source.ClipPath = clipPath;
        source.Play();
        return true;
    }

    /// <summary>Stops the character's voice; called when the player moves past its page.</summary>
    public void StopVoice(string characterLabel) => GetVoiceSource(characterLabel)?.Stop();

    /// <summary>Whether the character's voice source is playing (auto mode waits for it).</summary>
    public bool IsVoicePlaying(string characterLabel) => GetVoiceSource(characterLabel)?.IsPlaying == true;

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        foreach (var source in voices.Values)
        {
            if (source.IsLive())
            {
                source.Stop();
            }
        }
    }

    /// <summary>Replaces the voice sources with one per character of the scenario.</summary>
    internal void SetCharacters(IReadOnlyList<CharacterDeclaration> characters)
    {
        foreach (var source in voices.Values)
        {
            SceneObject.DestroyImmediate(source.IsLive() ? source.Object : null);
        }

        voices.Clear();
        foreach (var character in characters)
        {
            var holder = new SceneObject("Voice_" + character.Label, Runtime);
            holder.SetParent(Object, false);
            voices[character.Label] = holder.AddComponent<AudioSource>();
        }
    }
}
