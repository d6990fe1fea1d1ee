/*
 * Turns a finished body and its clips into an in-memory glTF model, which the caller receives
 * unsaved. Bones become nodes first, because the skin and the animation channels refer to them by
 * bone index. Each non-empty material part then becomes one primitive of a single mesh, with its
 * own vertex, index and morph data. Clips are written last, as rotation channels per bone plus a
 * translation channel for the first bone, and the separate buffers are merged at the end.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Janken.Tools.CharacterGenerator;

/// <summary>Writes the body, skeleton and clips as one glTF 2.0 binary with a skinned, morphing mesh.</summary>
internal static class GlbWriter
{
    public const string MouthOpen = "Fcl_MTH_A";

    public static ModelRoot Build(MinaBody body, IReadOnlyList<Clip> clips)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Mina");
        var root = scene.CreateNode("Mina");

        var skeleton = body.Skeleton;
        var nodes = new Node[skeleton.Bones.Count];
        for (int i = 0; i < nodes.Length; i++)
        {
            var bone = skeleton.Bones[i];
            // A parent must come before its children in the bone list, otherwise its node is still
            // null here.
            nodes[i] = (bone.Parent < 0 ? root : nodes[bone.Parent]).CreateNode(bone.Name);
            // Bind nodes carry translation only, so an identity rotation in a pose means the bind
            // pose.
            nodes[i].LocalMatrix = Matrix4x4.CreateTranslation(skeleton.LocalTranslation(i));
        }

        var materials = new Dictionary<string, Material>();
        foreach (var spec in Palette.All)
        {
            var material = model.CreateMaterial(spec.Name);
            material.InitializePBRMetallicRoughness();
            // The channel exists because the material was initialized as metallic-roughness just
            // above.
            var channel = material.FindChannel("BaseColor")!.Value;
            channel.Color = spec.BaseColor;
            var properties = new JsonArray();
            foreach (var (property, _) in spec.Colors)
            {
                properties.Add(property);
            }
            // glTF has no field for a custom shader, so its name and the names of its colour
            // properties travel as extras. The property values are not written, only the base
            // colour above.
            material.Extras = new JsonObject { ["shader"] = spec.Shader, ["colorProperties"] = properties };
            materials[spec.Name] = material;
        }

        var mesh = model.CreateMesh("Body");
        foreach (var spec in Palette.All)
        {
            var part = body.Parts[spec.Name];
            // An accessor with no elements is not valid glTF, so a part without triangles gets no
            // primitive, though its material remains in the model.
            if (part.Indices.Count == 0)
            {
                continue;
            }
            var primitive = mesh.CreatePrimitive();
            primitive.Material = materials[spec.Name];
            // glTF requires minimum and maximum on position accessors, hence the bounds here and
            // on the morph target.
            primitive.SetVertexAccessor("POSITION", Vectors(model, part.Positions, bounds: true));
            primitive.SetVertexAccessor("NORMAL", Vectors(model, part.Normals));
            primitive.SetVertexAccessor("TEXCOORD_0", Uvs(model, part.Uvs));
            var (joints, weights) = Skinning(model, part.Influences);
            primitive.SetVertexAccessor("JOINTS_0", joints);
            primitive.SetVertexAccessor("WEIGHTS_0", weights);
            primitive.SetIndexAccessor(Indices(model, part.Indices));
            // Holds offsets from the base positions, not positions. All primitives of a mesh need
            // the same number of targets, so parts that the mouth does not move get one too,
            // filled with zeros.
            primitive.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = Vectors(model, part.MouthOpen, bounds: true) });
        }
        // One weight for the one target; zero leaves the mouth closed by default.
        mesh.SetMorphWeights(new[] { 0f });
        // Target names have no place in core glTF; by convention importers read them from this
        // list, in target order.
        mesh.Extras = new JsonObject { ["targetNames"] = new JsonArray(MouthOpen) };

        var skin = model.CreateSkin("Mina");
        // Joints are bound in bone order, so a vertex's bone indices serve directly as joint
        // indices. The nodes must still be in the bind pose, from which the inverse bind matrices
        // are computed.
        skin.BindJoints(Matrix4x4.Identity, nodes);
        skin.Skeleton = nodes[0];
        var bodyNode = root.CreateNode("Body");
        bodyNode.Mesh = mesh;
        bodyNode.Skin = skin;

        foreach (var clip in clips)
        {
            WriteClip(model, clip, skeleton, nodes);
        }
        // A binary glTF file embeds a single buffer, while the accessors were built from separate
        // arrays.
        model.MergeBuffers();
        return model;
    }

    private static void WriteClip(ModelRoot model, Clip clip, Skeleton skeleton, Node[] nodes)
    {
        var animation = model.CreateAnimation(clip.Name);
        // Collects bones used in any key; ordinal sorting makes the channel order the same on
        // every run.
        var bones = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (_, pose) in clip.Keys)
        {
            bones.UnionWith(pose.Rotations.Keys);
        }
        foreach (var bone in bones)
        {
            var keys = new Dictionary<float, Quaternion>();
            foreach (var (time, pose) in clip.Keys)
            {
                // A bone absent from this key gets identity, so it returns to bind. In a throw the
                // chest is only set in the last three keys and therefore stays unturned until 0.80
                // s.
                keys[time] = pose.Get(bone);
            }
            animation.CreateRotationChannel(nodes[skeleton[bone]], keys, true);
        }
        var hips = new Dictionary<float, Vector3>();
        foreach (var (time, pose) in clip.Keys)
        {
            // An animated translation replaces the node's own, so the bind offset is added back;
            // the lift alone would drop the hips to the origin.
            hips[time] = skeleton.LocalTranslation(0) + new Vector3(0f, pose.HipsLift, 0f);
        }
        animation.CreateTranslationChannel(nodes[0], hips, true);
        // glTF animations have no loop flag, so players must read this extra.
        animation.Extras = new JsonObject { ["loop"] = clip.Loop };
    }

    private static Accessor Vectors(ModelRoot model, List<Vector3> values, bool bounds = false)
    {
        // The span views the list's storage without copying, and Bytes then copies it, so later
        // changes to the list do not reach the model. Stride 0 means tightly packed, 12 bytes per
        // vector.
        var view = model.UseBufferView(Bytes(CollectionsMarshal.AsSpan(values)), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        if (bounds)
        {
            accessor.UpdateBounds();
        }
        return accessor;
    }

    private static Accessor Uvs(ModelRoot model, List<Vector2> values)
    {
        var view = model.UseBufferView(Bytes(CollectionsMarshal.AsSpan(values)), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new AttributeFormat(DimensionType.VEC2, EncodingType.FLOAT, false));
        return accessor;
    }

    private static (Accessor Joints, Accessor Weights) Skinning(ModelRoot model, List<Influence> influences)
    {
        var joints = new ushort[influences.Count * 4];
        var weights = new float[influences.Count * 4];
        for (int i = 0; i < influences.Count; i++)
        {
            var f = influences[i];
            // Weights must sum to 1 in glTF, so they are divided by their total: 2, 1, 1, 0
            // becomes 0.5, 0.25, 0.25, 0. The total must not be zero. Unused slots name bone 0
            // with weight 0 and have no effect.
            float total = f.W0 + f.W1 + f.W2 + f.W3;
            (joints[i * 4], joints[i * 4 + 1], joints[i * 4 + 2], joints[i * 4 + 3]) = ((ushort)f.B0, (ushort)f.B1, (ushort)f.B2, (ushort)f.B3);
            (weights[i * 4], weights[i * 4 + 1], weights[i * 4 + 2], weights[i * 4 + 3]) = (f.W0 / total, f.W1 / total, f.W2 / total, f.W3 / total);
        }
        var jointView = model.UseBufferView(Bytes<ushort>(joints), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var jointAccessor = model.CreateAccessor();
        jointAccessor.SetVertexData(jointView, 0, influences.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        var weightView = model.UseBufferView(Bytes<float>(weights), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var weightAccessor = model.CreateAccessor();
        weightAccessor.SetVertexData(weightView, 0, influences.Count, new AttributeFormat(DimensionType.VEC4, EncodingType.FLOAT, false));
        return (jointAccessor, weightAccessor);
    }

    private static Accessor Indices(ModelRoot model, List<int> indices)
    {
        // 32-bit indices let a part exceed 65,535 vertices; they count from the part's own first
        // vertex.
        var values = new uint[indices.Count];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = (uint)indices[i];
        }
        var view = model.UseBufferView(Bytes<uint>(values), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, values.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    /// <summary>
    /// Copies the values as they lie in memory, so the element type must match the accessor's
    /// declared format exactly.
    /// </summary>
    private static byte[] Bytes<T>(ReadOnlySpan<T> values) where T : unmanaged => MemoryMarshal.AsBytes(values).ToArray();
}
