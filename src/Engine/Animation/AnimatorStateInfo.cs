namespace Janken.Engine.Animation;

/// <summary>Where a layer is in one of its states.</summary>
/// <param name="NormalizedTime">Passes through the state so far: 0 at its start, 1 at its end, 2.5 halfway through a loop's third pass.</param>
/// <param name="Length">Seconds one pass takes.</param>
public readonly record struct AnimatorStateInfo(
    string Name,
    int ShortNameHash,
    int FullPathHash,
    float NormalizedTime,
    float Length,
    bool Loop)
{
    /// <summary>Whether this is the state of that name (its own name, or "Layer.State").</summary>
    public bool IsName(string name)
    {
        var hash = Animator.StringToHash(name);
        return hash == ShortNameHash || hash == FullPathHash;
    }
}

/// <summary>A state could not be read or played: no controller, not initialised, no such state, or no motion.</summary>
public sealed class AnimatorException(string message) : InvalidOperationException(message);
