using Janken.Engine;

namespace Janken.Feedback;

/// <summary>
/// Plays the sounds that feedback sequences ask for. A game scene has at most one; the scene flow
/// removes it when the player goes back to the story, so sounds never outlive their scene.
/// </summary>
public sealed class FeedbackSoundManager : Behaviour
{
    /// <summary>Overall volume of feedback sounds, 0 to 1.</summary>
    public float volume = 1f;
}
