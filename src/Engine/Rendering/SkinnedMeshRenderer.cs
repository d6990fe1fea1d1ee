using System.Numerics;
using System.Runtime.CompilerServices;

namespace Janken.Engine.Rendering;

/// <summary>
/// Draws a mesh bent by bones (transforms anywhere in the scene) and blend shapes addressed by name.
/// </summary>
/// <remarks>
/// Blend-shape weights run from 0 to 100 (100: the shape's offsets in full). <see cref="UpdateSkin"/>
/// computes the bent vertices in the renderer's own space on the CPU; it does nothing when no bone,
/// weight, mesh or the renderer itself moved since the last call, and allocates only when the mesh grows.
/// </remarks>
public sealed class SkinnedMeshRenderer : Renderer
{
    private static readonly Transform[] NoBones = [];
    private Mesh? sharedMesh;
    private Transform[] bones = NoBones;
    private float[] weights = [];
    private int weightsVersion;

    private Vector3[] skinnedVertices = [];
    private Vector3[] skinnedNormals = [];
    private Matrix4x4[] skinMatrices = [];
    private int[] seenBoneVersions = [];
    private int seenMeshVersion = -1;
    private int seenWeightsVersion = -1;
    private int seenSelfVersion = -1;
    private Mesh? seenMesh;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            weights = new float[value?.BlendShapeCount ?? 0];
            weightsVersion++;
        }
    }

    public override Mesh? RenderMesh => sharedMesh;

    /// <summary>The transforms that bend the mesh, in the order of its bone weights and bind poses.</summary>
    public Transform[] Bones
    {
        get => bones;
        set
        {
            bones = value ?? NoBones;
            seenMeshVersion = -1;
        }
    }

    /// <summary>The transform the skeleton hangs from (informational; bones carry their own placement).</summary>
    public Transform? RootBone { get; set; }

    /// <summary>Grows with every weight change; hosts that blend on the GPU compare it.</summary>
    public int BlendShapeWeightsVersion => weightsVersion;

    /// <summary>The mesh's index of the blend shape with that name, or −1 (also without a mesh).</summary>
    public int GetBlendShapeIndex(string name) => sharedMesh?.GetBlendShapeIndex(name) ?? -1;

    /// <summary>The weight, 0 to 100; 0 for an index the mesh does not have.</summary>
    public float GetBlendShapeWeight(int index)
    {
        SyncWeights();
        return (uint)index < (uint)weights.Length ? weights[index] : 0f;
    }

    /// <summary>Sets a weight, clamped to 0..100; an index the mesh does not have is ignored.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        SyncWeights();
        if ((uint)index >= (uint)weights.Length || float.IsNaN(weight))
        {
            return;
        }

        weight = Math.Clamp(weight, 0f, 100f);
        if (weights[index] != weight)
        {
            weights[index] = weight;
            weightsVersion++;
        }
    }

    /// <summary>Grows each time <see cref="UpdateSkin"/> bends the mesh anew.</summary>
    public int SkinVersion { get; private set; }

    /// <summary>Bent positions from the last <see cref="UpdateSkin"/>, in the renderer's own space.</summary>
    public ReadOnlySpan<Vector3> SkinnedVertices => skinnedVertices;

    /// <summary>Bent normals from the last <see cref="UpdateSkin"/> (empty when the mesh has none).</summary>
    public ReadOnlySpan<Vector3> SkinnedNormals => skinnedNormals;

    /// <summary>
    /// Recomputes <see cref="SkinnedVertices"/> when anything moved; returns whether it did. Draw with
    /// <see cref="Renderer.DrawMatrix"/> (the renderer's world matrix).
    /// </summary>
    public bool UpdateSkin()
    {
        var mesh = sharedMesh;
        if (mesh is null)
        {
            return false;
        }

        SyncWeights();
        var boneCount = Math.Min(bones.Length, mesh.BindPoses.Length);
        var skinning = mesh.BoneWeights is not null && boneCount > 0;
        var selfVersion = skinning ? Transform.WorldVersion : 0;
        if (!Changed(mesh, boneCount, skinning, selfVersion))
        {
            return false;
        }

        var vertexCount = mesh.VertexCount;
        var source = mesh.Vertices;
        var sourceNormals = mesh.Normals;
        if (skinnedVertices.Length != vertexCount)
        {
            skinnedVertices = new Vector3[vertexCount];
        }

        var normalCount = sourceNormals?.Length == vertexCount ? vertexCount : 0;
        if (skinnedNormals.Length != normalCount)
        {
            skinnedNormals = new Vector3[normalCount];
        }

        source.AsSpan().CopyTo(skinnedVertices);
        if (normalCount > 0)
        {
            sourceNormals.AsSpan().CopyTo(skinnedNormals);
        }

        ApplyBlendShapes(mesh, normalCount > 0);
        if (skinning)
        {
            ApplyBones(mesh, boneCount, normalCount > 0);
        }

        SkinVersion++;
        return true;
    }

    private bool Changed(Mesh mesh, int boneCount, bool skinning, int selfVersion)
    {
        var changed = seenMesh != mesh || seenMeshVersion != mesh.Version || seenWeightsVersion != weightsVersion || seenSelfVersion != selfVersion;
        if (seenBoneVersions.Length != boneCount)
        {
            seenBoneVersions = new int[boneCount];
            skinMatrices = new Matrix4x4[boneCount];
            changed = true;
        }

        if (skinning)
        {
            for (var i = 0; i < boneCount; i++)
            {
                var v = bones[i]?.WorldVersion ?? -1;
                if (seenBoneVersions[i] != v)
                {
                    seenBoneVersions[i] = v;
                    changed = true;
                }
            }
        }

        seenMesh = mesh;
        seenMeshVersion = mesh.Version;
        seenWeightsVersion = weightsVersion;
        seenSelfVersion = selfVersion;
        return changed;
    }

    private void ApplyBlendShapes(Mesh mesh, bool withNormals)
        => BlendShapes(mesh.BlendShapes, weights, skinnedVertices, skinnedNormals, withNormals);

    private void ApplyBones(Mesh mesh, int boneCount, bool withNormals)
    {
        Matrix4x4.Invert(Transform.LocalToWorld, out var worldToSelf);
        var bindPoses = mesh.BindPoses;
        for (var i = 0; i < boneCount; i++)
        {
            skinMatrices[i] = bones[i] is { } bone
                ? bindPoses[i] * bone.LocalToWorld * worldToSelf
                : Matrix4x4.Identity;
        }

        Bend(mesh.BoneWeights!, skinMatrices, boneCount, skinnedVertices, skinnedNormals, withNormals);
    }

    /// <summary>
    /// Compiles the skinning loops now, on the calling thread, over a scratch vertex: a loader on the thread
    /// pool calls it beside reading a model, so the first frame that bends a skin does not compile them. It
    /// touches no runtime object.
    /// </summary>
    public static void PrepareCode()
    {
        Vector3[] vertices = [Vector3.One];
        Vector3[] normals = [Vector3.UnitY];
        BlendShapes([new BlendShape("Warm", [Vector3.UnitX], [Vector3.UnitX])], [50f], vertices, normals, withNormals: true);
        Bend([new BoneWeight(0, 1, 0, 0, 0.5f, 0.5f, 0f, 0f)], [Matrix4x4.Identity, Matrix4x4.Identity], 2, vertices, normals, withNormals: true);
        Bend([BoneWeight.Single(0)], [Matrix4x4.Identity], 1, vertices, normals, withNormals: false);
    }

    // Both loops are compiled optimised at their first call, not taken from the ahead-compiled image: that
    // code calls the framework's vector maths per vertex instead of inlining it (4-5 ms a frame for the
    // story's character, until the tiered compiler replaces it 30 frames later), against a few ms once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BlendShapes(IReadOnlyList<BlendShape> shapes, float[] weights, Vector3[] skinnedVertices, Vector3[] skinnedNormals, bool withNormals)
    {
        for (var s = 0; s < shapes.Count && s < weights.Length; s++)
        {
            var w = weights[s] * 0.01f;
            if (w == 0f)
            {
                continue;
            }

            var shape = shapes[s];
            var deltas = shape.DeltaVertices;
            if (deltas.Length != skinnedVertices.Length)
            {
                continue; // the mesh's vertices were replaced after the shape was made for them
            }

            var deltaNormals = withNormals && shape.DeltaNormals?.Length == skinnedNormals.Length ? shape.DeltaNormals : null;
            var moved = shape.MovedVertices;
            for (var k = 0; k < moved.Length; k++)
            {
                var v = moved[k];
                skinnedVertices[v] += deltas[v] * w;
                if (deltaNormals is not null)
                {
                    skinnedNormals[v] += deltaNormals[v] * w;
                }
            }
        }
    }

    // Normals are not renormalised after blending: shaders normalise them per pixel anyway.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Bend(BoneWeight[] boneWeights, Matrix4x4[] skinMatrices, int boneCount, Vector3[] skinnedVertices, Vector3[] skinnedNormals, bool withNormals)
    {
        var count = Math.Min(boneWeights.Length, skinnedVertices.Length);
        for (var v = 0; v < count; v++)
        {
            ref readonly var bw = ref boneWeights[v];
            var p = skinnedVertices[v];
            var n = withNormals ? skinnedNormals[v] : default;
            if (bw.Weight1 == 0f && bw.Weight2 == 0f && bw.Weight3 == 0f)
            {
                // Most vertices follow one bone: one transform, no blending.
                if (bw.Weight0 > 0f && (uint)bw.Bone0 < (uint)boneCount)
                {
                    ref readonly var m = ref skinMatrices[bw.Bone0];
                    skinnedVertices[v] = Vector3.Transform(p, m);
                    if (withNormals)
                    {
                        skinnedNormals[v] = Vector3.TransformNormal(n, m);
                    }
                }

                continue;
            }

            var total = bw.Weight0 + bw.Weight1 + bw.Weight2 + bw.Weight3;
            if (total <= 1e-6f)
            {
                continue; // an unweighted vertex stays where the mesh has it
            }

            var sp = Vector3.Zero;
            var sn = Vector3.Zero;
            Accumulate(skinMatrices, bw.Bone0, bw.Weight0, boneCount, p, n, withNormals, ref sp, ref sn);
            Accumulate(skinMatrices, bw.Bone1, bw.Weight1, boneCount, p, n, withNormals, ref sp, ref sn);
            Accumulate(skinMatrices, bw.Bone2, bw.Weight2, boneCount, p, n, withNormals, ref sp, ref sn);
            Accumulate(skinMatrices, bw.Bone3, bw.Weight3, boneCount, p, n, withNormals, ref sp, ref sn);
            skinnedVertices[v] = sp;
            if (withNormals)
            {
                skinnedNormals[v] = sn;
            }
        }
    }

    // A weight on a bone the renderer does not have keeps that share of the vertex in place.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Accumulate(Matrix4x4[] skinMatrices, int bone, float weight, int boneCount, Vector3 p, Vector3 n, bool withNormals, ref Vector3 sp, ref Vector3 sn)
    {
        if (weight == 0f)
        {
            return;
        }

        if ((uint)bone >= (uint)boneCount)
        {
            sp += p * weight;
            sn += n * weight;
            return;
        }

        ref readonly var m = ref skinMatrices[bone];
        sp += Vector3.Transform(p, m) * weight;
        if (withNormals)
        {
            sn += Vector3.TransformNormal(n, m) * weight;
        }
    }

    // A mesh whose shapes were added after it was assigned still gets a weight per shape.
    private void SyncWeights()
    {
        var count = sharedMesh?.BlendShapeCount ?? 0;
        if (weights.Length != count)
        {
            Array.Resize(ref weights, count);
            weightsVersion++;
        }
    }
}
