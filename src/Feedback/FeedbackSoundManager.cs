using Janken.Engine;
using Janken.Engine.Audio;

namespace Janken.Feedback;

/// <summary>
/// Plays the sounds that feedback sequences ask for. A game scene has at most one; the scene flow
/// removes it when the player goes back to the story, so sounds never outlive their scene.
/// </summary>
/// <remarks>
/// It plays through a few sources of its own, made as they are first needed (children of its object):
/// destroying the manager silences everything it was playing. When all are busy the oldest is reused.
/// </remarks>
public sealed class FeedbackSoundManager : Behaviour
{
    public const string ObjectName = "FeedbackSoundManager";

    /// <summary>Sounds heard at once.</summary>
    public const int MaxVoices = 8;

    /// <summary>Overall volume of feedback sounds, 0 to 1.</summary>
    public float volume = 1f;

    private readonly List<AudioSource> sources = new();
    private int next;

    /// <summary>The manager of the loaded scenes, or a new one on an object "FeedbackSoundManager" in the active scene.</summary>
    public static FeedbackSoundManager For(Runtime runtime)
        => runtime.FindFirstOfType<FeedbackSoundManager>() ?? new SceneObject(ObjectName, runtime).AddComponent<FeedbackSoundManager>();

    /// <summary>Sources made so far.</summary>
    public int SourceCount => sources.Count;

    /// <summary>The source that played the latest sound, if any.</summary>
    public AudioSource? LastSource { get; private set; }

    /// <summary>Plays <paramref name="clipPath"/> once on the effect bus.</summary>
    public void Play(string clipPath, float clipVolume = 1f, float pitch = 1f)
    {
        if (!IsActiveAndEnabled || string.IsNullOrEmpty(clipPath))
        {
            return;
        }

        var source = Free();
        source.Bus = AudioBus.Effect;
        source.ClipPath = clipPath;
        source.Volume = Math.Clamp(clipVolume * volume, 0f, 1f);
        source.Pitch = pitch > 0f ? pitch : 1f;
        source.Play();
        LastSource = source;
    }

    private AudioSource Free()
    {
        for (var i = 0; i < sources.Count; i++)
        {
            if (sources[i].IsAlive && !sources[i].IsPlaying)
            {
                return sources[i];
            }
        }

        if (sources.Count < MaxVoices)
        {
            var o = new SceneObject("FeedbackSound", Runtime);
            o.SetParent(Object, keepWorldPlacement: false);
            var made = o.AddComponent<AudioSource>();
            made.PlayOnEnable = false;
            sources.Add(made);
            return made;
        }

        next = (next + 1) % sources.Count;
        return sources[next];
    }
}
