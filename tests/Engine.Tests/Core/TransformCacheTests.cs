/*
 * Checks the cached world matrices of Transform against a slow reference. Expected multiplies the
 * live local matrices up the parent chain and so does not depend on the cache, and AssertNear
 * compares the two element by element. One test fills the caches, makes a single change somewhere
 * in a chain of three objects and compares again. The other counts recomputations through
 * WorldVersion on a chain of six.
 */
using System.Numerics;

namespace Janken.Engine.Tests.Core;

public class TransformCacheTests
{
    private static Matrix4x4 Expected(Transform t)
    {
        // System.Numerics uses row vectors, so the local matrix comes first and each ancestor is
        // multiplied on the right; the other order would apply the root's placement before the
        // leaf's.
        var m = t.LocalMatrix;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            m *= p.LocalMatrix;
        }

        return m;
    }

    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                Assert.Equal(expected[r, c], actual[r, c], 4);
            }
        }
    }

    [Theory]
    [InlineData("root moved")]
    [InlineData("middle turned")]
    [InlineData("middle scaled")]
    [InlineData("middle reparented without keeping its placement")]
    [InlineData("middle moved to the scene root")]
    [InlineData("leaf moved")]
    public void TheCachedWorldMatrixFollowsAChangeAnywhereAbove(string change)
    {
        using var rig = new Rig();
        var root = new SceneObject("Root", rig.Runtime);
        var other = new SceneObject("Other", rig.Runtime);
        var middle = new SceneObject("Middle", rig.Runtime);
        var leaf = new SceneObject("Leaf", rig.Runtime);
        middle.SetParent(root);
        leaf.SetParent(middle);
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        middle.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        other.Transform.LocalPosition = new Vector3(-5, 0, 0);
        // Without this read the matrices could be computed for the first time after the change,
        // and a missed invalidation would go unnoticed.
        _ = leaf.Transform.LocalToWorld; // fill every cache first

        switch (change)
        {
            case "root moved": root.Transform.LocalPosition = new Vector3(4, 0, 0); break;
            case "middle turned": middle.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 1.2f, 0); break;
            case "middle scaled": middle.Transform.LocalScale = new Vector3(2, 2, 2); break;
            case "middle reparented without keeping its placement": middle.SetParent(other, keepWorldPlacement: false); break;
            case "middle moved to the scene root": middle.SetParent(null, keepWorldPlacement: false); break;
            case "leaf moved": leaf.Transform.LocalPosition = new Vector3(0, 0, 7); break;
        }

        AssertNear(Expected(leaf.Transform), leaf.Transform.LocalToWorld);
        Assert.Equal(Expected(leaf.Transform).Translation.X, leaf.Transform.Position.X, 4);
    }

    [Fact]
    public void ReadingAnUnchangedChainRecomputesNothingAndAMoveRecomputesOnlyBelowIt()
    {
        using var rig = new Rig();
        var chain = new SceneObject[6];
        for (var i = 0; i < chain.Length; i++)
        {
            chain[i] = new SceneObject($"Bone{i}", rig.Runtime);
            chain[i].Transform.LocalPosition = new Vector3(0, 1, 0);
            if (i > 0)
            {
                // Keeping the local offset of (0, 1, 0) under the new parent puts Bone i at height
                // i + 1.
                chain[i].SetParent(chain[i - 1], keepWorldPlacement: false);
            }
        }

        var versions = new int[chain.Length];
        for (var i = 0; i < chain.Length; i++)
        {
            versions[i] = chain[i].Transform.WorldVersion;
        }

        for (var i = 0; i < chain.Length; i++)
        {
            _ = chain[^1].Transform.LocalToWorld;
            Assert.Equal(versions[i], chain[i].Transform.WorldVersion);
        }

        chain[3].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        _ = chain[^1].Transform.Position;
        _ = chain[^1].Transform.Position;
        for (var i = 0; i < chain.Length; i++)
        {
            // Bones 0 to 2 lie above the turned one and keep their version. Bones 3 to 5 go up by
            // exactly one, although the position was read twice.
            Assert.Equal(i < 3 ? versions[i] : versions[i] + 1, chain[i].Transform.WorldVersion);
        }

        var leaf = chain[^1].Transform.Position;
        // Bone3 stays at height 4. The two offsets below it turn by 0.5 rad about Z, each becoming
        // (-sin 0.5, cos 0.5), so the leaf ends near (-0.959, 5.755).
        Assert.Equal(-2 * MathF.Sin(0.5f), leaf.X, 4);
        Assert.Equal(4 + (2 * MathF.Cos(0.5f)), leaf.Y, 4);
    }
}
