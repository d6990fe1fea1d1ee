/*
 * Builds the rest pose of a small humanoid: a bone hierarchy and one mesh part per material, both
 * filled while the constructor runs. The bones come first, because the mesh builders read joint
 * positions and bone indices back from the skeleton. Each builder gives Shapes a target part, a
 * shape and a function from a point to its bone weights; Rigid and Along make most of those
 * functions. Face shapes are laid out in flat coordinates and projected onto the head by OnFace.
 * The tool's entry point then passes the skeleton to the clips and the whole body to the GLB
 * writer.
 */
using System.Numerics;

namespace Janken.Tools.CharacterGenerator;

/// <summary>
/// Mina's skeleton and mesh. Proportions are chibi: the head is about 0.4 of her 1.0 m height, the
/// hands a little large so rock, paper and scissors read from across the stage.
/// </summary>
internal sealed class MinaBody
{
    /// <summary>
    /// Face and hair are placed from this centre, so moving it carries them along; the Head bone
    /// and the neck have coordinates of their own and stay put.
    /// </summary>
    public static readonly Vector3 HeadCenter = new(0f, 0.80f, 0.01f);
    public static readonly Vector3 HeadRadii = new(0.2f, 0.185f, 0.19f);

    /// <summary>
    /// Tilt of the arms away from straight down. It gives the right arm the direction (-0.342,
    /// -0.940, 0), and the joints, sleeves, hands and fingers all follow from it.
    /// </summary>
    private static readonly float ArmAngle = 20f * MathF.PI / 180f;

    /// <summary>Bind direction of an arm, shoulder to fingertips (side -1 is her right, on -X).</summary>
    public static Vector3 ArmDirection(float side) => Vector3.Normalize(new Vector3(side * MathF.Sin(ArmAngle), -MathF.Cos(ArmAngle), 0f));

    /// <summary>Bind palm normal: toward the body, perpendicular to the arm.</summary>
    public static Vector3 PalmNormal(float side) => Vector3.Normalize(new Vector3(-side * MathF.Cos(ArmAngle), -MathF.Sin(ArmAngle), 0f));

    /// <summary>
    /// Leaves the arm by about 36.9 degrees toward +Z, her front: the sum has length 1.25, so the
    /// result is 0.8 of the arm direction plus 0.6 of Z.
    /// </summary>
    public static Vector3 ThumbDirection(float side) => Vector3.Normalize(ArmDirection(side) + new Vector3(0f, 0f, 0.75f));

    /// <summary>The four long fingers of the right hand: name, offset across the palm, proximal and distal lengths.</summary>
    public static readonly (string Name, float Across, float Proximal, float Distal)[] Fingers =
    [
        ("Index", 0.024f, 0.027f, 0.023f),
        ("Middle", 0.008f, 0.030f, 0.025f),
        ("Ring", -0.008f, 0.027f, 0.023f),
        ("Little", -0.023f, 0.021f, 0.018f),
    ];

    public Skeleton Skeleton { get; } = new();
    /// <summary>
    /// Keyed by material name. Several builders append to the same part, so the skin of head, arms,
    /// hands and legs gathers in one of them.
    /// </summary>
    public Dictionary<string, MeshPart> Parts { get; } = [];

    public MinaBody()
    {
        BuildSkeleton();
        // Every part must exist before the builders run, since they index by name; a material left
        // out of Palette.All would throw there.
        foreach (var material in Palette.All)
        {
            Parts[material.Name] = new MeshPart(material.Name);
        }
        BuildHead();
        BuildFace();
        BuildHair();
        BuildTorso();
        BuildArm(-1f);
        BuildArm(1f);
        BuildRightFingers();
        BuildLeftMitten();
        BuildLeg(-1f);
        BuildLeg(1f);
    }

    private static string SideName(float side) => side < 0 ? "Right" : "Left";

