namespace Janken.Engine.Audio;

/// <summary>
/// Plays one clip, named by path; hosts that have sound do the actual playing. Without a host the
/// source still keeps time, so a clip with a known <see cref="ClipLength"/> ends on its own in tests.
/// </summary>
/// <remarks>
/// <see cref="GetOutputData"/> and <see cref="Loudness"/> describe what is being played right now
/// (for lip sync); a host fills them each frame with <see cref="SetOutputSamples"/>. Disabling the
/// source stops it; <see cref="Pause"/> holds it where it is until <see cref="Resume"/>.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    private const int MaxSamples = 4096;

    private float volume = 1f;
    private float[]? samples;
    private int sampleCount;

    /// <summary>The clip to play, a file path; null plays nothing.</summary>
    public string? ClipPath { get; set; }

    /// <summary>0 (silent) to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool Loop { get; set; }

    /// <summary>Length of the clip in seconds, when known (hosts set it on load); 0 plays until stopped.</summary>
    public float ClipLength { get; set; }

    /// <summary>True while the clip is being played: not before <see cref="Play"/>, after it ended or stopped, or while paused.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True between <see cref="Pause"/> and <see cref="Resume"/> (or a new <see cref="Play"/> or <see cref="Stop"/>).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip, real time.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>Mean absolute sample value of what is playing now (0 when silent or stopped).</summary>
    public float Loudness { get; private set; }

    /// <summary>Starts the clip from the beginning; does nothing without a clip.</summary>
    public void Play()
    {
        if (string.IsNullOrEmpty(ClipPath))
        {
            return;
        }

        PlaybackTime = 0f;
        IsPaused = false;
        IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0f;
        Silence();
    }

    /// <summary>Holds a playing clip where it is (silent, its time stands still); does nothing when not playing.</summary>
    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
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
        IsPlaying = true;
    }

    /// <summary>Hosts (and tests) report the samples being played this frame, one channel.</summary>
    public void SetOutputSamples(ReadOnlySpan<float> played)
    {
        samples ??= new float[MaxSamples];
        sampleCount = Math.Min(played.Length, MaxSamples);
        var sum = 0f;
        for (var i = 0; i < sampleCount; i++)
        {
            samples[i] = played[i];
            sum += MathF.Abs(played[i]);
        }

        Loudness = sampleCount > 0 ? sum / sampleCount : 0f;
    }

    /// <summary>
    /// Fills <paramref name="destination"/> with the latest samples being played (zeros past them, or
    /// when stopped). Only one channel is kept, so every channel reads the same. Allocates nothing.
    /// </summary>
    public void GetOutputData(float[] destination, int channel)
    {
        _ = channel;
        var n = IsPlaying && samples is not null ? Math.Min(sampleCount, destination.Length) : 0;
        if (n > 0)
        {
            Array.Copy(samples!, destination, n);
        }

        Array.Clear(destination, n, destination.Length - n);
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying)
        {
            return;
        }

        PlaybackTime += Runtime.Time.UnscaledDeltaTime;
        if (ClipLength > 0 && PlaybackTime >= ClipLength)
        {
            if (Loop)
            {
                PlaybackTime %= ClipLength;
            }
            else
            {
                Stop();
            }
        }
    }

    protected internal override void OnDisabled() => Stop();

    private void Silence()
    {
        sampleCount = 0;
        Loudness = 0f;
    }
}
