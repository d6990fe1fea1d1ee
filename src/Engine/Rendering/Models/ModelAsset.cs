using System.Numerics;
using Janken.Engine.Animation;

namespace Janken.Engine.Rendering.Models;

/// <summary>One node of a loaded model: placement, children, and the mesh and skin it carries (indices, −1 for none).</summary>
public sealed class ModelNode
{
    public required string Name { get; init; }
    public Vector3 LocalPosition { get; init; }
    public Quaternion LocalRotation { get; init; } = Quaternion.Identity;
    public Vector3 LocalScale { get; init; } = Vector3.One;
    public int MeshIndex { get; init; } = -1;
    public int SkinIndex { get; init; } = -1;

    /// <summary>Starting blend-shape weights (0 to 100) of this node's mesh, or null.</summary>
    public float[]? BlendShapeWeights { get; init; }

    public List<ModelNode> Children { get; } = new();

    /// <summary>The node's place in the file's node list.</summary>
    public int Index { get; init; }
}

/// <summary>A skin: the nodes that act as bones, in the order the mesh's joint indices use.</summary>
public sealed class ModelSkin
{
    public required int[] JointNodes { get; init; }
}

/// <summary>
/// A model read from a file: meshes with their submeshes' materials, skins, clips and the node
/// hierarchy. <see cref="Instantiate"/> turns it into scene objects; the meshes and materials are
/// shared by every instance (renderers copy materials on their own when asked for them).
/// </summary>
public sealed class ModelAsset
{
    public required string Name { get; init; }
    public required IReadOnlyList<Mesh> Meshes { get; init; }

    /// <summary>Per mesh, the material of each submesh.</summary>
    public required IReadOnlyList<Material[]> MeshMaterials { get; init; }

    public required IReadOnlyList<Material> Materials { get; init; }
    public required IReadOnlyList<ModelSkin> Skins { get; init; }

    /// <summary>Clips with curve paths relative to the object <see cref="Instantiate"/> returns.</summary>
    public required IReadOnlyList<AnimationClip> Clips { get; init; }

    public required IReadOnlyList<ModelNode> Roots { get; init; }

    public AnimationClip? FindClip(string name)
    {
        for (var i = 0; i < Clips.Count; i++)
        {
            if (string.Equals(Clips[i].Name, name, StringComparison.Ordinal))
            {
                return Clips[i];
            }
        }

        return null;
    }

    /// <summary>A controller with one layer "Base Layer" holding a state per clip, named as the clip.</summary>
    public AnimatorController CreateController(string? defaultState = null)
    {
        var controller = new AnimatorController(Name + " Controller");
        var layer = controller.AddLayer("Base Layer");
        for (var i = 0; i < Clips.Count; i++)
        {
            if (layer.FindState(Clips[i].Name) is null)
            {
                layer.AddState(Clips[i].Name, Clips[i]);
            }
        }

        layer.DefaultState = defaultState;
        return controller;
    }

    /// <summary>
    /// Builds the model under a new object named <paramref name="name"/> (the model's name by default):
    /// a child per root node, mesh nodes with a <see cref="MeshRenderer"/>, or a
    /// <see cref="SkinnedMeshRenderer"/> when skinned or shaped, bones bound to the built objects.
    /// </summary>
    public SceneObject Instantiate(Runtime runtime, string? name = null)
    {
        var root = new SceneObject(name ?? Name, runtime);
        var built = new Dictionary<int, SceneObject>();
        var pending = new List<(ModelNode Node, SceneObject Object)>();
        for (var i = 0; i < Roots.Count; i++)
        {
            Build(runtime, Roots[i], root, built, pending);
        }

        // Bones may sit anywhere in the tree, so renderers are set up once every node exists.
        foreach (var (node, obj) in pending)
        {
            var mesh = Meshes[node.MeshIndex];
            var materials = (Material[])MeshMaterials[node.MeshIndex].Clone();
            if (node.SkinIndex < 0 && mesh.BlendShapeCount == 0)
            {
                obj.AddComponent<MeshFilter>().Mesh = mesh;
                obj.AddComponent<MeshRenderer>().SharedMaterials = materials;
                continue;
            }

            var skinned = obj.AddComponent<SkinnedMeshRenderer>();
            skinned.SharedMesh = mesh;
            skinned.SharedMaterials = materials;
            if (node.SkinIndex >= 0)
            {
                var joints = Skins[node.SkinIndex].JointNodes;
                var bones = new Transform[joints.Length];
                for (var j = 0; j < joints.Length; j++)
                {
                    bones[j] = built.TryGetValue(joints[j], out var bone) ? bone.Transform : obj.Transform;
                }

                skinned.Bones = bones;
                skinned.RootBone = bones.Length > 0 ? bones[0] : null;
            }

            if (node.BlendShapeWeights is { } weights)
            {
                for (var w = 0; w < weights.Length; w++)
                {
                    skinned.SetBlendShapeWeight(w, weights[w]);
                }
            }
        }

        return root;
    }

    private static void Build(Runtime runtime, ModelNode node, SceneObject parent, Dictionary<int, SceneObject> built, List<(ModelNode, SceneObject)> pending)
    {
        var obj = new SceneObject(node.Name, runtime);
        obj.SetParent(parent, keepWorldPlacement: false);
        obj.Transform.LocalPosition = node.LocalPosition;
        obj.Transform.LocalRotation = node.LocalRotation;
        obj.Transform.LocalScale = node.LocalScale;
        built[node.Index] = obj;
        if (node.MeshIndex >= 0)
        {
            pending.Add((node, obj));
        }

        for (var i = 0; i < node.Children.Count; i++)
        {
            Build(runtime, node.Children[i], obj, built, pending);
        }
    }
}
