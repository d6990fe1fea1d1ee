// The runtime's mixer: every enabled source and every one-shot sound, summed into one stereo stream.
//
// Each frame, before any component runs, the mixer makes exactly as many samples as the frame's real time
// holds (48 kHz, the remainder carried to the next frame), so a headless run produces the same samples as
// a window and tests read them exactly. A host with a sound device takes them from ReadOutput; without
// one the newest are simply kept for whoever reads them.
//
// Notes:
// - Gains glide across a block (source volume, the player's volumes, the listener): no change clicks.
// - Sound is heard through exactly one enabled listener on an active object; none means silence, several
//   sound as one. A state other than one is warned about once, when it lasts longer than a scene change takes.
// - Nothing allocates while mixing: buffers are sized for the longest frame once.
namespace Janken.Engine.Audio;

/// <summary>The runtime's mixer; see the file's opening notes.</summary>
public sealed class AudioMixer
{
    /// <summary>Samples per second per channel of everything the mixer plays.</summary>
    public const int SampleRate = 48_000;

    /// <summary>The output is stereo, interleaved left, right.</summary>
    public const int Channels = 2;

    /// <summary>How many sounds without a source (button clicks) can play at once; the oldest gives way.</summary>
    public const int OneShotVoices = 16;

    /// <summary>A sound stopped or paused while it plays fades out over this many frames (5 ms) instead of clicking.</summary>
    public const int StopFadeFrames = SampleRate / 200;

    /// <summary>Frames the output queue holds for a device; a host that reads nothing sees the newest kept.</summary>
    public const int QueueFrames = SampleRate / 2;

    // Handing the ears from one camera to another takes a frame or two; only a state that lasts is a fault.
    private const int ListenerGraceFrames = SampleRate / 10;

    private static readonly int MaxBlockFrames = (int)Math.Ceiling(Hosting.HostLoop.MaximumDelta * SampleRate) + 1;

    private readonly Log log;
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private readonly PlaybackVoice[] oneShots = new PlaybackVoice[OneShotVoices];
    private readonly float[] block = new float[MaxBlockFrames * Channels];
    private readonly float[] queue = new float[QueueFrames * Channels];
    private readonly float[] busVolumes = [1f, 1f, 1f];
    private readonly float[] busGains = [1f, 1f, 1f];
    private readonly float[] previousBusGains = [1f, 1f, 1f];
    private double carriedFrames;
    private int blockFrames;
    private int queueRead;
    private int queueCount;
    private int nextOneShot;
    private float masterVolume = 1f;
    private float previousMaster = 1f;
    private int listenerFramesOff;
    private int warnedListenerCount = 1;

    internal AudioMixer(Log log)
    {
        this.log = log;
        Clips = new AudioClips(log);
        for (var i = 0; i < oneShots.Length; i++)
        {
            oneShots[i] = new PlaybackVoice();
        }
    }

    /// <summary>The clips of this runtime, read from the content folder.</summary>
    public AudioClips Clips { get; }

