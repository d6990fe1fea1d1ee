using Janken.Engine;

namespace Janken.Story;

/// <summary>What a lip sync follows while it speaks.</summary>
public enum LipSynchMode
{
    /// <summary>The character's line is being typed out.</summary>
    Text,

    /// <summary>The character's voice clip is playing.</summary>
    Voice,
}

/// <summary>
/// The base of a character's lip sync. Once played (<see cref="Play"/>), the story engine it found calls the
/// start hook when the character begins to speak (its line starts typing or its voice starts), the update hook
/// on every frame while it speaks, and the stop hook when both have ended. The character is matched by
/// <see cref="CharacterLabel"/>, the label the scenario declares.
/// </summary>
public abstract class TaleLipSynch : Behaviour
{
    private TaleEngine? baseEngine;
    private TaleEngine? registeredWith;

    /// <summary>The scenario's label of the character whose lines and voice this lip sync follows.</summary>
    public string CharacterLabel { get; set; } = string.Empty;

    /// <summary>
    /// Asked every frame whether text lip sync is enabled, with this lip sync; a listener writes its answer into
    /// <see cref="TextLipSynchEnabled"/>. Without listeners it is enabled. The mouth follows the text only while
    /// it is enabled and the current page is this character's and still typing, so an enabled flag with no
    /// page (before the story starts, after it ends) moves nothing.
    /// </summary>
    public event Action<TaleLipSynch>? TextLipSynchCheck;

    /// <summary>Whether text lip sync is enabled, as last decided.</summary>
    public bool TextLipSynchEnabled { get; set; } = true;

    /// <summary>Whether the lip sync is started: the story engine drives it only then.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Whether the start hook has run and the stop hook not yet.</summary>
    public bool IsSpeaking { get; private set; }

    /// <summary>What the lip sync follows since its last start.</summary>
    public LipSynchMode Mode { get; private set; }

    /// <summary>The story engine the base found by itself (any active one in the loaded scenes), or null.</summary>
    public TaleEngine? BaseEngine
    {
        get
        {
            if (!baseEngine.IsLive() && Object is not null)
            {
                baseEngine = Runtime.FindFirstOfType<TaleEngine>();
            }

            return baseEngine;
        }
    }

    /// <summary>Whether voice lip sync applies: the character's voice is playing on the scenario sound.</summary>
    public bool IsVoiceLipSynch
        => CharacterLabel.Length > 0 && BaseEngine?.Sound is { } sound && sound.IsVoicePlaying(CharacterLabel);

    /// <summary>Starts the lip sync: from now on the story engine calls its hooks.</summary>
    public void Play()
    {
        IsPlaying = true;
        Register();
    }

    /// <summary>Stops the lip sync (the stop hook runs when it was speaking) until it is played again.</summary>
    public void StopPlaying()
    {
        IsPlaying = false;
        if (IsSpeaking)
        {
            IsSpeaking = false;
            OnLipSynchStop();
        }
    }

    /// <summary>Decides whether text lip sync is enabled, through the listeners when there are any.</summary>
    public bool CheckTextLipSynch()
    {
        if (TextLipSynchCheck is { } check)
        {
            check(this);
        }
        else
        {
            TextLipSynchEnabled = true;
        }

        return TextLipSynchEnabled;
    }

    /// <summary>Whether the current page is this character's line and still typing.</summary>
    public bool IsOwnLineTyping
        => CharacterLabel.Length > 0 && BaseEngine?.CurrentPage is { } page && page.CharacterLabel == CharacterLabel && page.IsSending;

    /// <summary>Called when the character begins to speak, after <see cref="Mode"/> is set.</summary>
    protected abstract void OnLipSynchStart();

    /// <summary>Called on every frame the character speaks.</summary>
    protected abstract void OnLipSynchUpdate();

    /// <summary>Called when the character has stopped speaking.</summary>
    protected abstract void OnLipSynchStop();

    protected override void OnCreated() => Register();

    protected override void OnDestroyed() => registeredWith?.ForgetLipSynch(this);

    /// <summary>One frame of the engine's driving, called by it after the story has typed.</summary>
    internal void Drive()
    {
        if (!IsPlaying || Object is not { ActiveInHierarchy: true })
        {
            if (IsSpeaking)
            {
                IsSpeaking = false;
                OnLipSynchStop();
            }

            return;
        }

        var voice = IsVoiceLipSynch;
        var enabled = CheckTextLipSynch();
        var text = enabled && IsOwnLineTyping;
        if (!text && !voice)
        {
            if (IsSpeaking)
            {
                IsSpeaking = false;
                OnLipSynchStop();
            }

            return;
        }

        if (!IsSpeaking)
        {
            IsSpeaking = true;
            Mode = voice ? LipSynchMode.Voice : LipSynchMode.Text;
            OnLipSynchStart();
        }

        OnLipSynchUpdate();
    }

    private void Register()
    {
        if (Object is null || registeredWith.IsLive())
        {
            return;
        }

        registeredWith = BaseEngine;
        registeredWith?.AddLipSynch(this);
    }
}