    /// <summary>
    /// Positions are in model space, not relative to the parent. A parent has to be added before
    /// its children, because Add looks up its index at once, and a repeated name throws.
    /// </summary>
    private void BuildSkeleton()
    {
        var s = Skeleton;
        s.Add("Hips", null, new Vector3(0f, 0.30f, 0f));
        s.Add("Spine", "Hips", new Vector3(0f, 0.38f, 0f));
        s.Add("Chest", "Spine", new Vector3(0f, 0.46f, 0f));
        s.Add("Neck", "Chest", new Vector3(0f, 0.55f, 0f));
        s.Add("Head", "Neck", new Vector3(0f, 0.62f, 0f));
        foreach (float side in new[] { -1f, 1f })
        {
            string n = SideName(side);
            var d = ArmDirection(side);
            var shoulder = new Vector3(side * 0.095f, 0.52f, 0f);
            s.Add(n + "UpperArm", "Chest", shoulder);
            // Elbow and wrist lie 0.12 and 0.225 along the arm from the shoulder, which puts the
            // right wrist near (-0.172, 0.309, 0).
            s.Add(n + "LowerArm", n + "UpperArm", shoulder + d * 0.12f);
            s.Add(n + "Hand", n + "LowerArm", shoulder + d * 0.225f);
            s.Add(n + "UpperLeg", "Hips", new Vector3(side * 0.055f, 0.27f, 0f));
            s.Add(n + "LowerLeg", n + "UpperLeg", new Vector3(side * 0.055f, 0.15f, 0f));
            s.Add(n + "Foot", n + "LowerLeg", new Vector3(side * 0.055f, 0.05f, 0f));
        }
        // Only the right hand gets finger bones; the left stays a single bone, so its mesh can be
        // bound to LeftHand alone.
        var wrist = s.PositionOf("RightHand");
        var dir = ArmDirection(-1f);
        foreach (var (name, across, proximal, _) in Fingers)
        {
            // Knuckles sit 0.062 past the wrist and spread along Z, the index finger nearest the
            // thumb. The distal length is skipped here because a fingertip has no bone;
            // BuildRightFingers needs it for the mesh.
            var knuckle = wrist + dir * 0.062f + Vector3.UnitZ * across;
            s.Add("Right" + name + "Proximal", "RightHand", knuckle);
            s.Add("Right" + name + "Distal", "Right" + name + "Proximal", knuckle + dir * proximal);
        }
        var thumbBase = wrist + dir * 0.016f + Vector3.UnitZ * 0.028f + PalmNormal(-1f) * 0.004f;
        s.Add("RightThumbProximal", "RightHand", thumbBase);
        s.Add("RightThumbDistal", "RightThumbProximal", thumbBase + ThumbDirection(-1f) * 0.025f);
    }

    /// <summary>
    /// Looks the bone up once and returns the same influence for any point, so an unknown name
    /// fails here and not later inside the mesh code.
    /// </summary>
    private Func<Vector3, Influence> Rigid(string bone)
    {
        var influence = Influence.Rigid(Skeleton[bone]);
        return _ => influence;
    }

    /// <summary>Weights that pass from bone a to bone b along the segment from pa to pb, over the middle of the span.</summary>
    private Func<Vector3, Influence> Along(string a, string b, Vector3 pa, Vector3 pb, float from = 0.7f, float to = 1.15f)
    {
        int ia = Skeleton[a], ib = Skeleton[b];
        var axis = pb - pa;
        float lengthSquared = axis.LengthSquared();
        return p =>
        {
            // t is 0 at pa and 1 at pb and is left unclamped, so a fade may end beyond pb. With
            // the default limits a point at t = 0.925 gets w = 0.5, an even split. The two points
            // must differ, or the division yields no usable number.
            float t = Vector3.Dot(p - pa, axis) / lengthSquared;
            float w = Math.Clamp((t - from) / (to - from), 0f, 1f);
            // Smoothstep has zero slope at both ends, so the bend starts and stops without a
            // crease; w = 0.25 becomes about 0.156.
            return Influence.Blend(ia, ib, w * w * (3f - 2f * w));
        };
    }

