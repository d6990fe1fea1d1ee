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
        var tieSecond = AddCamera(rig, "TieSecond", 2, c => c.Viewport = new ScreenRect(0.5f, 0, 0.5f, 0.5f));
        front.Transform.Position = new Vector3(1, 2, 3);

        rig.Step();

        Assert.Equal(["Back", "TieFirst", "TieSecond", "Front"], ViewNames(rig, front, back, tieFirst, tieSecond));
        var views = rig.Runtime.Frame.Views;
        Assert.Equal((Color.Red, true), (views[0].ClearColor, views[0].Clears));
        Assert.Equal((false, 1 << 3), (views[3].Clears, views[3].CullingMask));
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
        AddCamera(rig, "Mirror", 0, c => (c.TargetTexture, c.Viewport) = (texture, new ScreenRect(0, 0, 0.5f, 1)));

        rig.Step();

        var view = rig.Runtime.Frame.Views[0];
        Assert.Equal(new RenderTarget(texture.Handle, 256, 128), view.Target);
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

    [Fact]
    public void RenderersSubmitIntoEveryViewTheirLayerShowsInSortedByQueueWithTheirValuesCopied()
    {
        using var rig = new Rig();
        var everything = AddCamera(rig, "Everything", 0);
        var onlyLayer3 = AddCamera(rig, "OnlyLayer3", 1, c => c.CullingMask = 1 << 3);
        var transparent = new FakeRenderer(3, RenderQueues.Transparent, "glass");
        var opaque = new FakeRenderer(3, RenderQueues.Opaque, "wall");
        var hidden = new FakeRenderer(0, RenderQueues.Background, "sky");
        rig.Runtime.Renderers.Add(transparent);
        rig.Runtime.Renderers.Add(opaque);
        rig.Runtime.Renderers.Add(hidden);

        rig.Step();
        transparent.Tint = Color.Black;
        transparent.Bones[0] = Matrix4x4.Identity;

        var frame = rig.Runtime.Frame;
        Assert.Equal(["Everything", "OnlyLayer3"], ViewNames(rig, everything, onlyLayer3));
        Assert.Equal(["sky", "wall", "glass"], Names(frame, frame.Views[0]));
        Assert.Equal(["wall", "glass"], Names(frame, frame.Views[1]));
        var glass = frame.SubmissionsFor(frame.Views[1])[1];
        Assert.Equal(1, glass.View);
        Assert.Equal(MaterialProperty.Colour("_Color", Color.Red), frame.PropertiesOf(glass)[1]);
        Assert.Equal(Matrix4x4.CreateTranslation(3, 0, 0), frame.BonesOf(glass)[0]);
        Assert.Equal([0.25f, 0.75f], frame.BlendWeightsOf(glass).ToArray());
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), glass.Draw.World);
        Assert.Equal(2, opaque.Views);
        Assert.Equal(1, hidden.Views);
    }

    [Fact]
    public void ARendererThatThrowsIsLoggedAndTheOthersStillSubmit()
    {
        using var rig = new Rig();
        AddCamera(rig, "Main", 0);
        rig.Runtime.Renderers.Add(new FakeRenderer(0, RenderQueues.Opaque, "broken") { Throws = true });
        rig.Runtime.Renderers.Add(new FakeRenderer(0, RenderQueues.Opaque, "fine"));

        rig.Step();

        Assert.Equal(["fine"], Names(rig.Runtime.Frame, rig.Runtime.Frame.Views[0]));
        Assert.Contains(rig.Log.Messages(LogLevel.Error), m => m.Contains("FakeRenderer (Submit)", StringComparison.Ordinal));
    }

    [Fact]
    public void RemovingARendererStopsItsSubmissionsAndKeepsTheRest()
    {
        using var rig = new Rig();
        AddCamera(rig, "Main", 0);
        var renderers = new[] { new FakeRenderer(0, 2000, "a"), new FakeRenderer(0, 2001, "b"), new FakeRenderer(0, 2002, "c") };
        foreach (var r in renderers)
        {
            rig.Runtime.Renderers.Add(r);
            rig.Runtime.Renderers.Add(r);
        }

        rig.Runtime.Renderers.Remove(renderers[0]);
        rig.Runtime.Renderers.Remove(renderers[0]);
        rig.Step();

        Assert.Equal(2, rig.Runtime.Renderers.Count);
        Assert.Equal(["b", "c"], Names(rig.Runtime.Frame, rig.Runtime.Frame.Views[0]));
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

    private static List<string> Names(FrameSnapshot frame, in CameraView view)
    {
        var names = new List<string>();
        foreach (var s in frame.SubmissionsFor(view))
        {
            names.Add(FakeRenderer.NameOf(s.Draw.Mesh));
        }

        return names;
    }

    /// <summary>Submits one draw per view with a colour, a bone and two blend weights, from buffers it keeps writing.</summary>
    private sealed class FakeRenderer(int layer, int queue, string name) : IRenderSubmitter
    {
        private static readonly Dictionary<ContentHandle, string> Meshes = new();
        private readonly ContentHandle mesh = Register(name);

        public int Layer => layer;

        public bool Throws { get; init; }

        public int Views { get; private set; }

        public Color Tint { get; set; } = Color.Red;

        public Matrix4x4[] Bones { get; } = [Matrix4x4.CreateTranslation(3, 0, 0)];

        public static string NameOf(ContentHandle mesh)
        {
            lock (Meshes)
            {
                return Meshes[mesh];
            }
        }

        public void Submit(in CameraView view, SubmissionWriter submissions)
        {
            Views++;
            if (Throws)
            {
                throw new InvalidOperationException("no mesh");
            }

            ReadOnlySpan<MaterialProperty> values = [MaterialProperty.Float("_Gloss", 0.5f), MaterialProperty.Colour("_Color", Tint)];
            ReadOnlySpan<float> weights = [0.25f, 0.75f];
            submissions.Add(new MeshDraw(mesh, 1, ContentHandle.None, 1, Matrix4x4.CreateTranslation(1, 2, 3), RenderQueue: queue), values, Bones, weights);
        }

        private static ContentHandle Register(string name)
        {
            var handle = ContentHandle.Next();
            lock (Meshes)
            {
                Meshes[handle] = name;
            }

            return handle;
        }
    }
}
