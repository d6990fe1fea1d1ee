/*
 * Tests the loader against the small arm model from TinyGltf, whose numbers are known exactly. The
 * first tests compare meshes, materials and clips with what the fixture wrote, and then an
 * instance is animated and its skinned vertex checked against a position worked out by hand. The
 * last ones feed the loader bytes that are not a model and many damaged copies of the fixture. The
 * fixture bytes are built once and shared, so a test that alters them must work on a copy.
 */
using System.Numerics;
using Janken.Engine.Animation;
using Janken.Engine.Rendering;
using Janken.Engine.Rendering.Models;

namespace Janken.Engine.Tests.Rendering.Models;

public class GltfLoaderTests
{
    private static readonly Lazy<byte[]> Fixture = new(TinyGltf.Build);

    [Fact]
    public void MeshesKeepTheirSubmeshesMaterialsSkinAndNamedMorphTargets()
    {
        var asset = GltfLoader.LoadGlb(Fixture.Value, "Arm");

        var mesh = Assert.Single(asset.Meshes);
        Assert.Equal("Body", mesh.Name);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(8, mesh.VertexCount); // each triangle list brings its own copy of the vertices
        Assert.Equal(0, mesh.GetBlendShapeIndex("Fcl_MTH_A"));
        // Index 3 lies in the first triangle's copy of the vertices, and the morph delta is there
        // even though that triangle doesn't use the vertex.
        Assert.Equal(new Vector3(0, 0.5f, 0), mesh.BlendShapes[0].DeltaVertices[3]);
        Assert.Equal(2, mesh.BindPoses.Length);
        Assert.NotNull(mesh.BoneWeights);
        Assert.Equal(1, mesh.BoneWeights![3].Bone0);

        var (skin, cloth) = (asset.MeshMaterials[0][0], asset.MeshMaterials[0][1]);
        Assert.Equal(("Skin", "Cloth"), (skin.Name, cloth.Name));
        Assert.True(skin.HasProperty("_Color"));
        Assert.False(skin.HasProperty("_BaseColor"));
        // Skin has no extras, so its "_Color" can only come from the glTF base colour, while
        // Cloth's "_BaseColor" can only come from its extras.
        Assert.Equal(new Color(1, 0.8f, 0.7f), skin.GetColor("_Color"));
        Assert.Equal(new Color(0.2f, 0.3f, 0.8f), cloth.GetColor("_Color"));
        Assert.Equal(new Color(0.9f, 0.9f, 1f), cloth.GetColor("_BaseColor"));
        Assert.Equal(CompareFunction.Always, cloth.DepthTest);
        Assert.Equal(Shaders.ToonLayered, cloth.ShaderName);
    }

    [Fact]
    public void AnimationsBecomeClipsWithPathsFromTheModelsRoot()
    {
        var asset = GltfLoader.LoadGlb(Fixture.Value, "Arm");

        var rock = asset.FindClip("Rock")!;
        var idle = asset.FindClip("Idle")!;
        // The length is the time of the last key. The fixture stores no loop flag, so the loader
        // has to settle Loop by itself.
        Assert.Equal((1f, false), (rock.Length, rock.Loop));
        Assert.Equal((2f, true), (idle.Length, idle.Loop));
        Assert.Contains(rock.Curves, c => c is { Path: "Armature/Hips/Hand", Target: CurveTarget.Rotation });
        var mouth = Assert.Single(rock.Curves, c => c.Target == CurveTarget.BlendShape);
        Assert.Equal(("Body", "Fcl_MTH_A"), (mouth.Path, mouth.Property));
        // glTF weights run from 0 to 1 and the engine's from 0 to 100, so the file's key of 1 at
        // one second reads as 100.
        Assert.Equal(100f, mouth.Sample(1).X, 3);
    }

    [Fact]
    public void AnInstanceIsAHierarchyWhoseAnimatorBendsTheSkinAndOpensTheMouth()
    {
        using var rig = new Rig();
        var asset = GltfLoader.LoadGlb(Fixture.Value, "Arm");
        var root = asset.Instantiate(rig.Runtime);
        var animator = root.AddComponent<Animator>();
        animator.Controller = asset.CreateController(defaultState: "Idle");

        var hand = root.FindChild("Armature/Hips/Hand")!;
        var renderer = root.FindChild("Body")!.GetComponent<SkinnedMeshRenderer>()!;
        // Bones must keep the order of the skin's joints, because the vertices refer to them by
        // index: 0 is the hips and 1 the hand.
        Assert.Equal([root.FindChild("Armature/Hips")!.Transform, hand.Transform], renderer.Bones);
        // The hips' (0, 1, 0) plus the hand's local (1, 0, 0).
        Assert.Equal(new Vector3(1, 1, 0), hand.Transform.Position);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(25f, renderer.GetBlendShapeWeight(0), 3); // the file's resting weight

        animator.Play("Rock", 0, 0f);
        // Half a second past Rock's one-second length, so its last keys hold: a quarter turn and a
        // fully open mouth.
        rig.Host.StepSeconds(1.5f);

        Assert.Equal(100f, renderer.GetBlendShapeWeight(renderer.GetBlendShapeIndex("Fcl_MTH_A")), 3);
        // Skinning has to run after the step so that the vertices reflect the new pose. The vertex
        // read next is index 4 + 3 = 7, vertex 3 in the second triangle's copy, the one its
        // triangle really uses.
        renderer.UpdateSkin();
        // Vertex 3 at (2, 1.5, 0) once lifted, one unit past the hand and 0.5 up: a quarter turn about
        // the hand at (1, 1, 0) puts it at (0.5, 2, 0).
        var tip = renderer.SkinnedVertices[TinyGltf.Positions.Length + 3];
        Assert.Equal(0.5f, tip.X, 3);
        Assert.Equal(2f, tip.Y, 3);
        Assert.Equal(0f, tip.Z, 3);
    }

