/*
 * Checks that a step skins a mesh only when a camera shows its layer and something has moved. The
 * test hangs a triangle on one bone, moves the bone between steps and compares SkinVersion, which
 * rises when the mesh is bent.
 */
using System.Numerics;
using Janken.Engine.Rendering;

namespace Janken.Engine.Tests.Rendering;

/// <summary>Skinned meshes are bent in the draw phase, so whatever presents the frame only reads them.</summary>
public class DrawPhaseSkinningTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AStepBendsASkinnedMeshACameraShowsAndLeavesOneNoCameraShows(bool shown, bool bent)
    {
        using var rig = new Rig();
        var camera = new SceneObject("Main Camera", rig.Runtime).AddComponent<Camera>();
        var bone = new SceneObject("Bone", rig.Runtime);
        var body = new SceneObject("Body", rig.Runtime) { Layer = 4 };
        var mesh = new Mesh("Quad") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        mesh.SetIndices([0, 1, 2]);
        mesh.BoneWeights = [BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(0)];
        mesh.BindPoses = [Matrix4x4.Identity];
        var skinned = body.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        skinned.SharedMaterial = new Material(Shaders.Toon);
        skinned.Bones = [bone.Transform];
        // A mask of -1 has every bit set; ~(1 << 4) clears bit 4 alone, which is the body's layer.
        camera.CullingMask = shown ? -1 : ~(1 << 4);

        rig.Step();
        var version = skinned.SkinVersion;
        bone.Transform.LocalPosition = new Vector3(0, 2, 0);
        rig.Step();

        Assert.Equal(bent, skinned.SkinVersion > version);
        if (bent)
        {
            // Vertex 1 rests at (1, 0, 0) and its only bone moved up by 2, giving (1, 2, 0).
            Assert.Equal(new Vector3(1, 2, 0), skinned.SkinnedVertices[1]);
        }

        // Nothing moved: the next step does not bend it again.
        var settled = skinned.SkinVersion;
        rig.Step();
        Assert.Equal(settled, skinned.SkinVersion);
    }
}
