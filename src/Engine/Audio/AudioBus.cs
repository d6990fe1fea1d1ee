namespace Janken.Engine.Audio;

/// <summary>The groups the player sets volumes for; every source plays into one, all of them into the master.</summary>
public enum AudioBus
{
    Effect,
    Voice,
    Music,
}
