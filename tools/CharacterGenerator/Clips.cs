/*
 * Builds keyframed poses for one idle loop and three one-shot hand gestures as local rotations by
 * bone name, where a missing bone means no rotation. Each key starts from the rest pose, then
 * finger and thumb helpers overwrite the right hand, and the arm is aimed by world directions
 * converted to local rotations. That conversion reads the ancestors already in the pose, so a
 * parent must be posed before its child is aimed. The skeleton supplies names and parent links
 * only; nothing here changes it.
 */
using System.Numerics;

namespace Janken.Tools.CharacterGenerator;

/// <summary>One key of a clip: a local rotation per bone and how far the hips drop or rise.</summary>
internal sealed class Pose
{
    public Dictionary<string, Quaternion> Rotations { get; } = [];
    public float HipsLift { get; set; }

    /// <summary>
    /// The dictionary is rebuilt, so changing a bone in the copy leaves this pose as it was.
    /// </summary>
    public Pose Copy()
    {
        var copy = new Pose { HipsLift = HipsLift };
        foreach (var (bone, rotation) in Rotations)
        {
            copy.Rotations[bone] = rotation;
        }
        return copy;
    }

    public Quaternion Get(string bone) => Rotations.GetValueOrDefault(bone, Quaternion.Identity);
}

internal sealed record Clip(string Name, bool Loop, IReadOnlyList<(float Time, Pose Pose)> Keys)
{
    /// <summary>
    /// Keys must be in time order and not empty: the last one sets the length, and an empty list
    /// throws.
    /// </summary>
    public float Length => Keys[^1].Time;
}

/// <summary>
/// The four clips. "Idle" breathes in a loop; "Rock", "Paper" and "Scissors" pump the fist twice
/// ("jan", "ken"), then on "pon" raise the right hand beside her face, palm to the viewer, and hold it.
/// </summary>
internal sealed class Clips(Skeleton skeleton)
{
    private static readonly Vector3 RightArm = MinaBody.ArmDirection(-1f);
    private static readonly Vector3 RightPalm = MinaBody.PalmNormal(-1f);