    private void BuildHead()
    {
        var head = Rigid("Head");
        Shapes.Ellipsoid(Parts["Skin"], HeadCenter, HeadRadii, Quaternion.Identity, head, 48, 32);
        // The neck runs up to Y 0.66, inside the head, whose lowest point is 0.615, so no gap
        // shows between them. Its weights pass from Neck to Head between Y 0.582 and 0.647.
        var neckBottom = new Vector3(0f, 0.53f, 0f);
        var neckTop = new Vector3(0f, 0.66f, 0f);
        Shapes.Capsule(Parts["Skin"], neckBottom, neckTop, 0.034f, 0.032f, Along("Neck", "Head", neckBottom, neckTop, 0.4f, 0.9f));
    }

    /// <summary>A point on the face at (x, y) from the head's centre, lifted off the skin by <paramref name="lift"/>.</summary>
    public static Vector3 OnFace(float x, float y, float lift)
    {
        var r = HeadRadii;
        // Solves the head ellipsoid for its front half. Outside the head's outline the root would
        // be of a negative number, so Max pins it to 0 and the point lands level with the head's
        // centre.
        float z = r.Z * MathF.Sqrt(MathF.Max(0f, 1f - (x * x) / (r.X * r.X) - (y * y) / (r.Y * r.Y)));
        // The ellipsoid's gradient gives the true surface normal, so the lift stays even where the
        // face curves away. At (0, 0) the normal is +Z and the point is 0.19 plus the lift in
        // front of the centre.
        var normal = Vector3.Normalize(new Vector3(x / (r.X * r.X), y / (r.Y * r.Y), z / (r.Z * r.Z)));
        return HeadCenter + new Vector3(x, y, z) + normal * lift;
    }

    /// <summary>A filled shape on the face; <paramref name="shape"/> maps (angle, 0..1 from the centre) to face coordinates.</summary>
    private void FacePatch(string material, float lift, Func<float, float, Vector2> shape, Func<float, float, Vector2>? open = null)
    {
        var head = Rigid("Head");
        Shapes.Grid(Parts[material], 40, 6,
            (u, v) => { var p = shape(u * MathF.Tau, v); return OnFace(p.X, p.Y, lift); },
            head,
            morph: open is null ? null : (u, v) =>
            {
                // A morph is an offset from the base shape, so the closed point is subtracted from
                // the open one. Both are projected with the same lift, which keeps the open shape
                // in its layer too.
                var closed = shape(u * MathF.Tau, v);
                var opened = open(u * MathF.Tau, v);
                return OnFace(opened.X, opened.Y, lift) - OnFace(closed.X, closed.Y, lift);
            });
    }

    private void FaceBand(string material, float lift, float cx, float cy, float rx, float ry, float side)
    {
        Shapes.Grid(Parts[material], 40, 3, (u, v) =>
        {
            // Covers the upper half of the ellipse only, from 0.04π to 0.96π, stopping just short
            // of the corners; u = 0 is the end on +X.
            float a = MathF.PI * (0.04f + 0.92f * u);
            float outer = side > 0 ? 1f - u : u;
            float thickness = 0.1f + 0.22f * MathF.Sin(MathF.PI * u) + 0.14f * MathF.Max(0f, 1f - outer * 5f);
            // Starts at 0.92 of the eye's radius, so the band overlaps the eye's edge and leaves
            // no gap. In the middle, where thickness is 0.32, it reaches out to 1.24.
            float r = 0.92f + thickness * v;
            var p = new Vector2(cx + MathF.Cos(a) * rx * r * (1f + 0.12f * v), cy + MathF.Sin(a) * ry * r);
            return OnFace(p.X, p.Y, lift);
        }, Rigid("Head"));
    }

