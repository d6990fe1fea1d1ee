// Animation: controllers of named states in layers, clips of keyed curves, the animator that plays them.
//
// - Sampled on scaled time in the late phase (pause holds every pose); only animated values are written.
// - Failures to read or play a state throw AnimatorException, which callers catch and report.
// - Depends on Core (transforms) and Rendering (blend shapes of skinned renderers).
using System.Numerics;
using Janken.Engine.Rendering;

namespace Janken.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's hierarchy: each layer is in one state (or
/// cross-fading between two), and late in every frame the layers' clips, sampled on scaled time, move
/// the bones and blend shapes their curves name.
/// </summary>
/// <remarks>
/// Curve paths are resolved against this object's children when the animator comes to life or gets a
/// new controller (<see cref="Rebind"/> redoes it after the hierarchy changed). Only what the playing
/// clips move is written; everything else keeps the value it has. Play and cross-fade take effect at
/// once: the state read right after is the new one (a cross-fade reads as its source until it ends).
/// Reading or playing a state that cannot be had throws <see cref="AnimatorException"/>.
/// Layers evaluate bottom up: the first at full weight, each later one overriding or adding by its weight.
/// The pose is applied early in the late phase, so late components see this frame's pose.
/// </remarks>
[ExecutionOrder(-500)]
public sealed class Animator : Behaviour
{
    private AnimatorController? controller;
    private bool bound;

    private Slot[] slots = [];
    private readonly Dictionary<AnimationClip, int[]> curveSlots = new();
    private Vector4[] pose = [];
    private bool[] poseWritten = [];
    private Vector4[] from = [];
    private bool[] fromWritten = [];
    private Vector4[] to = [];
    private bool[] toWritten = [];
    private LayerState[] layers = [];

