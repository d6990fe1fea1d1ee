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

    private static List<string> ViewNames(Rig rig, params Camera[] cameras)
    {
        var names = new List<string>();
        foreach (var view in rig.Runtime.Frame.Views)
        {
            names.Add(Array.Find(cameras, c => c.Handle == view.Camera)?.Name ?? "?");
        }

        return names;
    }

    [Fact]
    public void ViewsAreInDepthOrderWithTiesInHierarchyOrderAndCarryEachCamerasSettings()
    {
        using var rig = new Rig();
        rig.Runtime.Input.SetScreenSize(800, 400);
        var front = AddCamera(rig, "Front", 5, c => (c.ClearsScreen, c.CullingMask) = (false, 1 << 3));
        var back = AddCamera(rig, "Back", -1, c => c.ClearColor = Color.Red);
        var tieFirst = AddCamera(rig, "TieFirst", 2);
        var tieSecond = AddCamera(rig, "TieSecond", 2, c => c.Viewport = new ViewportRect(0.5f, 0, 0.5f, 0.5f));
        front.Transform.Position = new Vector3(1, 2, 3);

        rig.Step();

        Assert.Equal(["Back", "TieFirst", "TieSecond", "Front"], ViewNames(rig, front, back, tieFirst, tieSecond));
        var views = rig.Runtime.Frame.Views;
        Assert.Equal((Color.Red, true), (views[0].ClearColor, views[0].ClearsScreen));
        Assert.Equal((false, 1 << 3), (views[3].ClearsScreen, views[3].CullingMask));
        Assert.Equal(new ScreenRect(0, 0, 800, 400), views[0].Viewport);
        Assert.Equal(new ScreenRect(400, 0, 400, 200), views[2].Viewport);
        Assert.Equal(front.ViewMatrix, views[3].View);
        Assert.Equal(front.ProjectionMatrix(2f), views[3].Projection);
        Assert.True(views[0].Target.IsScreen);
    }

    [Fact]
    public void AViewIsACopyThatLaterChangesToTheCameraDoNotReach()
    {
        using var rig = new Rig();
        var camera = AddCamera(rig, "Main", 0, c => c.ClearColor = Color.Green);
        rig.Step();

        camera.ClearColor = Color.Blue;
        camera.Transform.Position = new Vector3(0, 0, 10);

        Assert.Equal(Color.Green, rig.Runtime.Frame.Views[0].ClearColor);
        Assert.Equal(Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY), rig.Runtime.Frame.Views[0].View);
    }

    [Fact]
    public void ACameraDrawingIntoATextureGetsThatTargetAndAViewportOfItsSize()
    {
        using var rig = new Rig();
        rig.Runtime.Input.SetScreenSize(1280, 720);
        var texture = new RenderTexture(256, 128);
        AddCamera(rig, "Mirror", 0, c => (c.TargetTexture, c.Viewport) = (texture, new ViewportRect(0, 0, 0.5f, 1)));

        rig.Step();

        var view = rig.Runtime.Frame.Views[0];
        Assert.Equal(new RenderTarget(texture.Id, 256, 128), view.Target);
        Assert.False(view.Target.IsScreen);
        Assert.Equal(new ScreenRect(0, 0, 128, 128), view.Viewport);
        Assert.Equal(Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 1f, 0.3f, 1000f), view.Projection);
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
        Assert.Equal(["Stays", "Goes"], ViewNames(rig, stays, goes));

        rig.Step();
        Assert.Equal(inThisFrame ? ["Stays", "Goes"] : ["Stays"], ViewNames(rig, stays, goes));

        rig.Step();
        Assert.Equal(["Stays"], ViewNames(rig, stays, goes));
    }

    private static MeshRenderer AddRenderer(Rig rig, string name, int layer, Material material)
    {
        var obj = new SceneObject(name, rig.Runtime) { Layer = layer };
        obj.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube(name);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static List<string> DrawNames(FrameSnapshot frame, in CameraView view)
    {
        var names = new List<string>();
        foreach (var s in frame.SubmissionsFor(view))
        {
            names.Add((frame.MeshOf(s.Draw.Mesh)?.Name ?? "?") + (s.Draw.FromRenderer ? string.Empty : " (own)"));
        }

        return names;
    }

    [Fact]
    public void EachViewDrawsTheRenderersItsMaskShowsThenItsOwnSubmissionsInQueueOrderAsCopiedValues()
    {
        using var rig = new Rig();
        var everything = AddCamera(rig, "Everything", 0);
        var onlyLayer3 = AddCamera(rig, "OnlyLayer3", 1, c => c.CullingMask = 1 << 3);
        var glassMaterial = new Material(Shaders.Unlit) { RenderQueue = RenderQueues.Transparent, Color = Color.Red };
        var glass = AddRenderer(rig, "Glass", 3, glassMaterial);
        var wall = AddRenderer(rig, "Wall", 3, new Material(Shaders.Toon));
        AddRenderer(rig, "Sky", 0, new Material(Shaders.Unlit) { RenderQueue = RenderQueues.Background });
        glass.SortingOrder = 1;
        glass.Transform.Position = new Vector3(1, 2, 3);
        var marker = Mesh.CreateQuad("Marker");
        rig.Add<Recording>("Marker", r => r.OnFrameDo = _ => Graphics.DrawMesh(marker, Matrix4x4.Identity, wall.SharedMaterial!, 3, onlyLayer3));

        rig.Step();
        glassMaterial.Color = Color.Black;
        glass.Transform.Position = Vector3.Zero;

        var frame = rig.Runtime.Frame;
        Assert.Equal(["Everything", "OnlyLayer3"], ViewNames(rig, everything, onlyLayer3));
        Assert.Equal(["Sky", "Wall", "Glass"], DrawNames(frame, frame.Views[0]));
        Assert.Equal(["Wall", "Marker (own)", "Glass"], DrawNames(frame, frame.Views[1]));
        var drawn = frame.SubmissionsFor(frame.Views[1])[2];
        Assert.Equal((1, Shaders.Unlit, RenderQueues.Transparent, 1), (drawn.View, drawn.Draw.Shader, drawn.Draw.RenderQueue, drawn.Draw.SortingOrder));
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), drawn.Draw.World);
        Assert.Contains(new MaterialProperty("_Color", new Vector4(1, 0, 0, 1)), frame.PropertiesOf(drawn).ToArray());
        Assert.NotEqual(glassMaterial.Version, drawn.Draw.MaterialVersion);
    }

    [Fact]
    public void ASkinnedMeshIsBentOnceAFrameAndItsVerticesCopiedForEveryViewThatDrawsIt()
    {
        using var rig = new Rig();
        AddCamera(rig, "Left", 0);
        AddCamera(rig, "Right", 1);
        var mesh = Mesh.CreateQuad("Arm");
        mesh.BoneWeights = Enumerable.Repeat(BoneWeight.Single(0), mesh.VertexCount).ToArray();
        mesh.BindPoses = [Matrix4x4.Identity];
        var bone = new SceneObject("Bone", rig.Runtime);
        var skinned = new SceneObject("Body", rig.Runtime).AddComponent<SkinnedMeshRenderer>();
        (skinned.SharedMesh, skinned.Bones, skinned.SharedMaterial) = (mesh, [bone.Transform], new Material(Shaders.Toon));
        bone.Transform.Position = new Vector3(2, 0, 0);

        rig.Step();
        bone.Transform.Position = Vector3.Zero;
        skinned.UpdateSkin();

        var frame = rig.Runtime.Frame;
        var left = frame.SubmissionsFor(frame.Views[0])[0];
        var right = frame.SubmissionsFor(frame.Views[1])[0];
        Assert.True(left.IsSkinned);
        Assert.Equal((left.SkinStart, left.SkinCount), (right.SkinStart, right.SkinCount));
        Assert.Equal(mesh.Vertices.Select(v => v + new Vector3(2, 0, 0)), frame.SkinnedPositionsOf(left).ToArray());
        Assert.Same(mesh, frame.MeshOf(left.Draw.Mesh));
    }

    [Fact]
    public void ARendererThatThrowsIsLoggedByNameAndTheOthersStillDraw()
    {
        using var rig = new Rig();
        AddCamera(rig, "Main", 0);
        var broken = new SceneObject("Broken", rig.Runtime).AddComponent<ThrowingRenderer>();
        broken.SharedMaterial = new Material(Shaders.Toon);
        AddRenderer(rig, "Fine", 0, new Material(Shaders.Toon));

        rig.Step();

        Assert.Equal(["Fine"], DrawNames(rig.Runtime.Frame, rig.Runtime.Frame.Views[0]));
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

        label.Text = "あいこ";
        image.Sprite = null;

        var commands = ui.Runtime.Frame.Ui.Commands;
        Assert.Equal(2, commands.Length);
        Assert.Equal((label.Handle, DrawKind.Text, "じゃんけん", 32, TextAlignment.MiddleCenter), (commands[0].Handle, commands[0].Kind, commands[0].Text, commands[0].FontSize, commands[0].Alignment));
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
        Assert.True(ui.Runtime.Frame.Released.IsEmpty);
        Assert.Equal(1, ui.Runtime.Frame.Ui.Count);

        ui.Host.Step();
        Assert.Equal([label.Handle], ui.Runtime.Frame.Released.ToArray());
        Assert.Equal(0, ui.Runtime.Frame.Ui.Count);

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
