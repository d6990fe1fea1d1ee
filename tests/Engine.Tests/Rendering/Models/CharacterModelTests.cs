/*
 * Checks the shipped character file, mina.glb, by loading it with the real loader and looking at
 * the result. The model is read once, on first use, and both tests share that asset, while
 * FingerBends builds its own rig and instance for each call. FingerBends plays a hand clip past
 * its end and measures the finger joints, and the theory compares those angles with its limits.
 */
using System.Numerics;
using Janken.Engine.Animation;
using Janken.Engine.Rendering;
using Janken.Engine.Rendering.Models;

namespace Janken.Engine.Tests.Rendering.Models;

/// <summary>The character the game ships, read as the game reads it.</summary>
public class CharacterModelTests
{
    /// <summary>
    /// The path starts at the test's output folder, so the model has to be copied there by the
    /// build.
    /// </summary>
    private static readonly Lazy<ModelAsset> Mina = new(() => GltfLoader.Load(Path.Combine(AppContext.BaseDirectory, "Models", "mina.glb")));

    [Fact]
    public void TheCharacterHasItsMouthShapeItsFourClipsAndBothKindsOfColourMaterial()
    {
        var asset = Mina.Value;

        Assert.Contains(asset.Meshes, m => m.GetBlendShapeIndex("Fcl_MTH_A") >= 0);
        foreach (var (clip, loops) in new[] { ("Idle", true), ("Rock", false), ("Paper", false), ("Scissors", false) })
        {
            var found = asset.FindClip(clip);
            Assert.NotNull(found);
            Assert.Equal(loops, found.Loop);
            Assert.True(found.Length > 0);
        }

        Assert.Contains(asset.Materials, m => m.HasProperty("_Color") && !m.HasProperty("_BaseColor"));
        Assert.Contains(asset.Materials, m => m.HasProperty("_Color") && m.HasProperty("_BaseColor"));
    }

    /// <summary>How far each finger's first joint is bent at the end of a hand clip, in degrees.</summary>
    private static Dictionary<string, float> FingerBends(string clip)
    {
        using var rig = new Rig();
        var root = Mina.Value.Instantiate(rig.Runtime);
        var animator = root.AddComponent<Animator>();
        animator.Controller = Mina.Value.CreateController("Idle");
        animator.Play(clip, 0, 0f);
        // The extra half second carries the animator past the last key. This relies on the hand
        // clips not looping, or the pose read would come from early in the next round.
        rig.Host.StepSeconds(Mina.Value.FindClip(clip)!.Length + 0.5f);

        var hand = root.GetComponentsInChildren<SkinnedMeshRenderer>()[0].Bones.First(b => b.Object.Name == "RightHand");
        var bends = new Dictionary<string, float>();
        foreach (var finger in new[] { "Thumb", "Index", "Middle", "Ring", "Little" })
        {
            var joint = hand.Object.FindChild($"Right{finger}Proximal")!.Transform;
            var q = joint.LocalRotation;
            // A unit quaternion's W is the cosine of half its angle, so W = 0.924 gives 2 × 22.5 =
            // 45 degrees. Abs treats q and -q as the one rotation they are, and the clamp stops a
            // rounding error above 1 from becoming NaN.
            bends[finger] = 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;
        }

        return bends;
    }

    [Theory]
    [InlineData("Rock", "Index,Middle,Ring,Little", "")]
    [InlineData("Paper", "", "Index,Middle,Ring,Little")]
    [InlineData("Scissors", "Ring,Little", "Index,Middle")]
    public void EachHandClipEndsWithItsFingersCurledOrStraight(string clip, string curled, string straight)
    {
        var bends = FingerBends(clip);

        // An empty list must yield no names; without RemoveEmptyEntries it would yield one empty
        // name, which the dictionary lookup rejects.
        foreach (var finger in curled.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.True(bends[finger] > 45f, $"{clip}: {finger} bent {bends[finger]:0}°");
        }

        foreach (var finger in straight.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.True(bends[finger] < 20f, $"{clip}: {finger} bent {bends[finger]:0}°");
        }
    }
}