    /// <summary>The asset played; setting it (re)binds at once when the animator is alive.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            bound = false;
            if (value is not null && state.IsCreated())
            {
                Rebind();
            }
        }
    }

    /// <summary>Multiplies every state's speed; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether a controller is bound and states can be read and played.</summary>
    public bool IsInitialized => bound && IsAlive;

    public int LayerCount => bound ? layers.Length : 0;

    /// <summary>A 32-bit hash of a state or layer-qualified name, the same for every run.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over UTF-16 code units.
        var hash = 2166136261u;
        for (var i = 0; i < name.Length; i++)
        {
            hash = (hash ^ name[i]) * 16777619u;
        }

        return (int)hash;
    }

    /// <summary>Resolves curve paths again and puts every layer back in its default state at time 0.</summary>
    public void Rebind()
    {
        bound = false;
        curveSlots.Clear();
        if (controller is null)
        {
            return;
        }

        var slotList = new List<Slot>();
        var index = new Dictionary<(string Path, CurveTarget Target, string Property), int>();
        var controllerLayers = controller.Layers;
        layers = new LayerState[controllerLayers.Count];
        for (var l = 0; l < controllerLayers.Count; l++)
        {
            var layer = controllerLayers[l];
            layers[l] = new LayerState { Layer = layer, Weight = Math.Clamp(layer.DefaultWeight, 0f, 1f), Current = layer.Default };
            for (var s = 0; s < layer.States.Count; s++)
            {
                if (layer.States[s].Clip is { } clip && !curveSlots.ContainsKey(clip))
                {
                    curveSlots[clip] = BindClip(clip, slotList, index);
                }
            }
        }

        slots = slotList.ToArray();
        for (var l = 0; l < layers.Length; l++)
        {
            layers[l].Frozen = new Vector4[slots.Length];
            layers[l].FrozenWritten = new bool[slots.Length];
        }

        pose = new Vector4[slots.Length];
        poseWritten = new bool[slots.Length];
        from = new Vector4[slots.Length];
        fromWritten = new bool[slots.Length];
        to = new Vector4[slots.Length];
        toWritten = new bool[slots.Length];
        bound = true;
    }

    /// <summary>Plays a state from a normalised time (negative infinity: from 0, or on where it is if it already plays).</summary>
    /// <param name="layer">The layer; −1 for the first layer that has the state.</param>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var (l, state) = Resolve(stateName, layer);
        ref var ls = ref layers[l];
        var clipLength = state.Clip?.Length ?? 0f;
        var time = float.IsNegativeInfinity(normalizedTime)
            ? (ls.Current == state ? ls.Time : 0f)
            : (float.IsFinite(normalizedTime) ? normalizedTime : 0f) * clipLength;
        ls.Current = state;
        ls.Time = time;
        ls.Next = null;
    }

    /// <summary>Plays a state from a time in seconds.</summary>
    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = 0f)
    {
        var (l, state) = Resolve(stateName, layer);
        ref var ls = ref layers[l];
        ls.Current = state;
        ls.Time = float.IsFinite(fixedTime) ? fixedTime * state.Speed : 0f;
        ls.Next = null;
    }

    /// <summary>
    /// Blends from the layer's current pose to <paramref name="stateName"/> over
    /// <paramref name="normalizedTransitionDuration"/> of the target state's length. A cross-fade to the state
    /// that already plays, or is already being faded to, changes nothing.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        var (l, state) = Resolve(stateName, layer);
        ref var ls = ref layers[l];
        if (ls.Next == state || (ls.Next is null && ls.Current == state))
        {
            return;
        }

        var duration = (float.IsFinite(normalizedTransitionDuration) ? normalizedTransitionDuration : 0f) * state.Length;
        var offset = float.IsFinite(normalizedTimeOffset) ? normalizedTimeOffset * (state.Clip?.Length ?? 0f) : 0f;
        if (duration <= 0f || ls.Current is null)
        {
            ls.Current = state;
            ls.Time = offset;
            ls.Next = null;
            return;
        }

        var interrupted = ls.Next is not null;
        if (interrupted)
        {
            // An interrupted fade goes on from the pose it had reached, so nothing jumps; the state that
            // dominated it is the one reported as current.
            Freeze(ref ls);
            if (ls.Elapsed >= ls.Duration * 0.5f)
            {
                ls.Current = ls.Next;
                ls.Time = ls.NextTime;
            }
        }

        ls.FromFrozen = interrupted;

        ls.Next = state;
        ls.NextTime = offset;
        ls.Elapsed = 0f;
        ls.Duration = duration;
    }

    /// <summary>The state the layer is in (a cross-fade's source until the fade ends).</summary>
    /// <exception cref="AnimatorException">No controller, not initialised, no such layer, or its state has no motion.</exception>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        CheckReadable(layer);
        var ls = layers[layer];
        if (ls.Current is not { } state)
        {
            throw new AnimatorException($"Layer {layer} of '{controller!.Name}' on '{Name}' has no state.");
        }

        return Info(state, ls.Time, layer);
    }

    /// <summary>The state being faded to, or a default value when the layer is not in a cross-fade.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        CheckReadable(layer);
        var ls = layers[layer];
        return ls.Next is { } next ? Info(next, ls.NextTime, layer) : default;
    }

    public bool IsInTransition(int layer) => bound && (uint)layer < (uint)layers.Length && layers[layer].Next is not null;

    public bool HasState(int layer, int stateHash)
        => bound && (uint)layer < (uint)layers.Length && layers[layer].Layer.FindState(stateHash) is not null;

    public float GetLayerWeight(int layer) => bound && (uint)layer < (uint)layers.Length ? layers[layer].Weight : 0f;

    /// <summary>Sets a layer's weight, 0 to 1 (the first layer always plays at full weight).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (bound && (uint)layer < (uint)layers.Length && !float.IsNaN(weight))
        {
            layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
        }
    }

    public int GetLayerIndex(string layerName)
    {
        for (var i = 0; i < LayerCount; i++)
        {
            if (string.Equals(layers[i].Layer.Name, layerName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    protected internal override void OnCreated()
    {
        if (controller is not null && !bound)
        {
            Rebind();
        }
    }

    protected internal override void OnLateFrame()
    {
        if (!bound)
        {
            return;
        }

        Advance(Runtime.Time.DeltaTime * Speed);
        Evaluate();
    }

    private void Advance(float dt)
    {
        for (var l = 0; l < layers.Length; l++)
        {
            ref var ls = ref layers[l];
            if (ls.Current is { } current)
            {
                ls.Time += dt * current.Speed;
            }

            if (ls.Next is { } next)
            {
                ls.NextTime += dt * next.Speed;
                ls.Elapsed += MathF.Abs(dt);
                if (ls.Elapsed >= ls.Duration)
                {
                    ls.Current = next;
                    ls.Time = ls.NextTime;
                    ls.Next = null;
                }
            }
        }
    }

    private void Evaluate()
    {
        Array.Clear(poseWritten);
        for (var l = 0; l < layers.Length; l++)
        {
            var ls = layers[l];
            var weight = l == 0 ? 1f : ls.Weight;
            if (weight <= 0f || ls.Current is null)
            {
                continue;
            }

            Source(ls, from, fromWritten);
            var fade = 0f;
            if (ls.Next is { } next)
            {
                Array.Clear(toWritten);
                Sample(next, ls.NextTime, to, toWritten);
                fade = ls.Duration > 0 ? Math.Clamp(ls.Elapsed / ls.Duration, 0f, 1f) : 1f;
            }

            for (var s = 0; s < slots.Length; s++)
            {
                var inFrom = fromWritten[s];
                var inTo = ls.Next is not null && toWritten[s];
                if (!inFrom && !inTo)
                {
                    continue;
                }

                var target = slots[s].Target;
                var rest = slots[s].Rest;
                var value = ls.Next is null
                    ? from[s]
                    : Pose.Blend(target, inFrom ? from[s] : rest, inTo ? to[s] : rest, fade);
                var below = poseWritten[s] ? pose[s] : rest;
                pose[s] = l == 0 || ls.Layer.Blending == LayerBlending.Override
                    ? (weight >= 1f ? value : Pose.Blend(target, below, value, weight))
                    : Pose.Add(target, below, value, rest, weight);
                poseWritten[s] = true;
            }
        }

        Apply();
    }

    // What a layer fades from: its current state, or the pose an interrupted fade had reached.
    private void Source(in LayerState ls, Vector4[] into, bool[] written)
    {
        if (ls.Next is not null && ls.FromFrozen)
        {
            ls.Frozen.AsSpan().CopyTo(into);
            ls.FrozenWritten.AsSpan().CopyTo(written);
            return;
        }

        Array.Clear(written);
        Sample(ls.Current!, ls.Time, into, written);
    }

    // Keeps the layer's fading pose as it is now, before a new fade replaces the one under way.
    private void Freeze(ref LayerState ls)
    {
        Source(ls, from, fromWritten);
        Array.Clear(toWritten);
        Sample(ls.Next!, ls.NextTime, to, toWritten);
        var fade = ls.Duration > 0 ? Math.Clamp(ls.Elapsed / ls.Duration, 0f, 1f) : 1f;
        for (var s = 0; s < slots.Length; s++)
        {
            var (inFrom, inTo) = (fromWritten[s], toWritten[s]);
            ls.FrozenWritten[s] = inFrom || inTo;
            if (inFrom || inTo)
            {
                var rest = slots[s].Rest;
                ls.Frozen[s] = Pose.Blend(slots[s].Target, inFrom ? from[s] : rest, inTo ? to[s] : rest, fade);
            }
        }
    }

    private void Sample(AnimatorState state, float time, Vector4[] into, bool[] written)
    {
        if (state.Clip is not { } clip || !curveSlots.TryGetValue(clip, out var map))
        {
            return;
        }

        var length = clip.Length;
        var t = length <= 0f ? 0f
            : clip.Loop ? time - (MathF.Floor(time / length) * length)
            : Math.Clamp(time, 0f, length);
        var curves = clip.Curves;
        for (var c = 0; c < curves.Count; c++)
        {
            var slot = map[c];
            if (slot >= 0)
            {
                into[slot] = curves[c].Sample(t);
                written[slot] = true;
            }
        }
    }

    private void Apply()
    {
        for (var s = 0; s < slots.Length; s++)
        {
            if (!poseWritten[s])
            {
                continue;
            }

            var v = pose[s];
            ref var slot = ref slots[s];
            switch (slot.Target)
            {
                case CurveTarget.Position when slot.Transform is { } t:
                    var p = new Vector3(v.X, v.Y, v.Z);
                    if (t.LocalPosition != p)
                    {
                        t.LocalPosition = p;
                    }

                    break;
                case CurveTarget.Rotation when slot.Transform is { } t:
                    var q = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
                    if (t.LocalRotation != q)
                    {
                        t.LocalRotation = q;
                    }

                    break;
                case CurveTarget.Scale when slot.Transform is { } t:
                    var k = new Vector3(v.X, v.Y, v.Z);
                    if (t.LocalScale != k)
                    {
                        t.LocalScale = k;
                    }

                    break;
                case CurveTarget.BlendShape when slot.Renderer is { IsAlive: true } r:
                    r.SetBlendShapeWeight(slot.ShapeIndex, v.X);
                    break;
            }
        }
    }

    private (int Layer, AnimatorState State) Resolve(string stateName, int layer)
    {
        CheckPlayable();
        if (layer >= 0)
        {
            if (layer >= layers.Length)
            {
                throw new AnimatorException($"Layer index {layer} is out of range: '{controller!.Name}' has {layers.Length} layers.");
            }

            return layers[layer].Layer.FindState(stateName) is { } found
                ? (layer, found)
                : throw new AnimatorException($"State '{stateName}' could not be found on layer {layer} of '{controller!.Name}'.");
        }

        for (var l = 0; l < layers.Length; l++)
        {
            if (layers[l].Layer.FindState(stateName) is { } found)
            {
                return (l, found);
            }
        }

        throw new AnimatorException($"State '{stateName}' could not be found in '{controller!.Name}'.");
    }

    private void CheckPlayable()
    {
        if (controller is null)
        {
            throw new AnimatorException($"Animator on '{Name}' has no controller.");
        }

        if (!IsInitialized)
        {
            throw new AnimatorException($"Animator on '{Name}' is not initialised.");
        }
    }

    private void CheckReadable(int layer)
    {
        CheckPlayable();
        if ((uint)layer >= (uint)layers.Length)
        {
            throw new AnimatorException($"Layer index {layer} is out of range: '{controller!.Name}' has {layers.Length} layers.");
        }

        if (layers[layer].Current is { Clip: null } state)
        {
            throw new AnimatorException($"State '{state.Name}' on layer {layer} of '{controller!.Name}' has no motion.");
        }
    }

    private static AnimatorStateInfo Info(AnimatorState state, float time, int layer)
    {
        var clipLength = state.Clip?.Length ?? 0f;
        var normalized = clipLength > 0 ? time / clipLength : 0f;
        return new AnimatorStateInfo(state.Name, state.NameHash, state.FullPathHash, normalized, state.Length, state.Loop);
    }

    private int[] BindClip(AnimationClip clip, List<Slot> slotList, Dictionary<(string, CurveTarget, string), int> index)
    {
        var map = new int[clip.Curves.Count];
        for (var c = 0; c < map.Length; c++)
        {
            var curve = clip.Curves[c];
            var key = (curve.Path, curve.Target, curve.Target == CurveTarget.BlendShape ? curve.Property : "");
            if (index.TryGetValue(key, out var existing))
            {
                map[c] = existing;
                continue;
            }

            map[c] = -1;
            if (FindPath(curve.Path) is not { } target)
            {
                continue;
            }

            var slot = new Slot { Target = curve.Target, Transform = target.Transform };
            switch (curve.Target)
            {
                case CurveTarget.Position:
                    slot.Rest = new Vector4(target.Transform.LocalPosition, 0);
                    break;
                case CurveTarget.Scale:
                    slot.Rest = new Vector4(target.Transform.LocalScale, 0);
                    break;
                case CurveTarget.Rotation:
                    var q = target.Transform.LocalRotation;
                    slot.Rest = new Vector4(q.X, q.Y, q.Z, q.W);
                    break;
                case CurveTarget.BlendShape:
                    if (target.GetComponent<SkinnedMeshRenderer>() is not { } renderer || renderer.GetBlendShapeIndex(curve.Property) is var shape && shape < 0)
                    {
                        continue;
                    }

                    slot.Renderer = renderer;
                    slot.ShapeIndex = shape;
                    slot.Rest = new Vector4(renderer.GetBlendShapeWeight(shape), 0, 0, 0);
                    break;
            }

            index[key] = slotList.Count;
            map[c] = slotList.Count;
            slotList.Add(slot);
        }

        return map;
    }

    private SceneObject? FindPath(string path)
    {
        var current = Object;
        if (string.IsNullOrEmpty(path))
        {
            return current;
        }

        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            var children = current.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].IsAlive && string.Equals(children[i].Name, part, StringComparison.Ordinal))
                {
                    next = children[i];
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    private struct Slot
    {
        public CurveTarget Target;
        public Transform? Transform;
        public SkinnedMeshRenderer? Renderer;
        public int ShapeIndex;
        public Vector4 Rest;
    }

    private struct LayerState
    {
        public AnimatorControllerLayer Layer;
        public float Weight;
        public AnimatorState? Current;
        public float Time;
        public AnimatorState? Next;
        public float NextTime;
        public float Elapsed;
        public float Duration;

        // The pose an interrupted fade had reached, which the fade that replaced it starts from.
        public Vector4[] Frozen;
        public bool[] FrozenWritten;
        public bool FromFrozen;
    }
}
