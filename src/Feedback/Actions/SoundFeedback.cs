namespace Janken.Feedback;

/// <summary>Plays a sound once through the scene's <see cref="FeedbackSoundManager"/> (made on demand).</summary>
public sealed class SoundFeedback : FeedbackAction
{
    /// <summary>The clip, a path under the content folder.</summary>
    public string? ClipPath;

    public float Volume = 1f;

    public float Pitch = 1f;

    public SoundFeedback() => Duration = 0f;

    protected internal override void Begin()
    {
        if (!string.IsNullOrEmpty(ClipPath))
        {
            FeedbackSoundManager.For(Runtime).Play(ClipPath, Volume, Pitch);
        }
    }
}
