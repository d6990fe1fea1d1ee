/*
 * Writes a small skinned, morphing and animated model to .glb bytes in memory, for the loader
 * tests to read back. Build makes the nodes first, because the skin and the animation channels
 * refer to them, then the materials, the mesh, the skin and the clips. Vertex, Joints and Indices
 * each copy an array into a buffer view of its own and describe it with an accessor. The tests
 * compare against the exact numbers used here, so a change to one needs a change to the other.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Janken.Engine.Tests.Rendering.Models;

/// <summary>
/// A two-bone arm written as a .glb: "Armature/Hips" at (0, 1, 0) with "Hand" one unit along +X, and
/// a "Body" mesh of two triangles (first "Skin", second "Cloth") skinned to them. Vertex 3 at (2, 1, 0)
/// follows the hand; the morph target "Fcl_MTH_A" (a quarter on at rest) lifts it by 0.5. Clips: "Rock" (1 s: the hand turns
/// a quarter about Z, the mouth opens) and "Idle" (2 s: the hips bob). "Skin" has only its base colour;
/// "Cloth" names "_Color", "_BaseColor" and "_ZTest" in its extras.
/// </summary>
internal static class TinyGltf
{
    /// <summary>
    /// The normals, joints, weights and morph deltas in Build run parallel to this array and must
    /// keep its length and order. The loader test also uses the length to find the second
    /// triangle's copy of the vertices.
    /// </summary>
    public static readonly Vector3[] Positions = [new(0, 1, 0), new(0.5f, 1, 0), new(1, 1.5f, 0), new(2, 1, 0)];

    public static byte[] Build()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var armature = scene.CreateNode("Armature");
        var hips = armature.CreateNode("Hips");
        hips.LocalMatrix = Matrix4x4.CreateTranslation(0, 1, 0);
        var hand = hips.CreateNode("Hand");
        hand.LocalMatrix = Matrix4x4.CreateTranslation(1, 0, 0);
        var body = scene.CreateNode("Body");

        var skin = Colored(model, "Skin", new Vector4(1, 0.8f, 0.7f, 1));
        var cloth = Colored(model, "Cloth", new Vector4(0.2f, 0.3f, 0.8f, 1));
        // "_BaseColor" differs from "_Color" so that a test can tell which of them was read.
        cloth.Extras = new JsonObject
        {
            ["properties"] = new JsonObject
            {
                ["_Color"] = new JsonArray(0.2f, 0.3f, 0.8f, 1f),
                ["_BaseColor"] = new JsonArray(0.9f, 0.9f, 1f, 1f),
                ["_ZTest"] = 8,
            },
        };

        var positions = Vertex(model, Positions, DimensionType.VEC3);
        var normals = Vertex(model, [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], DimensionType.VEC3);
        // Vertices 0 and 1 follow joint 0, the hips, and vertices 2 and 3 joint 1, the hand. The
        // numbers refer to the order given to BindJoints.
        var joints = Joints(model, [0, 0, 1, 1]);
        // The whole weight sits in the first of four joint slots, so the other three have no
        // influence.
        var weights = Vertex(model, [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX, Vector4.UnitX], DimensionType.VEC4);
        // Morph data are offsets from the base positions, so zero leaves a vertex where it is.
        var lift = Vertex(model, [Vector3.Zero, Vector3.Zero, Vector3.Zero, new Vector3(0, 0.5f, 0)], DimensionType.VEC3);

        var mesh = model.CreateMesh("Body");
        // Both triangles run counter-clockwise seen from +Z, in agreement with the normals. Vertex
        // 3 belongs only to the second.
        int[][] triangles = [[0, 1, 2], [1, 3, 2]];
        var materials = new[] { skin, cloth };
        for (var p = 0; p < 2; p++)
        {
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", positions);
            primitive.SetVertexAccessor("NORMAL", normals);
            primitive.SetVertexAccessor("JOINTS_0", joints);
            primitive.SetVertexAccessor("WEIGHTS_0", weights);
            primitive.SetIndexAccessor(Indices(model, triangles[p]));
            // glTF wants the same number of morph targets on the primitives of one mesh, so the
            // first triangle gets the target too, although none of its corners move.
            primitive.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = lift });
            primitive.Material = materials[p];
        }

        mesh.SetMorphWeights(new float[] { 0.25f });
        // glTF has no field of its own for morph target names; by convention they are listed in
        // the mesh's extras.
        mesh.Extras = new JsonObject { ["targetNames"] = new JsonArray("Fcl_MTH_A") };
        body.Mesh = mesh;
        var bodySkin = model.CreateSkin("Skin");
        // The bind poses are taken from where the joints stand now, so the nodes must be placed
        // before this call.
        bodySkin.BindJoints(Matrix4x4.Identity, hips, hand);
        body.Skin = bodySkin;

        var rock = model.CreateAnimation("Rock");
        rock.CreateRotationChannel(hand, new Dictionary<float, Quaternion>
        {
            [0] = Quaternion.Identity,
            [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        });
        // The final argument is the number of morph weights per key, one here to match the mesh's
        // single target.
        rock.CreateMorphChannel(body, new Dictionary<float, SharpGLTF.Transforms.SparseWeight8>
        {
            [0] = SharpGLTF.Transforms.SparseWeight8.Create(0f),
            [1] = SharpGLTF.Transforms.SparseWeight8.Create(1f),
        }, 1);
        var idle = model.CreateAnimation("Idle");
        // Keys replace the node's local translation and are not added to it, so they include the
        // resting height of 1. The first and last are equal, so the loop has no jump.
        idle.CreateTranslationChannel(hips, new Dictionary<float, Vector3>
        {
            [0] = new(0, 1, 0),
            [1] = new(0, 1.1f, 0),
            [2] = new(0, 1, 0),
        });

        return model.WriteGLB().ToArray();
    }

    private static SharpGLTF.Schema2.Material Colored(ModelRoot model, string name, Vector4 color)
    {
        var material = model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = color;
        return material;
    }

    /// <summary>
    /// Stores float data only, as the encoding is fixed; dimensions must match the number of floats
    /// in T.
    /// </summary>
    private static Accessor Vertex<T>(ModelRoot model, T[] data, DimensionType dimensions) where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>
    /// glTF keeps four joint numbers per vertex, so each given joint goes into slot 0 and the rest
    /// stay 0. For 0, 0, 1, 1 that makes 16 numbers, with a 1 at positions 8 and 12.
    /// </summary>
    private static Accessor Joints(ModelRoot model, ushort[] firstJoint)
    {
        var data = new ushort[firstJoint.Length * 4];
        for (var i = 0; i < firstJoint.Length; i++)
        {
            data[i * 4] = firstJoint[i];
        }

        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, firstJoint.Length, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, int[] indices)
    {
        // The width of the elements has to match the UNSIGNED_INT encoding declared below.
        var data = Array.ConvertAll(indices, i => (uint)i);
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
