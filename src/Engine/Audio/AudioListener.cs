namespace Janken.Engine.Audio;

/// <summary>
/// Where the player hears from, usually on a camera's object. Hosts that have sound mix for the first
/// enabled listener on an active object; switching listeners is how a scene change moves the ears.
/// </summary>
public sealed class AudioListener : Behaviour
{
}
