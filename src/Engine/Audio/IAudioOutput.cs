namespace Janken.Engine.Audio;

/// <summary>
/// A sound device a host opens for the mixer. After each frame the host calls <see cref="Pump"/>, which
/// takes what the device needs from <see cref="AudioMixer.ReadOutput"/>. Without a device the mixer
/// still mixes, so output samples (and lip sync) keep going.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Opens the device for stereo float samples at <see cref="AudioMixer.SampleRate"/>; false (after one warning in the log) when there is none.</summary>
    bool Open(AudioMixer mixer, Log log);

    /// <summary>Hands the device the newly mixed samples; called once a frame on the main thread.</summary>
    void Pump(AudioMixer mixer);
}