    [Fact]
    public void AFileThatIsNoModelFailsWithItsName()
    {
        var error = Assert.Throws<ModelLoadException>(() => GltfLoader.LoadGlb([1, 2, 3, 4, 5, 6, 7, 8], "Broken"));

        Assert.Contains("'Broken'", error.Message);
    }
    /// <summary>
    /// The fixture cut short and with bytes of its JSON or its binary chunk changed: each either fails as a
    /// model error, or loads into a model whose instance animates and draws without a logged error.
    /// </summary>
    [Fact]
    public void ADamagedFileFailsAsAModelErrorOrLoadsIntoAModelThatPlaysAndDrawsCleanly()
    {
        var good = Fixture.Value;
        // A .glb has a 12-byte header, then the JSON chunk's length at 12, its type at 16 and its
        // text from 20. The binary chunk's own 8-byte header follows the text, so its data starts
        // at 28 + jsonLength.
        var jsonLength = BitConverter.ToInt32(good, 12);
        var damaged = new List<(string What, byte[] Bytes)>();
        // Steps of about a 97th of the file, starting with an empty one; Max keeps the step from
        // being zero, which would never end the loop.
        for (var cut = 0; cut < good.Length; cut += Math.Max(1, good.Length / 97))
        {
            damaged.Add(($"cut at {cut}", good[..cut]));
        }

        // Digits in the JSON become other digits (indices, counts, offsets, accessor sizes); binary bytes are flipped.
        var random = new Random(3);
        // Only tries that land on a digit give a file, so fewer than 300 are added. The new digit
        // may equal the old one, which leaves a valid file. The fixed seed makes a failure
        // repeatable.
        for (var i = 0; i < 300; i++)
        {
            var bytes = (byte[])good.Clone();
            var at = 20 + random.Next(jsonLength);
            if (bytes[at] is >= (byte)'0' and <= (byte)'9')
            {
                bytes[at] = (byte)('0' + random.Next(10));
                damaged.Add(($"digit at {at}", bytes));
            }
        }

        for (var i = 0; i < 100; i++)
        {
            var bytes = (byte[])good.Clone();
            var at = 28 + jsonLength + random.Next(bytes.Length - 28 - jsonLength);
            bytes[at] ^= (byte)(1 << random.Next(8));
            damaged.Add(($"bit at {at}", bytes));
        }

        var (loaded, refused) = (0, 0);
        foreach (var (what, bytes) in damaged)
        {
            ModelAsset asset;
            try
            {
                // Only ModelLoadException counts as a refusal; another exception type escapes and
                // fails the test.
                asset = GltfLoader.LoadGlb(bytes, "Damaged");
                loaded++;
            }
            catch (ModelLoadException)
            {
                refused++;
                continue;
            }

            using var rig = new Rig();
            new SceneObject("Main Camera", rig.Runtime) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            var root = asset.Instantiate(rig.Runtime);
            var animator = root.AddComponent<Animator>();
            animator.Controller = asset.CreateController();
            foreach (var clip in asset.Clips)
            {
                try
                {
                    // The 0.3 s fade ends within the 0.5 s step below, so each playable clip is
                    // seen both blended and alone.
                    animator.CrossFade(clip.Name, 0.3f, 0);
                }
                catch (AnimatorException)
                {
                    // a clip the controller could not take is a state that cannot be played
                }

                rig.Host.StepSeconds(0.5f);
            }

            // Trouble while animating or drawing is looked for in the rig's log, and the message
            // names the cut, digit or bit so that the case can be rebuilt.
            Assert.True(rig.Log.Entries.All(e => e.Level != LogLevel.Error), $"{what}: {string.Join(" | ", rig.Log.Messages(LogLevel.Error))}");
        }

        Assert.True(loaded > 0 && refused > 0, $"{loaded} loaded, {refused} refused"); // both ways were tried
    }
}
