/*
 * Checks how a skinned mesh renderer bends its mesh: blend shapes are added by weight, bones carry
 * the vertices, and the result is in the renderer's own space. The tests start from Arm, whose
 * bones stand in their bind pose, so the first skin equals the mesh as built. Most then change a
 * bone or a weight, call UpdateSkin and read the skinned arrays; UpdateSkin returns true only when
 * it had to bend the mesh again. One test lets the rig step instead, to follow the bent mesh into
 * the frame, where draws hold a copy and a version number.
 */
using System.Numerics;
using Janken.Engine.Rendering;

namespace Janken.Engine.Tests.Rendering;

public class SkinnedMeshRendererTests
{
    /// <summary>
    /// A two-bone arm: vertex 0 on the shoulder, 1 on the hand (a mouth shape lifts it), 2 shared half and
    /// half one unit past the hand, 3 weighted to nothing.
    /// </summary>
    private static (SkinnedMeshRenderer Renderer, SceneObject Shoulder, SceneObject Hand) Arm(Rig rig)
    {
        var root = new SceneObject("Character", rig.Runtime);
        var shoulder = new SceneObject("Shoulder", rig.Runtime);
        var hand = new SceneObject("Hand", rig.Runtime);
        shoulder.SetParent(root);
        hand.SetParent(shoulder);
        hand.Transform.LocalPosition = new Vector3(1, 0, 0);

        var mesh = new Mesh("Arm")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(5, 5, 5)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        };
        mesh.SetIndices([0, 1, 2, 0, 2, 3]);
        // The third weight reads as bones 0 and 1 with 0.5 each. The default value has four zero
        // weights, which makes vertex 3 the unweighted one.
        mesh.BoneWeights = [BoneWeight.Single(0), BoneWeight.Single(1), new BoneWeight(0, 1, 0, 0, 0.5f, 0.5f, 0, 0), default];
        // A bind pose takes a vertex from mesh space into its bone's space. The hand rests at X =
        // 1, so its pose subtracts 1 and vertex 1 lands on the hand's origin.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(-1, 0, 0)];
        // A shape holds one offset per vertex; this one lifts vertex 1 by 0.5 at full weight.
        mesh.AddBlendShape(new BlendShape("Fcl_MTH_A", [Vector3.Zero, new(0, 0.5f, 0), Vector3.Zero, Vector3.Zero]));
        // Moves nothing; it gives the mesh a second index to look up and set.
        mesh.AddBlendShape(new BlendShape("Fcl_EYE_Close", [Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero]));

