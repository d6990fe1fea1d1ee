namespace Janken.Engine.Audio;

/// <summary>
/// What the mixer reads of one playing sound: the clip, where it is, how fast and how loud. A source owns
/// one; sounds played without a source (button clicks) borrow one from the mixer's pool.
/// </summary>
internal sealed class PlaybackVoice
{
    public AudioClip? Clip;

    /// <summary>Frames into the clip, at the mixer's rate.</summary>
    public double Position;

    /// <summary>Frames it lasts; 0 or less plays until stopped.</summary>
    public double LengthFrames;

    public float Pitch = 1f;
    public float Volume = 1f;

    /// <summary>The volume the last block ended at; the next one glides from there, so changes never click.</summary>
    public float PreviousVolume = 1f;

    public AudioBus Bus;
    public bool Loop;
    public bool ScaledTime;
    public bool Playing;

    /// <summary>Frames left of a fade to silence, after which it stops; 0 when not fading.</summary>
    public int FadeFrames;

    /// <summary>Frames the current fade lasts in all.</summary>
    public int FadeLength;

    public void Start(AudioClip? clip, double lengthFrames, float volume)
    {
        Clip = clip;
        LengthFrames = lengthFrames;
        Volume = volume;
        PreviousVolume = volume;
        Position = 0;
        FadeFrames = 0;
        Playing = true;
    }

    /// <summary>Takes over another voice where it is, to fade it out over <paramref name="frames"/>.</summary>
    public void FadeFrom(PlaybackVoice other, int frames)
    {
        Clip = other.Clip;
        Position = other.Position;
        LengthFrames = other.LengthFrames;
        Pitch = other.Pitch;
        Volume = other.Volume;
        PreviousVolume = other.PreviousVolume;
        Bus = other.Bus;
        Loop = other.Loop;
        ScaledTime = other.ScaledTime;
        FadeFrames = frames;
        FadeLength = frames;
        Playing = true;
    }
}
