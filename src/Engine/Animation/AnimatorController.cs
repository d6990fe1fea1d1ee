namespace Janken.Engine.Animation;

/// <summary>How a layer above the first combines with what the layers below it produced.</summary>
public enum LayerBlending
{
    /// <summary>The layer's pose replaces the pose below, by the layer's weight, for what its motion moves.</summary>
    Override,

    /// <summary>The layer's difference from the rest pose is added on top, scaled by the weight.</summary>
    Additive,
}

/// <summary>A named state of a layer: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    /// <summary>The motion; a state without one cannot be read or played meaningfully.</summary>
    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; }

    /// <summary>Seconds one pass of the state takes at its speed (0 without a clip).</summary>
    public float Length => Clip is null ? 0f : Speed == 0 ? Clip.Length : Clip.Length / MathF.Abs(Speed);

    public bool Loop => Clip?.Loop ?? false;

    /// <summary>See <see cref="Animator.StringToHash"/>.</summary>
    public int NameHash { get; internal set; }

    /// <summary>The hash of "Layer.State".</summary>
    public int FullPathHash { get; internal set; }
}

/// <summary>A layer of a controller: its states, the one it starts in, its weight and blending.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> states = new();

    public AnimatorControllerLayer(string name, float defaultWeight = 1f, LayerBlending blending = LayerBlending.Override)
    {
        Name = name;
        DefaultWeight = defaultWeight;
        Blending = blending;
    }

    public string Name { get; }
    public float DefaultWeight { get; set; }
    public LayerBlending Blending { get; set; }

    /// <summary>The state a fresh animator starts in; null starts in the first state.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => states;

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"Layer '{Name}' already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(name, clip, speed)
        {
            NameHash = Animator.StringToHash(name),
            FullPathHash = Animator.StringToHash(Name + "." + name),
        };
        states.Add(state);
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (string.Equals(states[i].Name, name, StringComparison.Ordinal))
            {
                return states[i];
            }
        }

        return null;
    }

    internal AnimatorState? FindState(int hash)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].NameHash == hash)
            {
                return states[i];
            }
        }

        return null;
    }

    internal AnimatorState? Default => DefaultState is { } name ? FindState(name) : states.Count > 0 ? states[0] : null;
}

/// <summary>The asset an <see cref="Animator"/> plays: layers of named states, first layer at the bottom.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerLayer> layers = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; set; }
    public IReadOnlyList<AnimatorControllerLayer> Layers => layers;

    public AnimatorControllerLayer AddLayer(string name, float defaultWeight = 1f, LayerBlending blending = LayerBlending.Override)
    {
        var layer = new AnimatorControllerLayer(name, defaultWeight, blending);
        layers.Add(layer);
        return layer;
    }
}
