/*
 * Checks that ShaderPriorityController draws its object over nearer geometry for one chosen
 * camera. It does so by switching off the normal renderer and submitting the mesh itself with a
 * private copy of the material, which has a late queue and, where the shader allows, a depth test
 * that passes at any depth. Tests build a Stage, step the world and read the draws from the frame,
 * camera by camera. The renderer's Enabled flag tells whether the normal drawing is replaced or
 * back in force.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Rendering;
using Janken.Game.Rendering;

namespace Janken.Game.Tests.Rendering;

public class ShaderPriorityControllerTests
{
    private const string NoCameraWarning = "カメラが見つかりません。シェーダーの優先表示ができない可能性があります。";

    /// <summary>
    /// "Main Camera" at z 10 looking at the origin, a "SpriteCamera" beside it, a "Wall" cube at z 5 between
    /// the camera and the "Priority" cube at the origin (scale 2, under a parent of scale 3).
    /// </summary>
    private sealed class Stage : IDisposable
    {
        /// <summary>
        /// Each flag takes away one thing the controller works with, and the shader name decides
        /// whether the material has a depth test property.
        /// </summary>
        public Stage(bool withCamera = true, string shader = Shaders.Toon, bool withMaterial = true, bool withMesh = true)
        {
            if (withCamera)
            {
                Main = new SceneObject("Main Camera", World.Runtime) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
                Main.Transform.LocalPosition = new Vector3(0, 0, 10);
                Sprite = new SceneObject("SpriteCamera", World.Runtime).AddComponent<Camera>();
                // A higher depth than the main camera's, so the two cameras have a definite order.
                Sprite.Depth = 1;
            }

            Asset = new Material(shader, "Stone");
            var wall = new SceneObject("Wall", World.Runtime);
            wall.Transform.LocalPosition = new Vector3(0, 0, 5);
            wall.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube();
            wall.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Toon, "Wall");

            var holder = new SceneObject("Holder", World.Runtime);
            holder.Transform.LocalScale = new Vector3(3, 3, 3);
            // The layer is set so that a test can check that the submitted draw carries it over.
            var target = new SceneObject("Priority", World.Runtime) { Layer = 2 };
            target.SetParent(holder);
            target.Transform.LocalScale = new Vector3(2, 2, 2);
            if (withMesh)
            {
                target.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube();
            }

            Renderer = target.AddComponent<MeshRenderer>();
            if (withMaterial)
            {
                Renderer.SharedMaterial = Asset;
            }

            // Added last, when the mesh filter, renderer and material it works with are already in
            // place.
            Controller = target.AddComponent<ShaderPriorityController>();
        }

        public World World { get; } = new();
        public Camera? Main { get; }
        public Camera? Sprite { get; }
        public Material Asset { get; }
        public MeshRenderer Renderer { get; }
        public ShaderPriorityController Controller { get; }
        public RenderFrame Frame => RenderWorld.Of(World.Runtime).Frame;

        /// <summary>
        /// Lists what a camera draws, in draw order. A camera without a view in the frame, such as
        /// a destroyed one, gives an empty list.
        /// </summary>
        public string[] Drawn(Camera camera)
        {
            if (Frame.ViewOf(camera) is not { } view)
            {
                return [];
            }

            var names = new List<string>();
            foreach (var d in Frame.DrawsOf(view))
            {
                // A submitted draw has no object name, so its material's name is used with a
                // prefix. This lets tests tell "submitted Stone" from the normal draw, "Priority".
                names.Add(d.Name ?? "submitted " + d.Material.Name);
            }

            return names.ToArray();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void TheObjectIsDrawnOverANearerWallForTheChosenCameraAloneWithALateAlwaysPassCopy()
    {
        using var stage = new Stage();
        stage.World.Step(2);

        var copy = stage.Controller.shaderMaterial!;
        Assert.Same(copy, stage.Renderer.SharedMaterial);
        Assert.NotSame(stage.Asset, copy);
        Assert.Equal((3100, CompareFunction.Always), (copy.RenderQueue, copy.DepthTest));
        // The asset keeps queue 2000 and its usual depth test. Other objects may share it, so the
        // changes must stay on the copy.
        Assert.Equal((2000, CompareFunction.LessEqual), (stage.Asset.RenderQueue, stage.Asset.DepthTest));
        Assert.False(stage.Renderer.Enabled);
        Assert.Same(stage.Main, stage.Controller.mainCamera);

        Assert.Equal(["Wall", "submitted Stone"], stage.Drawn(stage.Main!));
        // The second camera sees neither version: the normal renderer is off and the submission is
        // meant for the main camera alone.
        Assert.Equal(["Wall"], stage.Drawn(stage.Sprite!));

        var draw = stage.Frame.DrawsOf(stage.Frame.ViewOf(stage.Main!)!.Value)[1];
        Assert.Equal((3100, CompareFunction.Always, 2), (draw.Queue, draw.DepthTest, draw.Layer));
        // Pushed 0.05 away from the camera (which looks down −Z from z 10), scaled by its own 2 only.
        Assert.Equal(new Vector3(0, 0, -0.05f), draw.Matrix.Translation);
        // The length of the first matrix row is the scale along X. With the parent's scale of 3
        // included it would be 6 instead of 2.
        Assert.Equal(2f, new Vector3(draw.Matrix.M11, draw.Matrix.M12, draw.Matrix.M13).Length(), 4);
    }

    [Fact]
    public void AnObjectAtTheCamerasPositionIsDrawnWithoutOffset()
    {
        using var stage = new Stage();
        // With no distance between the two there is no direction to push along, and normalising a
        // zero vector would put NaN into the matrix.
        stage.Main!.Transform.Position = stage.Renderer.Transform.Position;
        stage.World.Step(2);

        var draw = stage.Frame.DrawsOf(stage.Frame.ViewOf(stage.Main)!.Value)[^1];
        Assert.True(draw.IsSubmission);
        Assert.Equal(Vector3.Zero, draw.Matrix.Translation);
    }

    /// <summary>
    /// With tracking on, the controller turns to the remaining camera, which then gets the
    /// submitted draw. With it off, nothing is submitted, yet the renderer stays disabled, so the
    /// object is seen by no camera.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Wall", "submitted Stone" })]
    [InlineData(false, new[] { "Wall" })]
    public void WhenTheChosenCameraGoesTrackingPicksAnotherElseTheObjectStaysInvisible(bool trackCamera, string[] spriteSees)
    {
        using var stage = new Stage();
        stage.Controller.trackCamera = trackCamera;
        stage.World.Step(2);

        SceneObject.Destroy(stage.Main!.Object);
        stage.World.Step(2);

        Assert.Equal(spriteSees, stage.Drawn(stage.Sprite!));
        Assert.False(stage.Renderer.Enabled);
        Assert.Empty(stage.World.Errors);
    }

    [Fact]
    public void WithoutAMeshTheObjectBecomesInvisibleWhileTheComponentRuns()
    {
        using var stage = new Stage(withMesh: false);
        stage.World.Step(2);

        // The renderer is switched off although there is no mesh to submit in its place.
        Assert.False(stage.Renderer.Enabled);
        Assert.Equal(["Wall"], stage.Drawn(stage.Main!));
    }

    [Fact]
    public void DisablingRestoresNormalDrawingAtOnceAndEnablingTakesItAwayAtTheNextLateStep()
    {
        using var stage = new Stage();
        stage.World.Step(2);

        stage.Controller.Enabled = false;
        // Read before the next step, because disabling must give the renderer back at once.
        Assert.True(stage.Renderer.Enabled);
        stage.World.Step();
        Assert.Equal(["Wall", "Priority"], stage.Drawn(stage.Main!));
        Assert.Equal(["Wall", "Priority"], stage.Drawn(stage.Sprite!));

        stage.Controller.Enabled = true;
        // Enabling does not hide the object by itself. The renderer goes off in the late step,
        // when the submitted draw takes over, so there is no frame in which neither is drawn.
        Assert.True(stage.Renderer.Enabled);
        stage.World.Step();
        Assert.False(stage.Renderer.Enabled);
        Assert.Equal(["Wall", "submitted Stone"], stage.Drawn(stage.Main!));
    }

    [Fact]
    public void WithNoCameraAtAllItWarnsEveryFrameAndTheObjectKeepsItsNormalDrawing()
    {
        using var stage = new Stage(withCamera: false);
        stage.World.Step(3);

        // Without a camera there is nothing to submit for, so the normal renderer must stay on or
        // the object would vanish.
        Assert.True(stage.Renderer.Enabled);
        // Once at start-up, then again in each of the three late steps.
        Assert.Equal(4, stage.World.Log.Messages(LogLevel.Warning).Count(m => m == NoCameraWarning));
    }

    [Fact]
    public void ARendererWithoutAMaterialGetsNoCopyAndKeepsItsNormalDrawing()
    {
        using var stage = new Stage(withMaterial: false);
        stage.World.Step(2);

        // With no material to copy, the controller leaves the renderer alone.
        Assert.Null(stage.Controller.shaderMaterial);
        Assert.True(stage.Renderer.Enabled);
    }

    [Fact]
    public void AMaterialWithoutAZTestKeepsItsDepthTestButStillGetsTheQueueAndTheSingleCameraDraw()
    {
        using var stage = new Stage(shader: "Custom/NoDepthSetting");
        stage.World.Step(2);

        var copy = stage.Controller.shaderMaterial!;
        Assert.False(copy.HasProperty("_ZTest"));
        // The queue belongs to the material and can be set for any shader, while the depth test
        // needs the _ZTest property. So the copy gets 3100 but keeps LessEqual.
        Assert.Equal((3100, CompareFunction.LessEqual), (copy.RenderQueue, copy.DepthTest));
        Assert.Equal(["Wall", "submitted Stone"], stage.Drawn(stage.Main!));
        Assert.Equal(["Wall"], stage.Drawn(stage.Sprite!));
    }

    [Fact]
    public void DestroyingTheComponentDestroysItsMaterialCopyAndNotTheAsset()
    {
        using var stage = new Stage();
        stage.World.Step(2);
        // Taken before the component is destroyed, so the copy can still be examined afterwards.
        var copy = stage.Controller.shaderMaterial!;

        SceneObject.Destroy(stage.Controller);
        stage.World.Step();

        // The controller made the copy and has to destroy it. The asset came from outside and must
        // survive.
        Assert.True(copy.IsDestroyed);
        Assert.False(stage.Asset.IsDestroyed);
        Assert.True(stage.Renderer.Enabled);
    }
}
