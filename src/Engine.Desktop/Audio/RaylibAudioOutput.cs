// The sound device of the desktop window: a Raylib audio stream of stereo float samples that the
// mixer's queue refills once a frame, on the main thread (no callback thread, nothing locked).
//
// The stream plays two buffers in turn; each is refilled only with a whole buffer of mixed samples, and
// playing starts once two buffers and two frames' worth wait: a buffer lasts longer than two frames at
// 60 fps, and a refill never finds less than a buffer queued however the frames fall against it. A stall longer than a buffer is a gap of silence; a device that fell behind drops the
// oldest samples so latency stays bounded.
using Janken.Engine.Audio;
using Janken.Engine.Hosting;
using Raylib_cs;

namespace Janken.Engine.Desktop.Audio;

/// <summary>Feeds the runtime's mixer to the default sound device; see the file's opening notes.</summary>
public sealed class RaylibAudioOutput : IAudioDevice, IDisposable
{
    /// <summary>Frames per device buffer (about 43 ms at 48 kHz).</summary>
    public const int BufferFrames = 2048;

    private const int StartFrames = (2 * BufferFrames) + 1600;
    private const int MaxQueuedFrames = 4 * BufferFrames;

    private readonly float[] buffer = new float[BufferFrames * AudioMixer.Channels];
    private AudioStream stream;
    private bool deviceOpen;
    private bool started;

    /// <summary>Buffers handed over short (the game stalled longer than one buffer), since opening.</summary>
    public int Underruns { get; private set; }

    /// <summary>
    /// Opens the default device for stereo float samples at <see cref="AudioMixer.SampleRate"/>; false, after one
    /// warning in the log, when there is none (virtual screens usually have none): the game then runs silent.
    /// </summary>
    public bool Open(AudioMixer mixer, Log log)
    {
        // Our own warning below says it once; the library's would say it again.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning($"{AudioClips.LogTag}no sound device could be opened: the game runs silent.");
            return false;
        }

        deviceOpen = true;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            log.Warning($"{AudioClips.LogTag}the sound device refused a 48 kHz stereo stream: the game runs silent.");
            Dispose();
            return false;
        }

        // What was mixed before the window opened (the start scene's load) is old news.
        mixer.TrimQueue(0);
        return true;
    }

    /// <summary>Hands the device what the frame mixed; the host loop calls it after every present.</summary>
    public void Update(Runtime runtime) => Pump(runtime.Audio);

    private unsafe void Pump(AudioMixer mixer)
    {
        if (!deviceOpen)
        {
            return;
        }

        if (!started)
        {
            if (mixer.QueuedFrames < StartFrames)
            {
                return;
            }

            started = true;
            Raylib.PlayAudioStream(stream);
        }

        mixer.TrimQueue(MaxQueuedFrames);
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            if (mixer.QueuedFrames < BufferFrames)
            {
                Underruns++;
            }

            var read = mixer.ReadOutput(buffer);
            Array.Clear(buffer, read * AudioMixer.Channels, buffer.Length - (read * AudioMixer.Channels));
            fixed (float* data = buffer)
            {
                Raylib.UpdateAudioStream(stream, data, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (!deviceOpen)
        {
            return;
        }

        if (Raylib.IsAudioStreamValid(stream))
        {
            Raylib.UnloadAudioStream(stream);
        }

        Raylib.CloseAudioDevice();
        deviceOpen = false;
        started = false;
    }
}