    /// <summary>
    /// The axis may have any length except zero, since it is normalized here; angles are in
    /// degrees.
    /// </summary>
    private static Quaternion Q(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    public IReadOnlyList<Clip> Build() =>
    [
        Idle(),
        Throw("Rock", Rock),
        Throw("Paper", Paper),
        Throw("Scissors", Scissors),
    ];

    private static Pose Rest()
    {
        var pose = new Pose();
        pose.Rotations["RightUpperArm"] = Q(Vector3.UnitZ, 9f);
        pose.Rotations["LeftUpperArm"] = Q(Vector3.UnitZ, -9f);
        pose.Rotations["RightLowerArm"] = Q(Vector3.UnitX, -8f);
        pose.Rotations["LeftLowerArm"] = Q(Vector3.UnitX, -8f);
        Fingers(pose, 14f, 18f);
        Thumb(pose, 10f);
        return pose;
    }

    private static void Fingers(Pose pose, float proximal, float distal, params string[] only)
    {
        // Perpendicular to both arm and palm normal, so one axis curls all the chosen fingers. An
        // empty name list selects every finger.
        var curl = Vector3.Cross(RightArm, RightPalm);
        foreach (var (name, _, _, _) in MinaBody.Fingers)
        {
            if (only.Length > 0 && Array.IndexOf(only, name) < 0)
            {
                continue;
            }
            // This replaces the earlier rotation, including any spread, so Spread has to run after
            // Fingers for the same finger.
            pose.Rotations["Right" + name + "Proximal"] = Q(curl, proximal);
            pose.Rotations["Right" + name + "Distal"] = Q(curl, distal);
        }
    }

    /// <summary>
    /// The product applies the existing curl first and then the turn about the palm normal.
    /// </summary>
    private static void Spread(Pose pose, string finger, float degrees) =>
        pose.Rotations["Right" + finger + "Proximal"] = Q(RightPalm, degrees) * pose.Get("Right" + finger + "Proximal");

    /// <summary>Folds the thumb across the palm by the given angle (negative opens it outward).</summary>
    private static void Thumb(Pose pose, float degrees)
    {
        var thumb = MinaBody.ThumbDirection(-1f);
        var across = Vector3.Normalize(RightPalm * 0.8f - Vector3.UnitZ * 0.6f + RightArm * 0.2f);
        // With this axis a positive angle swings the thumb from its bind direction toward the
        // palm.
        var axis = Vector3.Cross(thumb, across);
        pose.Rotations["RightThumbProximal"] = Q(axis, degrees);
        pose.Rotations["RightThumbDistal"] = Q(axis, degrees * 0.8f);
    }

    private static void Rock(Pose pose)
    {
        Fingers(pose, 88f, 100f);
        Thumb(pose, 62f);
    }

    private static void Paper(Pose pose)
    {
        Fingers(pose, 0f, 0f);
        Spread(pose, "Index", -11f);
        Spread(pose, "Middle", -3f);
        Spread(pose, "Ring", 5f);
        Spread(pose, "Little", 13f);
        Thumb(pose, -22f);
    }

    private static void Scissors(Pose pose)
    {
        Fingers(pose, 0f, 0f, "Index", "Middle");
        Spread(pose, "Index", -13f);
        Spread(pose, "Middle", 9f);
        // Naming only these two fingers keeps the spread just given to the index and middle
        // fingers.
        Fingers(pose, 88f, 100f, "Ring", "Little");
        Thumb(pose, 66f);
    }

    /// <summary>Turns a bone so that its bind direction and palm side face the given world directions.</summary>
    private void Aim(Pose pose, string bone, Vector3 direction, Vector3 palm)
    {
        // The world rotation the bone should end with. It measures from the right arm's bind
        // direction and palm, so it suits bones of that arm.
        var rotation = Frame(RightArm, RightPalm, direction, palm);
        var parentWorld = World(pose, skeleton.Bones[skeleton[bone]].Parent);
        // Removing the parent's world rotation leaves the local part, so parent and local combined
        // give the wanted rotation again. Rotating an ancestor afterwards would turn the bone off
        // its target.
        pose.Rotations[bone] = Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.Inverse(parentWorld)));
    }

    private Quaternion World(Pose pose, int index)
    {
        var world = Quaternion.Identity;
        // Walks from the bone to the root, applying each child's rotation before its parent's. An
        // index below zero, the parent of a root, gives identity.
        for (int i = index; i >= 0; i = skeleton.Bones[i].Parent)
        {
            world = Quaternion.Concatenate(world, pose.Get(skeleton.Bones[i].Name));
        }
        return world;
    }

    /// <summary>
    /// Finds the rotation that carries one direction and side pair onto another. Inputs need not be
    /// unit length or perpendicular, but a side parallel to its direction leaves no usable basis.
    /// </summary>
    private static Quaternion Frame(Vector3 fromDirection, Vector3 fromSide, Vector3 toDirection, Vector3 toSide)
    {
        static Matrix4x4 Basis(Vector3 d, Vector3 s)
        {
            d = Vector3.Normalize(d);
            // Drops the part of the side along the direction, so the direction is met exactly and
            // the side as nearly as possible.
            s = Vector3.Normalize(s - Vector3.Dot(s, d) * d);
            var c = Vector3.Cross(d, s);
            return new Matrix4x4(d.X, d.Y, d.Z, 0f, s.X, s.Y, s.Z, 0f, c.X, c.Y, c.Z, 0f, 0f, 0f, 0f, 1f);
        }
        // Vectors are rows here: the transpose takes the source axes to the unit axes, and the
        // second basis takes those to the target axes.
        var m = Matrix4x4.Transpose(Basis(fromDirection, fromSide)) * Basis(toDirection, toSide);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private Clip Idle()
    {
        var keys = new List<(float, Pose)>();
        const int steps = 8;
        const float length = 3.2f;
        // Nine keys for eight steps, 0.4 s apart: the last has phase Tau and repeats the first
        // pose up to rounding, so the loop closes without a jump.
        for (int i = 0; i <= steps; i++)
        {
            float phase = MathF.Tau * i / steps;
            float breath = MathF.Sin(phase);
            var pose = Rest();
            pose.Rotations["Spine"] = Q(Vector3.UnitX, -0.8f * breath);
            pose.Rotations["Chest"] = Q(Vector3.UnitX, -2.2f * breath);
            // The half-angle product equals sin(phase), so the tilt swings 2.5 degrees each way,
            // while the cosine nod runs a quarter cycle ahead.
            pose.Rotations["Head"] = Q(Vector3.UnitZ, 2.5f * MathF.Sin(phase * 0.5f) * MathF.Cos(phase * 0.5f) * 2f) * Q(Vector3.UnitX, 1.5f * MathF.Cos(phase));
            pose.Rotations["RightUpperArm"] = Q(Vector3.UnitZ, 9f + 2f * breath);
            pose.Rotations["LeftUpperArm"] = Q(Vector3.UnitZ, -9f - 2f * breath);
            pose.HipsLift = 0.003f * breath;
            keys.Add((length * i / steps, pose));
        }
        return new Clip("Idle", true, keys);
    }

    private Clip Throw(string name, Action<Pose> hand)
    {
        // Height 0 is the bottom of a pump and 1 the top. Lerp does not clamp, so 1.3 carries on
        // past the top: the upper arm's Y goes from -0.78 to -0.416 instead of -0.5.
        Pose Pump(float height, float lift)
        {
            var pose = Rest();
            Rock(pose);
            Aim(pose, "RightUpperArm", Vector3.Lerp(new Vector3(-0.4f, -0.78f, 0.5f), new Vector3(-0.45f, -0.5f, 0.74f), height), Vector3.UnitX);
            Aim(pose, "RightLowerArm", Vector3.Lerp(new Vector3(0.3f, 0.12f, 0.95f), new Vector3(0.3f, 0.62f, 0.72f), height), new Vector3(0.6f, -0.7f, 0f));
            pose.Rotations["Head"] = Q(Vector3.UnitX, 4f * height);
            pose.HipsLift = lift;
            return pose;
        }
        Pose Pon(float settle)
        {
            var pose = Rest();
            hand(pose);
            // Set before the arm is aimed, so the aim cancels the chest's turn and the hand stays
            // beside the face.
            pose.Rotations["Chest"] = Q(Vector3.UnitY, -6f * settle);
            Aim(pose, "RightUpperArm", new Vector3(-0.92f, -0.32f, 0.28f), Vector3.UnitX);
            Aim(pose, "RightLowerArm", new Vector3(-0.32f, 1f, 0.3f + 0.1f * settle), Vector3.UnitZ);
            pose.Rotations["RightHand"] = Q(Vector3.UnitZ, 4f * settle) * pose.Get("RightHand");
            pose.Rotations["LeftUpperArm"] = Q(Vector3.UnitZ, 14f);
            pose.Rotations["Head"] = Q(Vector3.UnitZ, 7f * settle) * Q(Vector3.UnitX, -2f);
            pose.HipsLift = 0.006f * (1f - settle);
            return pose;
        }
        // Two pumps reach bottom at 0.36 and 0.64 s, and a higher swing at 0.80 s leads into the
        // throw. The hand changes from fist to gesture between 0.80 and 0.95 s, and the equal last
        // two keys hold the result for 0.48 s.
        return new Clip(name, false,
        [
            (0f, Rest()),
            (0.22f, Pump(1f, 0f)),
            (0.36f, Pump(0f, -0.012f)),
            (0.50f, Pump(1f, 0f)),
            (0.64f, Pump(0f, -0.012f)),
            (0.80f, Pump(1.3f, 0.004f)),
            (0.95f, Pon(0f)),
            (1.12f, Pon(1f)),
            (1.6f, Pon(1f)),
        ]);
    }
}