        var body = new SceneObject("Body", rig.Runtime);
        body.SetParent(root);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        // The order must match BindPoses and the bone indices in the weights: 0 is the shoulder, 1
        // the hand.
        renderer.Bones = [shoulder.Transform, hand.Transform];
        return (renderer, shoulder, hand);
    }

    /// <summary>
    /// An index is the position in which the shape was added. A different case or an empty name
    /// finds nothing and gives -1.
    /// </summary>
    [Theory]
    [InlineData("Fcl_MTH_A", 0)]
    [InlineData("Fcl_EYE_Close", 1)]
    [InlineData("fcl_mth_a", -1)]
    [InlineData("", -1)]
    public void BlendShapesAreFoundByTheirExactName(string name, int expected)
    {
        using var rig = new Rig();
        var (renderer, _, _) = Arm(rig);

        Assert.Equal(expected, renderer.GetBlendShapeIndex(name));
    }

    [Fact]
    public void WeightsAreClampedToZeroToAHundredAndIndicesOutsideTheMeshAreIgnored()
    {
        using var rig = new Rig();
        var (renderer, _, _) = Arm(rig);
        // A renderer without a mesh has no shapes, so setting a weight does nothing, a lookup
        // gives -1 and a read gives 0.
        var none = new SceneObject("Empty", rig.Runtime).AddComponent<SkinnedMeshRenderer>();

        renderer.SetBlendShapeWeight(0, 140);
        renderer.SetBlendShapeWeight(1, -3);
        renderer.SetBlendShapeWeight(7, 50);
        renderer.SetBlendShapeWeight(-1, 50);
        none.SetBlendShapeWeight(0, 50);

        Assert.Equal((100f, 0f, 0f), (renderer.GetBlendShapeWeight(0), renderer.GetBlendShapeWeight(1), renderer.GetBlendShapeWeight(7)));
        Assert.Equal(-1, none.GetBlendShapeIndex("Fcl_MTH_A"));
        Assert.Equal(0f, none.GetBlendShapeWeight(0));
    }

    [Fact]
    public void SkinningBendsVerticesWithTheirBonesAndAddsBlendShapesByWeight()
    {
        using var rig = new Rig();
        var (renderer, shoulder, _) = Arm(rig);

        // The first call has nothing to reuse and must bend, even though the bones are still in
        // their bind pose.
        Assert.True(renderer.UpdateSkin());
        Assert.Equal(new Vector3(1, 0, 0), renderer.SkinnedVertices[1]);
        Assert.False(renderer.UpdateSkin()); // nothing moved

        // Weights run from 0 to 100, so 50 adds half of the 0.5 lift, which is 0.25.
        renderer.SetBlendShapeWeight(renderer.GetBlendShapeIndex("Fcl_MTH_A"), 50);
        Assert.True(renderer.UpdateSkin());
        Assert.Equal(0.25f, renderer.SkinnedVertices[1].Y, 5);

        // A quarter turn of the shoulder about Z carries the hand vertex (and its lifted offset) up.
        shoulder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.True(renderer.UpdateSkin());
        // The shape is applied before the bones: the lifted vertex (1, 0.25, 0) turns by 90° about
        // Z, which maps (x, y) to (-y, x) and gives (-0.25, 1, 0). The normal turns along, from
        // (0, 1, 0) to (-1, 0, 0).
        var hand = renderer.SkinnedVertices[1];
        Assert.Equal(-0.25f, hand.X, 5);
        Assert.Equal(1f, hand.Y, 5);
        Assert.Equal(Vector3.Zero, renderer.SkinnedVertices[0]);
        Assert.Equal(-1f, renderer.SkinnedNormals[1].X, 5);
    }

    [Fact]
    public void AVertexSharedByTwoBonesGoesHalfWayAndAnUnweightedOneStaysPut()
    {
        using var rig = new Rig();
        var (renderer, _, hand) = Arm(rig);

        hand.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        renderer.UpdateSkin();

        // The shoulder keeps vertex 2 at (2, 0, 0); the turned hand would carry it to (1, 1, 0).
        var shared = renderer.SkinnedVertices[2];
        // Equal weights give the midpoint of the two positions: (2 + 1) / 2 = 1.5 and (0 + 1) / 2
        // = 0.5.
        Assert.Equal(1.5f, shared.X, 5);
        Assert.Equal(0.5f, shared.Y, 5);
        // With no weight at all the vertex keeps its mesh position; a plain weighted sum would
        // have put it at the origin.
        Assert.Equal(new Vector3(5, 5, 5), renderer.SkinnedVertices[3]);
    }

    [Fact]
    public void ReplacingTheMeshsVerticesWithFewerLeavesItsOldShapesOutInsteadOfFailing()
    {
        using var rig = new Rig();
        var (renderer, _, _) = Arm(rig);
        renderer.SetBlendShapeWeight(0, 100);
        // The shape still has four offsets for what are now two vertices. At weight 100 it would
        // lift vertex 1 to Y = 0.5, so the expected Y of 0 shows that it was left out whole.
        renderer.SharedMesh!.Vertices = [Vector3.Zero, Vector3.UnitX];

        Assert.True(renderer.UpdateSkin());
        Assert.Equal(2, renderer.SkinnedVertices.Length);
        Assert.Equal(new Vector3(1, 0, 0), renderer.SkinnedVertices[1]);
    }

    [Fact]
    public void TheFramesDrawsCarryACopyOfTheBentMeshBentOnceForEveryCameraAndAgainOnlyWhenSomethingMoves()
    {
        using var rig = new Rig();
        var (renderer, shoulder, _) = Arm(rig);
        renderer.SharedMaterial = new Material(Shaders.Toon);
        new SceneObject("Left", rig.Runtime).AddComponent<Camera>();
        new SceneObject("Right", rig.Runtime).AddComponent<Camera>();
        shoulder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        rig.Step();

        var frame = RenderWorld.Of(rig.Runtime).Frame;
        var draws = frame.AllDraws;
        Assert.Equal(2, draws.Length);
        Assert.True(draws[0].IsSkinned);
        Assert.Equal(draws[0].SkinVersion, draws[1].SkinVersion);
        Assert.Equal(draws[0].SkinStart, draws[1].SkinStart); // one copy for both cameras
        Assert.Equal(1f, frame.SkinnedPositionsOf(draws[1])[1].Y, 5); // the hand vertex, carried up by the turn
        var version = draws[0].SkinVersion;
        Assert.False(renderer.UpdateSkin()); // the draw phase bent it already

        // The frame keeps its copy while the renderer bends anew for the next one.
        shoulder.Transform.LocalRotation = Quaternion.Identity;
        Assert.True(renderer.UpdateSkin());
        Assert.Equal(1f, frame.SkinnedPositionsOf(frame.AllDraws[1])[1].Y, 5);

        // This step records the straightened arm. The one after it changes nothing, so the version
        // must stay as it is.
        rig.Step();
        version = RenderWorld.Of(rig.Runtime).Frame.AllDraws[0].SkinVersion;
        rig.Step();
        Assert.Equal(version, RenderWorld.Of(rig.Runtime).Frame.AllDraws[0].SkinVersion);

        // A weight change alone, with no bone moved, must also count as a change and raise the
        // version.
        renderer.SetBlendShapeWeight(0, 100);
        rig.Step();
        Assert.True(RenderWorld.Of(rig.Runtime).Frame.AllDraws[0].SkinVersion > version);
    }

    /// <summary>
    /// Moving only the renderer leaves the skin where the bones are in the world, so the
    /// coordinates shift the opposite way in the renderer's space.
    /// </summary>
    [Fact]
    public void SkinnedVerticesAreInTheRenderersOwnSpace()
    {
        using var rig = new Rig();
        var (renderer, _, _) = Arm(rig);
        renderer.Transform.LocalPosition = new Vector3(0, 0, 5); // the mesh object sits away from the bones

        renderer.UpdateSkin();

        // The hand bone is at world (1, 0, 0): in the renderer's space that is (1, 0, −5).
        Assert.Equal(new Vector3(1, 0, -5), renderer.SkinnedVertices[1]);
    }
}