    /// <summary>Volume of everything, 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = Clamp01(value);
    }

    /// <summary>Silences everything without forgetting the volumes.</summary>
    public bool Muted { get; set; }

    /// <summary>Frames (samples per channel) mixed since the runtime started.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Enabled listeners on active objects, as of the last mix.</summary>
    public int ListenerCount { get; private set; }

    /// <summary>Samples waiting for a device in <see cref="ReadOutput"/>, per channel.</summary>
    public int QueuedFrames => queueCount;

    /// <summary>The samples mixed for the current frame, interleaved stereo, after every volume.</summary>
    public ReadOnlySpan<float> LastBlock => block.AsSpan(0, blockFrames * Channels);

    public float GetBusVolume(AudioBus bus) => busVolumes[(int)bus];

    /// <summary>Sets the volume of one bus, 0 to 1.</summary>
    public void SetBusVolume(AudioBus bus, float volume) => busVolumes[(int)bus] = Clamp01(volume);

    /// <summary>
    /// Plays <paramref name="clipPath"/> once into <paramref name="bus"/>, without a source (button clicks);
    /// the sixteenth sound at once replaces the oldest. A missing clip is warned about once and stays silent.
    /// </summary>
    public void PlayOneShot(string clipPath, AudioBus bus = AudioBus.Effect, float volume = 1f)
    {
        if (string.IsNullOrEmpty(clipPath))
        {
            return;
        }

        PlayOneShot(Clips.Load(clipPath), bus, volume);
    }

    /// <inheritdoc cref="PlayOneShot(string, AudioBus, float)"/>
    public void PlayOneShot(AudioClip clip, AudioBus bus = AudioBus.Effect, float volume = 1f)
    {
        if (clip.IsSilent)
        {
            return;
        }

        var voice = oneShots[nextOneShot];
        nextOneShot = (nextOneShot + 1) % oneShots.Length;
        voice.Bus = bus;
        voice.Loop = false;
        voice.Pitch = 1f;
        voice.ScaledTime = false;
        voice.Start(clip, clip.Frames, Clamp01(volume));
    }

    /// <summary>Lets a source's sound, cut where it is, fade out on a one-shot voice.</summary>
    internal void FadeOut(PlaybackVoice cut)
    {
        if (cut.Clip is not { IsSilent: false } || cut.Pitch <= 0f)
        {
            return;
        }

        oneShots[nextOneShot].FadeFrom(cut, StopFadeFrames);
        nextOneShot = (nextOneShot + 1) % oneShots.Length;
    }

    /// <summary>Stops every one-shot sound (sources stop by themselves).</summary>
    public void StopOneShots()
    {
        for (var i = 0; i < oneShots.Length; i++)
        {
            oneShots[i].Playing = false;
        }
    }

    /// <summary>
    /// Moves up to <paramref name="destination"/>.Length / 2 frames of mixed output, oldest first, into
    /// <paramref name="destination"/>; returns the frames moved. Hosts with a sound device call it.
    /// </summary>
    public int ReadOutput(Span<float> destination)
    {
        var frames = Math.Min(destination.Length / Channels, queueCount);

        // The ring in at most two runs: up to its end, then from its start.
        var first = Math.Min(frames, QueueFrames - queueRead);
        queue.AsSpan(queueRead * Channels, first * Channels).CopyTo(destination);
        queue.AsSpan(0, (frames - first) * Channels).CopyTo(destination[(first * Channels)..]);
        queueRead = (queueRead + frames) % QueueFrames;
        queueCount -= frames;
        return frames;
    }

    /// <summary>Drops the oldest queued frames until at most <paramref name="frames"/> wait (a device that fell behind catches up).</summary>
    public void TrimQueue(int frames)
    {
        var drop = queueCount - Math.Max(0, frames);
        if (drop > 0)
        {
            queueRead = (queueRead + drop) % QueueFrames;
            queueCount -= drop;
        }
    }

    internal void AddSource(AudioSource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    internal void RemoveSource(AudioSource source) => sources.Remove(source);

    internal void AddListener(AudioListener listener)
    {
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    /// <summary>Mixes the samples <paramref name="unscaledDelta"/> seconds hold; the runtime calls it at the start of each frame.</summary>
    internal void Mix(float unscaledDelta, float timeScale)
    {
        carriedFrames += unscaledDelta * (double)SampleRate;
        var frames = (int)Math.Min(Math.Floor(carriedFrames + 1e-6), MaxBlockFrames);
        // A fixed step longer than one block (a slowed-down test run) drops the rest rather than falling behind.
        carriedFrames = Math.Clamp(carriedFrames - frames, 0, MaxBlockFrames);
        blockFrames = frames;
        if (frames == 0)
        {
            return;
        }

        Array.Clear(block, 0, frames * Channels);
        for (var b = 0; b < busGains.Length; b++)
        {
            busGains[b] = busVolumes[b];
        }

        Clips.CollectFinished();
        var playing = false;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (source.Voice.Playing)
            {
                playing = true;
                if (source.Clip is null)
                {
                    source.TakeDecodedClip();
                }

                source.Voice.LengthFrames = source.Clip is { IsSilent: false } clip ? clip.Frames : source.ClipLength * (double)SampleRate;
                source.BeginBlock();
                MixVoice(source.Voice, source, frames, timeScale);
                source.EndBlock();
                if (!source.Voice.Playing)
                {
                    // It reached the end of its clip.
                    source.Stop();
                }
            }
        }

        for (var i = 0; i < oneShots.Length; i++)
        {
            if (oneShots[i].Playing)
            {
                playing = true;
                MixVoice(oneShots[i], null, frames, timeScale);
            }
        }

        var heard = CheckListeners(frames, playing);
        var master = Muted || !heard ? 0f : masterVolume;

        // Nothing played: the block is the silence it was cleared to, whatever the gain.
        for (var i = 0; playing && i < frames; i++)
        {
            var g = previousMaster + ((master - previousMaster) * (i + 1) / frames);
            block[i * 2] = Math.Clamp(block[i * 2] * g, -1f, 1f);
            block[(i * 2) + 1] = Math.Clamp(block[(i * 2) + 1] * g, -1f, 1f);
        }

        previousMaster = master;
        for (var b = 0; b < busGains.Length; b++)
        {
            previousBusGains[b] = busGains[b];
        }

        Enqueue(frames);
        FramesMixed += frames;
    }

    private void MixVoice(PlaybackVoice voice, AudioSource? source, int frames, float timeScale)
    {
        var clip = voice.Clip;
        var samples = clip?.Data;
        var clipFrames = clip?.Frames ?? 0;
        var stereo = clip?.Channels == 2;
        var step = voice.Pitch * (voice.ScaledTime ? timeScale : 1f);
        var length = voice.LengthFrames;
        var bus = (int)voice.Bus;
        var bus0 = previousBusGains[bus];
        var bus1 = busGains[bus];
        var vol0 = voice.PreviousVolume;
        var vol1 = voice.Volume;
        var position = voice.Position;
        for (var i = 0; i < frames; i++)
        {
            if (length > 0 && position >= length)
            {
                if (!voice.Loop)
                {
                    voice.Playing = false;
                    break;
                }

                position -= length;
            }

            var l = 0f;
            var r = 0f;
            if (clipFrames > 0 && position < clipFrames)
            {
                var index = (int)position;
                var frac = (float)(position - index);
                var next = index + 1;
                if (next >= clipFrames)
                {
                    next = voice.Loop ? 0 : index;
                }

                if (stereo)
                {
                    l = Lerp(samples![index * 2], samples[next * 2], frac);
                    r = Lerp(samples[(index * 2) + 1], samples[(next * 2) + 1], frac);
                }
                else
                {
                    l = r = Lerp(samples![index], samples[next], frac);
                }
            }

            var t = (i + 1) / (float)frames;
            var volume = vol0 + ((vol1 - vol0) * t);
            var faded = false;
            if (voice.FadeFrames > 0)
            {
                volume *= voice.FadeFrames / (float)voice.FadeLength;
                faded = --voice.FadeFrames == 0;
            }

            l *= volume;
            r *= volume;
            source?.Record(l, r);
            var gain = bus0 + ((bus1 - bus0) * t);
            block[i * 2] += l * gain;
            block[(i * 2) + 1] += r * gain;
            position += step;
            if (faded)
            {
                voice.Playing = false;
                break;
            }
        }

        voice.Position = position;
        voice.PreviousVolume = vol1;
    }

    private bool CheckListeners(int frames, bool playing)
    {
        var count = 0;
        for (var i = 0; i < listeners.Count; i++)
        {
            if (listeners[i].IsActiveAndEnabled)
            {
                count++;
            }
        }

        ListenerCount = count;
        if (count == 1)
        {
            listenerFramesOff = 0;
            warnedListenerCount = 1;
            return true;
        }

        listenerFramesOff += frames;
        if (playing && listenerFramesOff > ListenerGraceFrames && count != warnedListenerCount)
        {
            warnedListenerCount = count;
            log.Warning(count == 0
                ? $"{AudioClips.LogTag}no audio listener is enabled on an active object: nothing is heard."
                : $"{AudioClips.LogTag}{count} audio listeners are enabled ({ListenerNames()}): the sound is heard as through one.");
        }

        return count > 0;
    }

    private string ListenerNames()
    {
        var names = new List<string>();
        for (var i = 0; i < listeners.Count; i++)
        {
            if (listeners[i].IsActiveAndEnabled)
            {
                names.Add($"\"{listeners[i].Name}\"");
            }
        }

        return string.Join(", ", names);
    }

    private void Enqueue(int frames)
    {
        var overflow = queueCount + frames - QueueFrames;
        if (overflow > 0)
        {
            TrimQueue(queueCount - overflow);
        }

        var write = (queueRead + queueCount) % QueueFrames;
        var first = Math.Min(frames, QueueFrames - write);
        block.AsSpan(0, first * Channels).CopyTo(queue.AsSpan(write * Channels));
        block.AsSpan(first * Channels, (frames - first) * Channels).CopyTo(queue);
        queueCount += frames;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
