namespace Janken.Engine.Audio;

/// <summary>
/// Where the player hears from, usually on a camera's object. Sound is heard while exactly one listener is
/// enabled on an active object; switching listeners is how a scene change moves the ears. With none the
/// game is silent; with several it sounds as through one (every sound is flat, so where they stand does
/// not matter). Either case is warned about once when it lasts.
/// </summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnabled() => Runtime.Audio.AddListener(this);

    protected internal override void OnDisabled() => Runtime.Audio.RemoveListener(this);
}
