/*
 * Mixes animation values packed into Vector4 without keeping state: Blend crosses from one value
 * to another, while Add layers a weighted offset from rest onto a pose, each choosing its
 * arithmetic by curve target.
 */
using System.Numerics;

namespace Janken.Engine.Animation;

/// <summary>Blending of packed curve values (see <see cref="ClipCurve"/>).</summary>
internal static class Pose
{
    public static Vector4 Slerp(Vector4 a, Vector4 b, float t)
    {
        var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    /// <summary>
    /// Rotations take the spherical path because a component-wise lerp of two quaternions would not
    /// stay unit length.
    /// </summary>
    public static Vector4 Blend(CurveTarget target, Vector4 a, Vector4 b, float t)
        => target == CurveTarget.Rotation ? Slerp(a, b, t) : Vector4.Lerp(a, b, t);

    /// <summary><paramref name="value"/>'s difference from <paramref name="rest"/>, scaled by <paramref name="weight"/>, put on <paramref name="onto"/>.</summary>
    public static Vector4 Add(CurveTarget target, Vector4 onto, Vector4 value, Vector4 rest, float weight)
    {
        switch (target)
        {
            case CurveTarget.Rotation:
                // The offset satisfies rest * delta = value, so it must multiply onto from the
                // right below; quaternion order matters.
                var delta = Quaternion.Inverse(new Quaternion(rest.X, rest.Y, rest.Z, rest.W)) * new Quaternion(value.X, value.Y, value.Z, value.W);
                delta = Quaternion.Slerp(Quaternion.Identity, delta, weight);
                var q = Quaternion.Normalize(new Quaternion(onto.X, onto.Y, onto.Z, onto.W) * delta);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            case CurveTarget.Scale:
                // Scale offsets are factors: rest 2, value 3 and weight 0.5 multiply onto by 1.25.
                // A zero rest axis gets factor 1, avoiding division by zero.
                var ratio = new Vector4(
                    rest.X != 0 ? value.X / rest.X : 1f,
                    rest.Y != 0 ? value.Y / rest.Y : 1f,
                    rest.Z != 0 ? value.Z / rest.Z : 1f,
                    0);
                return onto * Vector4.Lerp(Vector4.One, ratio, weight);
            default:
                return onto + ((value - rest) * weight);
        }
    }
}
