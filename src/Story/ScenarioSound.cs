using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Story.Format;

namespace Janken.Story;

/// <summary>
/// The story's sound: one voice source per declared character, on child objects named
/// "Voice_" + the character label, made again whenever a scenario is loaded.
/// </summary>
/// <remarks>
/// Voices play into the mixer's voice bus. A voice's length is the clip's own once it is read (the clips of a
/// scenario are read when it loads), or what <see cref="ClipLengthOf"/> gives when set; a voice of unknown
/// length (a clip that could not be read) plays until it is stopped, so auto mode does not wait for it.
/// </remarks>
public sealed class ScenarioSound : Behaviour
{
    private readonly Dictionary<string, AudioSource> voices = new(StringComparer.Ordinal);

    /// <summary>
    /// Gives a clip's length in seconds (0 or less when unknown); asked once each time a voice starts,
    /// from the story's run. Without it the length is the clip's own.
    /// </summary>
    public Func<string, float>? ClipLengthOf { get; set; }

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

        // Read (or waited for) now: auto mode needs the voice's length from its first frame.
        source.Clip = Runtime.Audio.Clips.Load(clipPath);
        source.ClipLength = KnownLength(clipPath);
        source.Play();
        Runtime.Log.Info($"{TaleEngine.LogTag}voice '{clipPath}' for '{characterLabel}' ({(source.ClipLength > 0f ? $"{source.ClipLength:0.00} s" : "length unknown")})");
        return true;
    }

    /// <summary>Stops the character's voice; called when the player moves past its page.</summary>
    public void StopVoice(string characterLabel) => GetVoiceSource(characterLabel)?.Stop();

    /// <summary>Whether the character's voice source is playing.</summary>
    public bool IsVoicePlaying(string characterLabel) => GetVoiceSource(characterLabel)?.IsPlaying == true;

    /// <summary>Whether the character's voice is playing a clip of known length, which ends by itself (auto mode waits for it).</summary>
    public bool IsVoiceEnding(string characterLabel)
        => GetVoiceSource(characterLabel) is { IsPlaying: true, ClipLength: > 0f };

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

    /// <summary>Holds every playing voice where it is; called when the story is paused.</summary>
    public void PauseAll()
    {
        foreach (var source in voices.Values)
        {
            if (source.IsLive())
            {
                source.Pause();
            }
        }
    }

    /// <summary>Plays every held voice on; called when the story resumes.</summary>
    public void ResumeAll()
    {
        foreach (var source in voices.Values)
        {
            if (source.IsLive())
            {
                source.Resume();
            }
        }
    }

    private float KnownLength(string clipPath)
    {
        if (ClipLengthOf is not { } lengthOf)
        {
            return 0f;
        }

        try
        {
            var seconds = lengthOf(clipPath);
            return float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        }
        catch (Exception ex)
        {
            Runtime.Log.Error($"{TaleEngine.LogTag}the length of voice clip '{clipPath}' could not be read: {ex.Message}");
            return 0f;
        }
    }

    /// <summary>Starts reading every voice clip the scenario names, so none is decoded in the middle of the story.</summary>
    internal void LoadVoices(Scenario scenario)
    {
        var paths = new List<string>();
        foreach (var statement in scenario.Statements)
        {
            if (statement is VoiceStatement voice && !paths.Contains(voice.ClipPath))
            {
                paths.Add(voice.ClipPath);
            }
        }

        Runtime.Audio.Clips.Prefetch(paths, soon: true);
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
            var source = holder.AddComponent<AudioSource>();
            source.Bus = AudioBus.Voice;
            voices[character.Label] = source;
        }
    }
}
