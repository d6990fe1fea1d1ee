namespace Janken.Engine.Audio;

/// <summary>
/// Plays one clip, named by a path in the content folder (or given as a clip), into one bus of the
/// runtime's <see cref="AudioMixer"/>. Every sound is flat (no position in space).
/// </summary>
/// <remarks>
/// The mixer advances a playing source by the frame's real time (or game time, with <see cref="UseScaledTime"/>),
/// ends it at the end of its clip or wraps it when looping. A clip of unknown length (a file that could not be
/// read) keeps time by <see cref="ClipLength"/> when one is set, and otherwise plays until stopped.
/// <see cref="GetOutputData"/> and <see cref="Loudness"/> describe the newest samples it played (for lip sync).
/// Disabling the source stops it; <see cref="Pause"/> holds it where it is until <see cref="Resume"/>.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    /// <summary>How many of the newest samples <see cref="GetOutputData"/> can give, per channel.</summary>
    public const int OutputHistory = 2048;

    internal readonly PlaybackVoice Voice = new();

    private readonly float[] left = new float[OutputHistory];
    private readonly float[] right = new float[OutputHistory];
    private int written;
    private int kept;
    private string? clipPath;
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool playOnEnable;
    private float blockSum;
    private int blockFrames;

    /// <summary>The clip to play, a path relative to the content folder; null plays nothing. Read when played.</summary>
    public string? ClipPath
    {
        get => clipPath;
        set
        {
            if (!string.Equals(value, clipPath, StringComparison.Ordinal))
            {
                clipPath = value;
                clip = null;
            }
        }
    }

    /// <summary>The clip itself, once read (or as set by code); setting it names <see cref="ClipPath"/> after it.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            clipPath = value?.Name;
        }
    }

    /// <summary>0 (silent) to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            Voice.Volume = volume;
        }
    }

    /// <summary>Playing speed (and pitch) as a factor, 0 (held) to 4; 1 plays as recorded.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f;
            Voice.Pitch = pitch;
        }
    }

    public bool Loop
    {
        get => Voice.Loop;
        set => Voice.Loop = value;
    }

    /// <summary>Which of the player's volumes applies (effects unless set).</summary>
    public AudioBus Bus
    {
        get => Voice.Bus;
        set => Voice.Bus = value;
    }

    /// <summary>Advance with game time, so a pause of the game (time scale 0) holds the sound too.</summary>
    public bool UseScaledTime
    {
        get => Voice.ScaledTime;
        set => Voice.ScaledTime = value;
    }

    /// <summary>
    /// Start playing each time the source becomes enabled on an active object (background music); turning it on
    /// for a source that is already enabled, as a scene builds it, starts it at once.
    /// </summary>
    public bool PlayOnEnable
    {
        get => playOnEnable;
        set
        {
            playOnEnable = value;
            if (value && Object is not null && IsActiveAndEnabled && !Voice.Playing && !IsPaused)
            {
                Play();
            }
        }
    }

    /// <summary>Length of the clip in seconds: the clip's own once it has been read; 0 plays until stopped.</summary>
    public float ClipLength { get; set; }

    /// <summary>True while the clip is being played: not before <see cref="Play"/>, after it ended or stopped, or while paused.</summary>
    public bool IsPlaying => Voice.Playing;

    /// <summary>True between <see cref="Pause"/> and <see cref="Resume"/> (or a new <see cref="Play"/> or <see cref="Stop"/>).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip; setting it moves there.</summary>
    public float PlaybackTime
    {
        get => (float)(Voice.Position / AudioMixer.SampleRate);
        set => Voice.Position = float.IsFinite(value) ? Math.Max(0, value) * (double)AudioMixer.SampleRate : 0;
    }

    /// <summary>Mean absolute sample value of the newest block played (0 when silent or stopped).</summary>
    public float Loudness { get; private set; }

    /// <summary>
    /// Starts the clip from the beginning, reading it first if needed. Does nothing without a clip, or while the
    /// source is disabled or its object inactive: nothing would advance it, so it would never end.
    /// </summary>
    public void Play()
    {
        if (Object is null || !IsActiveAndEnabled)
        {
            return;
        }

        if (clip is null)
        {
            if (string.IsNullOrEmpty(clipPath))
            {
                return;
            }

            var clips = Runtime.Audio.Clips;
            if (clips.TryGetLoaded(clipPath, out var ready) || !clips.IsPending(clipPath))
            {
                clip = ready ?? clips.Load(clipPath);
            }
        }

        if (clip is { IsSilent: false })
        {
            ClipLength = clip.Length;
        }

        // A clip still being decoded in the background: the source plays on, silent, and is heard from
        // where its time has got to once the clip arrives (music a scene starts as it loads).
        IsPaused = false;
        Silence();
        Voice.Start(clip, 0, volume);
        Voice.Pitch = pitch;
    }

    /// <summary>Stops and goes back to the start; what was heard fades out over a few milliseconds, without a click.</summary>
    public void Stop()
    {
        FadeOutWhatIsHeard();
        Voice.Playing = false;
        Voice.Position = 0;
        IsPaused = false;
        Silence();
    }

    /// <summary>Holds a playing clip where it is (silent, its time stands still); does nothing when not playing.</summary>
    public void Pause()
    {
        if (!Voice.Playing)
        {
            return;
        }

        FadeOutWhatIsHeard();
        Voice.Playing = false;
        IsPaused = true;
        Silence();
    }

    /// <summary>Plays a paused clip on from where it was held; does nothing when not paused.</summary>
    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        Voice.PreviousVolume = 0f;
        Voice.Playing = true;
    }

    /// <summary>Takes in the clip once its background decoding is done; the mixer asks while it is missing.</summary>
    internal void TakeDecodedClip()
    {
        if (clipPath is not null && Runtime.Audio.Clips.TryGetLoaded(clipPath, out var ready))
        {
            clip = ready;
            Voice.Clip = ready;
            if (!ready.IsSilent)
            {
                ClipLength = ready.Length;
            }
        }
    }

    /// <summary>Reports samples as played now, one channel (both read the same); hosts without a mixer and tests use it.</summary>
    public void SetOutputSamples(ReadOnlySpan<float> played)
    {
        BeginBlock();
        for (var i = 0; i < played.Length; i++)
        {
            Record(played[i], played[i]);
        }

        EndBlock();
    }

    /// <summary>
    /// Fills <paramref name="destination"/> with the newest samples this source played into the output, of
    /// <paramref name="channel"/> (0 left, 1 right; a mono clip reads the same on both), after its volume and
    /// before the player's volumes: oldest first, zeros past them, all zeros when not playing. Allocates nothing.
    /// </summary>
    public void GetOutputData(float[] destination, int channel)
    {
        var n = Voice.Playing ? Math.Min(kept, destination.Length) : 0;
        var history = channel == 1 ? right : left;
        var start = written - n;
        if (start < 0)
        {
            start += OutputHistory;
        }

        for (var i = 0; i < n; i++)
        {
            destination[i] = history[start];
            start = start + 1 == OutputHistory ? 0 : start + 1;
        }

        Array.Clear(destination, n, destination.Length - n);
    }

    protected internal override void OnEnabled()
    {
        Runtime.Audio.AddSource(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled()
    {
        Stop();
        Runtime.Audio.RemoveSource(this);
    }

    internal void BeginBlock()
    {
        blockSum = 0f;
        blockFrames = 0;
    }

    internal void Record(float l, float r)
    {
        left[written] = l;
        right[written] = r;
        blockSum += MathF.Abs(l);
        written = written + 1 == OutputHistory ? 0 : written + 1;
        if (kept < OutputHistory)
        {
            kept++;
        }

        blockFrames++;
    }

    internal void EndBlock()
    {
        Loudness = blockFrames > 0 ? blockSum / blockFrames : 0f;
    }

    private void FadeOutWhatIsHeard()
    {
        if (Voice.Playing && Object is not null)
        {
            Runtime.Audio.FadeOut(Voice);
        }
    }

    private void Silence()
    {
        kept = 0;
        Loudness = 0f;
    }
}