    /// <summary>
    /// Returns a shape for FacePatch: v = 0 is the centre, v = 1 the rim, and tilt turns the
    /// ellipse about its own centre, in radians.
    /// </summary>
    private static Func<float, float, Vector2> Ellipse(float cx, float cy, float rx, float ry, float tilt = 0f) => (a, v) =>
    {
        var p = new Vector2(MathF.Cos(a) * rx * v, MathF.Sin(a) * ry * v);
        float c = MathF.Cos(tilt), s = MathF.Sin(tilt);
        return new Vector2(cx + p.X * c - p.Y * s, cy + p.X * s + p.Y * c);
    };

    private void BuildFace()
    {
        // The layers of an eye are told apart by lift alone: eye 0.0025, lashes 0.003, iris
        // 0.0035, pupil 0.0045, highlights 0.0055. Equal lifts would put two layers on the same
        // surface and make them flicker.
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * 0.072f;
            FacePatch("Cheek", 0.0015f, Ellipse(side * 0.118f, -0.078f, 0.028f, 0.015f));
            FacePatch("Eye", 0.0025f, Ellipse(x, -0.02f, 0.03f, 0.041f));
            // Upper lashes: a band along the top of the eye, thickest in the middle, with a small flick at the outer corner.
            FaceBand("Eye", 0.003f, x, -0.02f, 0.03f, 0.041f, side);
            FacePatch("Iris", 0.0035f, Ellipse(x, -0.03f, 0.022f, 0.029f));
            FacePatch("Eye", 0.0045f, Ellipse(x, -0.03f, 0.012f, 0.017f));
            // The highlights are shifted the same way in both eyes instead of being mirrored by
            // side, so they look like reflections of one light.
            FacePatch("EyeLight", 0.0055f, Ellipse(x - 0.009f, -0.006f, 0.0105f, 0.012f));
            FacePatch("EyeLight", 0.0055f, Ellipse(x + 0.011f, -0.045f, 0.0055f, 0.0055f));
        }
        // The mouth: closed it is a small smile line; the morph opens it into a round "a".
        const float mouthY = -0.105f;
        FacePatch("Mouth", 0.0025f,
            (a, v) =>
            {
                float x = MathF.Cos(a) * 0.017f * v;
                // Lifts the line with the square of the distance from the middle: 0 at the centre
                // and 0.012 at the corners, which makes the smile.
                float smile = 0.012f * (x / 0.017f) * (x / 0.017f);
                return new Vector2(x, mouthY + smile + MathF.Sin(a) * 0.0032f * v);
            },
            (a, v) =>
            {
                float s = MathF.Sin(a);
                float x = MathF.Cos(a) * 0.022f * v;
                // The open mouth drops far more than it rises: its top is at -0.094 and its bottom
                // at -0.137 from the head's centre. The open tongue, from -0.117 to -0.135, has to
                // stay inside that span.
                return new Vector2(x, mouthY + 0.004f + (s > 0 ? s * 0.007f : s * 0.036f) * v);
            });
        // The tongue sits in the lower half of the open mouth and shrinks to nothing when it closes.
        FacePatch("Tongue", 0.0035f,
            (a, v) => new Vector2(MathF.Cos(a) * 0.001f * v, mouthY + MathF.Sin(a) * 0.0005f * v),
            (a, v) => new Vector2(MathF.Cos(a) * 0.013f * v, mouthY - 0.021f + MathF.Sin(a) * 0.009f * v));
    }

    /// <summary>
    /// Unit direction from the head's centre: theta is measured down from the crown, phi round the
    /// head from the front (+Z) toward +X, her left.
    /// </summary>
    private static Vector3 HeadDirection(float theta, float phi) =>
        new(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));

    /// <summary>How far down from the crown the hair reaches at each angle round the head (0 = front).</summary>
    private static float HairLine(float phi) => 1.66f - 0.68f * MathF.Cos(phi);

    private void BuildHair()
    {
        var hair = Parts["Hair"];
        var head = Rigid("Head");
        const int outerRows = 20, rimRows = 4, innerRows = 8;
        const float outer = 1.09f, inner = 0.97f;
        // One closed shell: the outer cap from the crown to the hairline, a rounded rim, the inner cap back up.
        Shapes.Grid(hair, 64, outerRows + rimRows + innerRows, (u, v) =>
        {
            float phi = u * MathF.Tau;
            // The hairline is 0.98 radians from the crown at the front, 1.66 at the sides and 2.34
            // at the back, so the face stays free and the nape is covered.
            float line = HairLine(phi);
            // The row number is recovered from v because the three stretches of the shell are
            // split by row. Rounding keeps a small float error from dropping a row into the one
            // before.
            int row = (int)MathF.Round(v * (outerRows + rimRows + innerRows));
            float theta, scale;
            if (row <= outerRows)
            {
                theta = line * row / outerRows;
                scale = outer;
            }
            else if (row <= outerRows + rimRows)
            {
                // k runs from 0 to π over the rim, so it joins both caps exactly. Halfway, at row
                // 22, the scale is 1.03 and the edge hangs 0.035 radians below the hairline.
                float k = (float)(row - outerRows) / rimRows * MathF.PI;
                theta = line + 0.035f * MathF.Sin(k);
                scale = inner + (outer - inner) * (0.5f + 0.5f * MathF.Cos(k));
            }
            else
            {
                // Runs back from the hairline to the crown, reaching theta 0 at row 32. At 0.97 of
                // the head's radii this cap lies beneath the skin.
                theta = line * (1f - (float)(row - outerRows - rimRows) / innerRows);
                scale = inner;
            }
            return HeadCenter + HeadDirection(theta, phi) * HeadRadii * scale;
        }, head);

        // Bangs: soft rounded locks along the front hairline, longest in the middle.
        for (int k = -3; k <= 3; k++)
        {
            float phi = k * 0.27f;
            // The extra drop below the hairline is 0.096 for the middle lock and 0.06 for the
            // outermost ones.
            float theta = HairLine(phi) + 0.06f + (3 - Math.Abs(k)) * 0.012f;
            var dir = HeadDirection(theta, phi);
            var center = HeadCenter + dir * HeadRadii * 1.03f;
            // The rightmost factor applies first: the lock rolls about Z, then pitches, then turns
            // to phi. The pitch of theta - π/2 makes its thin Z axis point straight out of the
            // head, so it lies flat on the hair.
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, phi) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, theta - MathF.PI / 2f)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -k * 0.12f);
            Shapes.Ellipsoid(hair, center, new Vector3(0.052f, 0.07f, 0.03f), rotation, head, 24, 14);
        }
        foreach (float side in new[] { -1f, 1f })
        {
            // Side locks in front of the ears, curling in a little at the tips.
            var top = HeadCenter + new Vector3(side * 0.172f, 0.03f, 0.055f);
            var bottom = HeadCenter + new Vector3(side * 0.158f, -0.165f, 0.085f);
            Shapes.Capsule(hair, top, bottom, 0.04f, 0.022f, head);
            // Two round buns high at the back.
            Shapes.Ellipsoid(hair, HeadCenter + new Vector3(side * 0.15f, 0.15f, -0.07f), new Vector3(0.072f, 0.07f, 0.07f),
                Quaternion.Identity, head, 28, 16);
        }
        // The back hair falls a little below the nape.
        Shapes.Ellipsoid(hair, HeadCenter + new Vector3(0f, -0.06f, -0.1f), new Vector3(0.175f, 0.14f, 0.11f), Quaternion.Identity, head, 32, 16);
        // A gold star pin on her right, the forge's mark.
        var pinDir = HeadDirection(0.85f, -0.95f);
        // The scale of 1.1 sets the pin just outside the hair shell at 1.09; a smaller one would
        // sink it into the hair.
        Shapes.Star(Parts["Accent"], HeadCenter + pinDir * HeadRadii * 1.1f, pinDir, Vector3.UnitY + Vector3.UnitX * 0.3f, 0.042f, 0.008f, head);
    }

    private void BuildTorso()
    {
        int hips = Skeleton["Hips"], spine = Skeleton["Spine"], chest = Skeleton["Chest"];
        // Weights depend on height alone, so dress and belt bend together where they share this
        // function.
        Influence Body(Vector3 p)
        {
            if (p.Y < 0.34f)
            {
                return Influence.Blend(hips, spine, (p.Y - 0.30f) / 0.08f);
            }
            // Passes from spine to chest between Y 0.42 and 0.48. The ratio isn't limited here: at
            // Y 0.54 it is 2, so the code counts on Blend to keep it within 0 and 1.
            return p.Y < 0.42f ? Influence.Blend(spine, hips, (0.38f - p.Y) / 0.08f * 0.5f) : Influence.Blend(spine, chest, (p.Y - 0.42f) / 0.06f);
        }
        (float Y, float R)[] bodice = [(0.29f, 0f), (0.30f, 0.09f), (0.36f, 0.1f), (0.44f, 0.108f), (0.50f, 0.104f), (0.54f, 0.088f), (0.565f, 0.062f), (0.58f, 0.032f), (0.586f, 0f)];
        // The profile begins and ends with radius 0, which closes the bodice at both ends.
        Shapes.Lathe(Parts["Dress"], Vector3.Zero, Vector3.UnitY, Vector3.UnitX, v => Sample(bodice, v), Body, 40, 28, squash: 0.8f);

        // The skirt flares from the waist with soft pleats; its hem is closed underneath.
        (float Y, float R)[] skirt = [(0.16f, 0f), (0.162f, 0.15f), (0.172f, 0.172f), (0.19f, 0.178f), (0.26f, 0.155f), (0.34f, 0.118f), (0.41f, 0.104f), (0.43f, 0f)];
        Shapes.Grid(Parts["Dress"], 64, 28, (u, v) =>
        {
            // Sample returns the height in X and the radius in Y, hence pr.X for the height below.
            var pr = Sample(skirt, v);
            float angle = u * MathF.Tau;
            // Ten pleats, 3% deep at Y 0.20 and below, fading to none at Y 0.36 so that the waist
            // stays smooth.
            float pleat = 1f + 0.03f * MathF.Cos(angle * 10f) * Math.Clamp((0.36f - pr.X) / 0.16f, 0f, 1f);
            return new Vector3(MathF.Sin(angle) * pr.Y * pleat, pr.X, MathF.Cos(angle) * pr.Y * pleat * 0.86f);
        }, p => Influence.Blend(hips, spine, (p.Y - 0.36f) / 0.06f), flip: true);

        var accent = Parts["Accent"];
        // The belt borrows the Boots material, and its squash equals the bodice's so that it
        // follows the same oval.
        Shapes.Torus(Parts["Boots"], new Vector3(0f, 0.405f, 0f), Vector3.UnitY, 0.104f, 0.011f, Body, squash: 0.8f);
        Shapes.Torus(accent, new Vector3(0f, 0.565f, 0.004f), Vector3.UnitY, 0.052f, 0.021f, Rigid("Chest"), squash: 0.92f);
        var tailTop = new Vector3(0.032f, 0.55f, 0.066f);
        Shapes.Capsule(accent, tailTop, new Vector3(0.048f, 0.485f, 0.085f), 0.018f, 0.013f, Rigid("Chest"));
        Shapes.Ellipsoid(accent, new Vector3(0f, 0.47f, 0.085f), new Vector3(0.011f, 0.011f, 0.007f), Quaternion.Identity, Rigid("Chest"), 16, 10);
        // This button follows Spine and the one above it Chest, the bone that dominates the dress
        // at each height; otherwise they would drift off the cloth when she bends.
        Shapes.Ellipsoid(accent, new Vector3(0f, 0.435f, 0.084f), new Vector3(0.011f, 0.011f, 0.007f), Quaternion.Identity, Rigid("Spine"), 16, 10);
    }

    /// <summary>
    /// Reads a profile at v from 0 to 1, giving each span between points an equal share of v
    /// whatever its length. For the skirt v = 0.5 falls halfway between points 3 and 4: height
    /// 0.225, radius 0.1665. It needs at least two points.
    /// </summary>
    private static Vector2 Sample((float Y, float R)[] points, float v)
    {
        float f = v * (points.Length - 1);
        // At v = 1 the index would be the last point, which has no successor; the limit keeps the
        // last span and lets t reach 1.
        int i = Math.Min((int)f, points.Length - 2);
        float t = f - i;
        t = t * t * (3f - 2f * t);
        var a = points[i];
        var b = points[i + 1];
        return new Vector2(a.Y + (b.Y - a.Y) * t, a.R + (b.R - a.R) * t);
    }

    /// <summary>
    /// Builds arm, sleeve and palm from the joints already in the skeleton. The sleeve's radius is
    /// a sine raised to a power; in floats the sine at π comes out slightly negative, so Max holds
    /// it at 0, as a fractional power of a negative number is NaN.
    /// </summary>
    private void BuildArm(float side)
    {
        string n = SideName(side);
        var shoulder = Skeleton.PositionOf(n + "UpperArm");
        var elbow = Skeleton.PositionOf(n + "LowerArm");
        var wrist = Skeleton.PositionOf(n + "Hand");
        var d = ArmDirection(side);
        var skin = Parts["Skin"];
        Shapes.Capsule(skin, shoulder, elbow, 0.027f, 0.025f, Along(n + "UpperArm", n + "LowerArm", shoulder, elbow, 0.75f, 1.25f));
        // Uses the shoulder-to-elbow weights of the upper arm on purpose: both capsules then give
        // the same weights at the elbow, an even split, and the skin doesn't tear there.
        Shapes.Capsule(skin, elbow, wrist, 0.025f, 0.021f, Along(n + "UpperArm", n + "LowerArm", shoulder, elbow, 0.75f, 1.25f));
        // Puffed short sleeve.
        Shapes.Lathe(Parts["Dress"], shoulder - d * 0.025f, d, Vector3.UnitZ,
            v => new Vector2(v * 0.105f, 0.052f * MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.PI * MathF.Min(1f, v * 1.08f))), 0.55f) + 0.004f * (1f - v)),
            Along("Chest", n + "UpperArm", shoulder - d * 0.04f, shoulder, 0.2f, 0.9f), 32, 16);
        // Palm: a rounded slab, thumb side forward.
        var palm = Quaternion.CreateFromRotationMatrix(Basis(PalmNormal(side), d, Vector3.Cross(PalmNormal(side), d)));
        // The radii follow the palm's own axes: 0.016 thick, 0.036 along the arm, 0.034 across. It
        // ends 0.070 past the wrist, beyond the knuckles at 0.062, so the fingers grow out of it.
        Shapes.Ellipsoid(skin, wrist + d * 0.034f, new Vector3(0.016f, 0.036f, 0.034f), palm,
            Along(n + "LowerArm", n + "Hand", elbow, wrist, 0.95f, 1.05f), 28, 18);
        // A gold cuff at the wrist, as a smith's apprentice might wear.
        if (side > 0)
        {
            Shapes.Torus(Parts["Accent"], wrist - d * 0.004f, d, 0.022f, 0.006f, Rigid(n + "LowerArm"), 28, 8);
        }
    }

    /// <summary>
    /// Rotation whose rows are the images of X, Y and Z. The axes must be perpendicular unit
    /// vectors and right-handed, or the quaternion made from it is meaningless.
    /// </summary>
    private static Matrix4x4 Basis(Vector3 x, Vector3 y, Vector3 z) =>
        new(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);

    private void BuildRightFingers()
    {
        var skin = Parts["Skin"];
        var d = ArmDirection(-1f);
        foreach (var (name, _, proximal, distal) in Fingers)
        {
            var knuckle = Skeleton.PositionOf("Right" + name + "Proximal");
            var joint = Skeleton.PositionOf("Right" + name + "Distal");
            float radius = name == "Little" ? 0.0075f : 0.0085f;
            Shapes.Capsule(skin, knuckle, joint, radius, radius * 0.95f, Rigid("Right" + name + "Proximal"), 16, 12);
            // Starts at the joint with the radius the first segment ended on. Each segment moves
            // rigidly with its own bone, and the shared joint keeps them connected when the finger
            // bends.
            Shapes.Capsule(skin, joint, joint + d * distal, radius * 0.95f, radius * 0.9f, Rigid("Right" + name + "Distal"), 16, 12);
        }
        var thumb = ThumbDirection(-1f);
        var thumbBase = Skeleton.PositionOf("RightThumbProximal");
        var thumbJoint = Skeleton.PositionOf("RightThumbDistal");
        Shapes.Capsule(skin, thumbBase, thumbJoint, 0.0105f, 0.0095f, Rigid("RightThumbProximal"), 16, 12);
        Shapes.Capsule(skin, thumbJoint, thumbJoint + thumb * 0.021f, 0.0095f, 0.0088f, Rigid("RightThumbDistal"), 16, 12);
    }

    private void BuildLeftMitten()
    {
        var skin = Parts["Skin"];
        var d = ArmDirection(1f);
        var wrist = Skeleton.PositionOf("LeftHand");
        var hand = Rigid("LeftHand");
        var palm = Quaternion.CreateFromRotationMatrix(Basis(PalmNormal(1f), d, Vector3.Cross(PalmNormal(1f), d)));
        // Relaxed fingers held together, curled slightly toward the palm.
        Shapes.Ellipsoid(skin, wrist + d * 0.078f + PalmNormal(1f) * 0.004f, new Vector3(0.015f, 0.032f, 0.033f), palm, hand, 28, 16);
        // The thumb is a single capsule bound to the hand, since the left side has no thumb bones.
        Shapes.Capsule(skin, wrist + d * 0.016f + Vector3.UnitZ * 0.028f, wrist + d * 0.055f + Vector3.UnitZ * 0.04f, 0.0105f, 0.009f, hand, 16, 12);
    }

    private void BuildLeg(float side)
    {
        string n = SideName(side);
        var hip = Skeleton.PositionOf(n + "UpperLeg");
        var knee = Skeleton.PositionOf(n + "LowerLeg");
        var ankle = Skeleton.PositionOf(n + "Foot");
        var skin = Parts["Skin"];
        Shapes.Capsule(skin, hip, knee, 0.037f, 0.033f, Along(n + "UpperLeg", n + "LowerLeg", hip, knee, 0.8f, 1.2f));
        // Shares the hip-to-knee weights with the thigh so that both agree at the knee; the fade
        // runs from Y 0.174 to 0.126.
        Shapes.Capsule(skin, knee, ankle, 0.033f, 0.029f, Along(n + "UpperLeg", n + "LowerLeg", hip, knee, 0.8f, 1.2f));
        var boots = Parts["Boots"];
        // The weights run upward here, from Foot at Y 0.068 to LowerLeg at Y 0.11, so the boot
        // bends at the ankle.
        Shapes.Capsule(boots, new Vector3(side * 0.055f, 0.035f, 0f), new Vector3(side * 0.055f, 0.11f, 0f), 0.039f, 0.041f,
            Along(n + "Foot", n + "LowerLeg", ankle, ankle + Vector3.UnitY * 0.06f, 0.3f, 1f));
        Shapes.Ellipsoid(boots, new Vector3(side * 0.056f, 0.032f, 0.024f), new Vector3(0.042f, 0.033f, 0.064f), Quaternion.Identity,
            Rigid(n + "Foot"), 28, 16);
        // At Y 0.112 the boot already follows LowerLeg fully, so a trim fixed to that bone stays
        // on its edge.
        Shapes.Torus(Parts["Accent"], new Vector3(side * 0.055f, 0.112f, 0f), Vector3.UnitY, 0.041f, 0.008f, Rigid(n + "LowerLeg"), 28, 8);
    }
}
