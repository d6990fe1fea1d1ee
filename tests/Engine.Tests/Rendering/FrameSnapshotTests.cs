/*
 * Checks that what a step leaves in Runtime.Frame is a snapshot: cameras, skinned vertices and UI
 * commands keep the values they had when drawn, whatever happens to the live objects afterwards.
 * The tests build a small scene, step it, change it and then read Frame.Scene, Frame.Ui or
 * Frame.Released. Others follow a camera that goes away during a frame, a renderer that throws
 * while being drawn, and the list of released graphics.
 */
using System.Numerics;
using Janken.Engine.Rendering;
using Janken.Engine.Tests.UI;
using Janken.Engine.UI;

namespace Janken.Engine.Tests.Rendering;

public class FrameSnapshotTests
{
    private static Camera AddCamera(Rig rig, string name, float depth, Action<Camera>? setup = null)
    {
        var camera = new SceneObject(name, rig.Runtime).AddComponent<Camera>();
        camera.Depth = depth;
        setup?.Invoke(camera);
        return camera;
    }

    private static List<string> ViewNames(Rig rig)
    {
        var names = new List<string>();
        foreach (var view in rig.Runtime.Frame.Scene.Cameras)
        {
            names.Add(view.Name);
        }

        return names;
    }

    [Fact]
    public void TheDrawPhaseCopiesEachCameraSoLaterChangesDoNotReachTheFrame()
    {
        using var rig = new Rig();
        var camera = AddCamera(rig, "Main", 0, c => c.ClearColor = Color.Green);
        var texture = new RenderTexture(256, 128);
        camera.TargetTexture = texture;
        rig.Step();

        camera.ClearColor = Color.Blue;
        camera.Transform.Position = new Vector3(0, 0, 10);
        camera.CullingMask = 0;

        var view = rig.Runtime.Frame.Scene.Cameras[0];
        Assert.Equal((Color.Green, -1), (view.ClearColor, view.CullingMask));
        // The camera stood unrotated at the origin when the frame was drawn, so the view looks
        // down negative Z and the later move to z = 10 must not show.
        Assert.Equal(Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY), view.View);
        // The target is kept by reference: the frame points at the same texture object, not at a
        // copy.
        Assert.Same(texture, view.Target);
        Assert.Equal(rig.Runtime.Time.FrameCount, rig.Runtime.Frame.Frame);
    }

    public enum Gone
    {
        Disabled,
        ObjectInactive,
        DestroyedAtOnce,
        DestroyLaterInTheFrame,
        DestroyedObjectLaterInTheFrame,
    }

    // Deferred destroys run after drawing, so a camera asked to go during the frame still shows in it.
    [Theory]
    [InlineData(Gone.Disabled, false)]
    [InlineData(Gone.ObjectInactive, false)]
    [InlineData(Gone.DestroyedAtOnce, false)]
    [InlineData(Gone.DestroyLaterInTheFrame, true)]
    [InlineData(Gone.DestroyedObjectLaterInTheFrame, true)]
    public void ACameraGoneDuringTheFrameIsInThatFramesSnapshotOnlyWhenItsDestroyIsDeferred(Gone how, bool inThisFrame)
    {
        using var rig = new Rig();
        var stays = AddCamera(rig, "Stays", 0);
        var goes = AddCamera(rig, "Goes", 1);
        rig.Add<Recording>("Killer", r => r.OnFrameDo = _ =>
        {
            // Acts in the second frame only, so the first step gives a baseline with both cameras.
            if (rig.Runtime.Time.FrameCount != 2)
            {
                return;
            }

            switch (how)
            {
                case Gone.Disabled: goes.Enabled = false; break;
                case Gone.ObjectInactive: goes.Object.SetActive(false); break;
                case Gone.DestroyedAtOnce: SceneObject.DestroyImmediate(goes); break;
                case Gone.DestroyLaterInTheFrame: SceneObject.Destroy(goes); break;
                case Gone.DestroyedObjectLaterInTheFrame: SceneObject.Destroy(goes.Object); break;
            }
        });
        rig.Step();
        Assert.Equal(["Stays", "Goes"], ViewNames(rig));

        rig.Step();
        Assert.Equal(inThisFrame ? ["Stays", "Goes"] : ["Stays"], ViewNames(rig));

        // By the third frame the deferred destroys have been carried out, so all five cases agree.
        rig.Step();
        Assert.Equal(["Stays"], ViewNames(rig));
        Assert.True(stays.IsActiveAndEnabled);
    }

    private static MeshRenderer AddRenderer(Rig rig, string name, int layer, Material material)
    {
        var obj = new SceneObject(name, rig.Runtime) { Layer = layer };
        obj.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube(name);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    [Fact]
    public void ASkinnedMeshIsBentOnceAFrameAndTheFrameKeepsItsOwnCopyForEveryCamera()
    {
        using var rig = new Rig();
        AddCamera(rig, "Left", 0);
        AddCamera(rig, "Right", 1);
        var mesh = Mesh.CreateQuad("Arm");
        // Every vertex follows bone 0 alone, and the bind pose is the identity, so moving the bone
        // shifts the whole mesh by the same amount.
        mesh.BoneWeights = Enumerable.Repeat(BoneWeight.Single(0), mesh.VertexCount).ToArray();
        mesh.BindPoses = [Matrix4x4.Identity];
        var bone = new SceneObject("Bone", rig.Runtime);
        var skinned = new SceneObject("Body", rig.Runtime).AddComponent<SkinnedMeshRenderer>();
        (skinned.SharedMesh, skinned.Bones, skinned.SharedMaterial) = (mesh, [bone.Transform], new Material(Shaders.Toon));
        bone.Transform.Position = new Vector3(2, 0, 0);

        rig.Step();
        var bentOnce = skinned.SkinVersion;
        bone.Transform.Position = Vector3.Zero;
        // Bends the live mesh again with the bone back at the origin. The frame must still hold
        // the positions shifted by 2, which it can only do with a copy.
        skinned.UpdateSkin();

        var scene = rig.Runtime.Frame.Scene;
        var left = scene.DrawsOf(scene.Cameras[0])[0];
        var right = scene.DrawsOf(scene.Cameras[1])[0];
        Assert.Equal((skinned.Handle, "Body", true), (left.Renderer, left.Name, left.IsSkinned));
        // Both draws name the same range of vertices and the same version, so the second camera
        // reuses the skinning done for the first.
        Assert.Equal((left.SkinStart, left.SkinCount, bentOnce), (right.SkinStart, right.SkinCount, right.SkinVersion));
        Assert.Equal(mesh.Vertices.Select(v => v + new Vector3(2, 0, 0)), scene.SkinnedPositionsOf(left).ToArray());
        // One mesh's worth of vertices for two cameras; a copy per camera would double it.
        Assert.Equal(mesh.VertexCount, scene.SkinVertexCount);

        // The scene variable was taken before this step and shows the new frame after it, so a
        // step refills the same object. Whatever a test wants to compare across steps has to be
        // read out first, as bentOnce is.
        rig.Step();
        Assert.NotEqual(bentOnce, scene.DrawsOf(scene.Cameras[0])[0].SkinVersion);
        Assert.Equal(mesh.Vertices, scene.SkinnedPositionsOf(scene.DrawsOf(scene.Cameras[0])[0]).ToArray());
    }

    [Fact]
    public void ARendererThatThrowsIsLoggedByNameAndTheOthersStillDraw()
    {
        using var rig = new Rig();
        AddCamera(rig, "Main", 0);
        var broken = new SceneObject("Broken", rig.Runtime).AddComponent<ThrowingRenderer>();
        // With a material and a mesh in place, the renderer gets as far as its matrix, and that is
        // where it throws.
        broken.SharedMaterial = new Material(Shaders.Toon);
        AddRenderer(rig, "Fine", 0, new Material(Shaders.Toon));

        rig.Step();

        var scene = rig.Runtime.Frame.Scene;
        var draws = scene.DrawsOf(scene.Cameras[0]);
        Assert.Equal(["Fine"], draws.ToArray().Select(d => d.Name));
        // The failure does not cost the frame: it is still published as number 1.
        Assert.Equal(1, rig.Runtime.Frame.Frame);
        Assert.Contains(rig.Log.Messages(LogLevel.Error), m => m.Contains("ThrowingRenderer (draw) on \"Broken\"", StringComparison.Ordinal));
    }

    [Fact]
    public void UiCommandsCarryHandlesAndTheContentTheyShowNotTheElement()
    {
        using var ui = new UiFixture();
        var label = ui.Element("Title", ui.Canvas, Vector2.Zero, Vector2.One).AddComponent<Label>();
        (label.Text, label.FontSize, label.Alignment) = ("じゃんけん", 32, TextAlignment.MiddleCenter);
        var image = ui.Element("Picture", ui.Canvas, Vector2.Zero, Vector2.One).AddComponent<Image>();
        image.Sprite = new Sprite("hands.png", 0, 0, 16, 16);
        ui.Host.Step();

        // Both live elements change after the step, so the commands below must answer from what
        // they stored.
        label.Text = "あいこ";
        image.Sprite = null;

        var commands = ui.Runtime.Frame.Ui.Commands;
        Assert.Equal(2, commands.Length);
        Assert.Equal((label.Handle, DrawKind.Text, "じゃんけん", 32, TextAlignment.MiddleCenter), (commands[0].Handle, commands[0].Kind, commands[0].Text, commands[0].FontSize, commands[0].Alignment));
        // The new text raised the label's version, while the command keeps the version it was
        // drawn with. The difference tells a reader that the element has changed since.
        Assert.NotEqual(label.Version, commands[0].Version);
        Assert.Equal((image.Handle, DrawKind.Sprite, "hands.png"), (commands[1].Handle, commands[1].Kind, commands[1].Sprite?.TexturePath));
        Assert.NotEqual(label.Handle, image.Handle);
    }

    [Fact]
    public void AGraphicDestroyedIsListedAsReleasedInTheNextSnapshotOnly()
    {
        using var ui = new UiFixture();
        var label = ui.Element("Score", ui.Canvas, Vector2.Zero, Vector2.One).AddComponent<Label>();
        label.Text = "1 - 0";
        ui.Host.Step();
        Assert.True(ui.Runtime.Frame.Released.IsEmpty);

        SceneObject.Destroy(label.Object);
        ui.Host.Step();
        // The destroy was asked for between steps but is carried out after this step's drawing.
        // The label is therefore drawn once more and is not yet released.
        Assert.True(ui.Runtime.Frame.Released.IsEmpty);
        Assert.Equal(1, ui.Runtime.Frame.Ui.Count);

        ui.Host.Step();
        Assert.Equal([label.Handle], ui.Runtime.Frame.Released.ToArray());
        Assert.Equal(0, ui.Runtime.Frame.Ui.Count);

        // A handle is listed for one snapshot only, so a reader that skips a frame misses the
        // release.
        ui.Host.Step();
        Assert.True(ui.Runtime.Frame.Released.IsEmpty);
    }

    /// <summary>Its mesh is there, its matrix cannot be had.</summary>
    private sealed class ThrowingRenderer : Renderer
    {
        private readonly Mesh mesh = Mesh.CreateCube("Broken");

        public override Mesh? RenderMesh => mesh;

        public override Matrix4x4 DrawMatrix => throw new InvalidOperationException("no matrix");
    }
}
