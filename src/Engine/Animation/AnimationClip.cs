using System.Numerics;

namespace Janken.Engine.Animation;

/// <summary>What a curve moves: a transform's local placement or a skinned renderer's blend-shape weight.</summary>
public enum CurveTarget
{
    Position,
    Rotation,
    Scale,

    /// <summary>A weight of 0 to 100 of the blend shape <see cref="ClipCurve.Property"/>.</summary>
    BlendShape,
}

public enum CurveInterpolation
{
    Linear,

    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>
/// Keys of one animated value. <see cref="Path"/> names the moved object from the animator's object:
/// child names joined by "/", empty for the animator's object itself. Values are stored as four floats:
/// x, y, z for positions and scales, a quaternion for rotations, the weight in x for blend shapes.
/// </summary>
public sealed class ClipCurve
{
    public ClipCurve(string path, CurveTarget target, float[] times, Vector4[] values, string property = "", CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        if (times.Length == 0 || times.Length != values.Length)
        {
            throw new ArgumentException($"Curve '{path}' needs one value per key time and at least one key.", nameof(values));
        }

        for (var i = 1; i < times.Length; i++)
        {
            if (!(times[i] >= times[i - 1]))
            {
                throw new ArgumentException($"Curve '{path}' has key times out of order at key {i}.", nameof(times));
            }
        }

        Path = path;
        Target = target;
        Times = times;
        Values = values;
        Property = property;
        Interpolation = interpolation;
    }

    public string Path { get; }
    public CurveTarget Target { get; }

    /// <summary>The blend shape's name, for <see cref="CurveTarget.BlendShape"/> curves.</summary>
    public string Property { get; }

    public float[] Times { get; }
    public Vector4[] Values { get; }
    public CurveInterpolation Interpolation { get; }

    public float EndTime => Times[^1];

    /// <summary>The value at <paramref name="time"/> seconds, held at the first and last keys.</summary>
    public Vector4 Sample(float time)
    {
        var times = Times;
        if (time <= times[0] || times.Length == 1)
        {
            return Values[0];
        }

        if (time >= times[^1])
        {
            return Values[^1];
        }

        // Binary search for the last key at or before time.
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        if (Interpolation == CurveInterpolation.Step)
        {
            return Values[lo];
        }

        var span = times[hi] - times[lo];
        var t = span > 0 ? (time - times[lo]) / span : 0f;
        return Target == CurveTarget.Rotation
            ? Pose.Slerp(Values[lo], Values[hi], t)
            : Vector4.Lerp(Values[lo], Values[hi], t);
    }
}

/// <summary>
/// A motion: keyed curves on bone transforms and blend-shape weights, <see cref="Length"/> seconds long.
/// A looping clip wraps around; a clip that does not loop holds its last pose.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> curves = new();
    private float? length;

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; set; }
    public bool Loop { get; set; }

    /// <summary>Seconds; the last key's time unless set.</summary>
    public float Length
    {
        get
        {
            if (length is { } l)
            {
                return l;
            }

            var end = 0f;
            for (var i = 0; i < curves.Count; i++)
            {
                end = Math.Max(end, curves[i].EndTime);
            }

            return end;
        }
        set => length = Math.Max(0f, value);
    }

    public IReadOnlyList<ClipCurve> Curves => curves;

    public AnimationClip Add(ClipCurve curve)
    {
        curves.Add(curve);
        return this;
    }

    public AnimationClip AddPosition(string path, float[] times, Vector3[] positions)
        => Add(new ClipCurve(path, CurveTarget.Position, times, Widen(positions)));

    public AnimationClip AddScale(string path, float[] times, Vector3[] scales)
        => Add(new ClipCurve(path, CurveTarget.Scale, times, Widen(scales)));

    public AnimationClip AddRotation(string path, float[] times, Quaternion[] rotations)
    {
        var values = new Vector4[rotations.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var q = Quaternion.Normalize(rotations[i]);
            values[i] = new Vector4(q.X, q.Y, q.Z, q.W);
        }

        return Add(new ClipCurve(path, CurveTarget.Rotation, times, values));
    }

    /// <summary>Weights from 0 to 100 of the blend shape <paramref name="shapeName"/> of the skinned renderer at <paramref name="path"/>.</summary>
    public AnimationClip AddBlendShape(string path, string shapeName, float[] times, float[] weights)
    {
        var values = new Vector4[weights.Length];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = new Vector4(weights[i], 0, 0, 0);
        }

        return Add(new ClipCurve(path, CurveTarget.BlendShape, times, values, shapeName));
    }

    private static Vector4[] Widen(Vector3[] v)
    {
        var values = new Vector4[v.Length];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = new Vector4(v[i], 0);
        }

        return values;
    }
}
