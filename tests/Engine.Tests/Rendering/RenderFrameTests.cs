/*
 * Checks what the render frame holds after an engine step: the cameras in it, the draws each
 * camera gets, their order and state, and the ambient and light values. A test builds its scene in
 * a rig of its own, steps the rig and then reads the frame from RenderWorld, because scene changes
 * reach the frame only through a step. Cube and AddCamera build the scene, and DrawNames turns one
 * camera's draws into names, so a single comparison covers both selection and order. Submitter
 * stands for game code that draws a mesh directly instead of through a renderer. The camera matrix
 * tests at the end need no step, since they ask the camera itself.
 */
using System.Numerics;
using Janken.Engine.Rendering;

namespace Janken.Engine.Tests.Rendering;

public class RenderFrameTests
{
    /// <summary>
    /// Builds a mesh filter and renderer on a new root object. The order of the calls matters to
    /// the tests: renderers with equal queue and sorting order draw in hierarchy order, which for
    /// root objects follows creation.
    /// </summary>
    private static MeshRenderer Cube(Rig rig, string name, Material material, int layer = 0, int sortingOrder = 0)
    {
        var o = new SceneObject(name, rig.Runtime) { Layer = layer };
        o.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.SortingOrder = sortingOrder;
        return r;
    }

    /// <summary>
    /// The default mask of -1 has all 32 bits set, so such a camera sees every layer.
    /// </summary>
    private static Camera AddCamera(Rig rig, string name, float depth, int mask = -1)
    {
        var c = new SceneObject(name, rig.Runtime).AddComponent<Camera>();
        c.Depth = depth;
        c.CullingMask = mask;
        return c;
    }

    /// <summary>
    /// Gives the names of one camera's draws in drawing order. A camera without a view throws
    /// instead of giving an empty array, so an empty result can only mean that the camera was
    /// recorded with nothing to draw. Direct submissions have no object name and appear as
    /// "submitted:" plus the name of their material.
    /// </summary>
    private static string[] DrawNames(RenderFrame frame, Camera camera)
    {
        var view = frame.ViewOf(camera) ?? throw new Xunit.Sdk.XunitException($"{camera.Name} has no view");
        var draws = frame.DrawsOf(view);
        var names = new string[draws.Length];
        for (var i = 0; i < draws.Length; i++)
        {
            names[i] = draws[i].Name ?? "submitted:" + draws[i].Material.Name;
        }

        return names;
    }

    [Fact]
    public void CamerasAreRecordedInDepthOrderWithTheirSettingsAsValues()
    {
        using var rig = new Rig();
        // Created in the order 5, -1, 0, so the expected Back, Front cannot come from creation
        // order.
        var front = AddCamera(rig, "Front", 5);
        var back = AddCamera(rig, "Back", -1);
        var off = AddCamera(rig, "Off", 0);
        // Its depth of 0 lies between the other two, so if disabled cameras were recorded it would
        // take index 1 and push Front out.
        off.Enabled = false;
        var target = new RenderTexture(32, 18);
        back.TargetTexture = target;
        back.Projection = CameraProjection.Orthographic;
        back.ClearsScreen = false;
        back.Viewport = new ViewportRect(0.5f, 0, 0.5f, 1);
        back.Stereo = StereoMode.SideBySide;
        RenderWorld.Of(rig.Runtime).StereoRenderingEnabled = true;
        rig.Step();

        var cameras = RenderWorld.Of(rig.Runtime).Frame.Cameras;
        Assert.Equal(["Back", "Front"], [cameras[0].Name, cameras[1].Name]);
        Assert.Same(target, cameras[0].Target);
        Assert.Equal(CameraProjection.Orthographic, cameras[0].Projection);
        Assert.False(cameras[0].ClearsScreen);
        Assert.Equal(new ViewportRect(0.5f, 0, 0.5f, 1), cameras[0].Viewport);
        Assert.Equal(StereoMode.SideBySide, cameras[0].Stereo);

        // The frame holds values: changing the camera later does not change what was recorded.
        back.Depth = 10;
        Assert.Equal(-1, RenderWorld.Of(rig.Runtime).Frame.Cameras[0].Depth);
    }

    /// <summary>
    /// The view keeps the mode the camera asked for even when stereo is off for the run: with false
    /// and SideBySide, Stereo is still SideBySide while StereoEnabled is false. Only the switch and
    /// a mode other than Mono together turn it on, and camera and view must agree.
    /// </summary>
    [Theory]
    [InlineData(false, StereoMode.SideBySide, false)]
    [InlineData(true, StereoMode.SideBySide, true)]
    [InlineData(true, StereoMode.Mono, false)]
    public void ACameraRendersInStereoOnlyWhenStereoRenderingIsOnForTheRun(bool stereoRendering, StereoMode mode, bool stereo)
    {
        using var rig = new Rig();
        var camera = AddCamera(rig, "Eyes", 0);
        camera.Stereo = mode;
        RenderWorld.Of(rig.Runtime).StereoRenderingEnabled = stereoRendering;
        rig.Step();

        var view = RenderWorld.Of(rig.Runtime).Frame.Cameras[0];
        Assert.Equal(mode, view.Stereo);
        Assert.Equal(stereo, view.StereoEnabled);
        Assert.Equal(stereo, camera.StereoEnabled);
    }

    /// <summary>
    /// The queue outranks the sorting order: OpaqueA with order 9 in queue 2000 still comes before
    /// GlassB with order -1 in queue 3000. Within a queue the lower order goes first, so GlassB
    /// (-1) precedes GlassA (2) although it was created later.
    /// </summary>
    [Fact]
    public void DrawsGoByRenderQueueThenSortingOrderThenHierarchyOrder()
    {
        using var rig = new Rig();
        var camera = AddCamera(rig, "Main", 0);
        var opaque = new Material(Shaders.Toon, "Opaque");
        var glass = new Material(Shaders.Unlit, "Glass") { RenderQueue = RenderQueues.Transparent };
        var late = new Material(Shaders.Unlit, "Late") { RenderQueue = 3100 };
        Cube(rig, "GlassA", glass, sortingOrder: 2);
        Cube(rig, "LateA", late);
        Cube(rig, "GlassB", glass, sortingOrder: -1);
        Cube(rig, "OpaqueA", opaque, sortingOrder: 9);
        Cube(rig, "OpaqueB", opaque);
        rig.Step();

        var frame = RenderWorld.Of(rig.Runtime).Frame;
        Assert.Equal(["OpaqueB", "OpaqueA", "GlassB", "GlassA", "LateA"], DrawNames(frame, camera));
        var queues = new List<int>();
        // With a single camera, the draws of the whole frame are that camera's draws, in the same
        // order as the names above.
        foreach (var d in frame.AllDraws)
        {
            queues.Add(d.Queue);
        }

        Assert.Equal([2000, 2000, 3000, 3000, 3100], queues);
    }

    /// <summary>
    /// A null case leaves the property unset and expects LessEqual. The value 42 names no
    /// comparison and falls back to LessEqual too, while 2 and 8 give Less and Always. The custom
    /// shader name shows that a value set on the material counts whatever the shader is.
    /// </summary>
    [Theory]
    [InlineData(Shaders.Toon, null, CompareFunction.LessEqual)]
    [InlineData(Shaders.Toon, 8, CompareFunction.Always)]
    [InlineData(Shaders.Unlit, 2, CompareFunction.Less)]
    [InlineData("Custom/NoDepthSetting", null, CompareFunction.LessEqual)]
    [InlineData("Custom/NoDepthSetting", 8, CompareFunction.Always)]
    [InlineData(Shaders.Toon, 42, CompareFunction.LessEqual)]
    public void TheDepthTestOfADrawComesFromTheMaterialsZTest(string shader, int? zTest, CompareFunction expected)
    {
        using var rig = new Rig();
        AddCamera(rig, "Main", 0);
        var material = new Material(shader);
        if (zTest is { } z)
        {
            material.SetInt("_ZTest", z);
        }

        Cube(rig, "Box", material);
        rig.Step();

        Assert.Equal(expected, RenderWorld.Of(rig.Runtime).Frame.AllDraws[0].DepthTest);
    }

    [Fact]
    public void ACameraDrawsOnlyRenderersOnTheLayersOfItsCullingMaskThatAreOnAndActive()
    {
        using var rig = new Rig();
        var everything = AddCamera(rig, "Everything", 0);
        // Bit n of the mask stands for layer n, so 1 << 5 lets this camera see layer 5 and nothing
        // else.
        var ui = AddCamera(rig, "Layer5Only", 1, mask: 1 << 5);
        var material = new Material(Shaders.Toon);
        Cube(rig, "Default", material);
        Cube(rig, "OnFive", material, layer: 5);
        Cube(rig, "Switched off", material).Enabled = false;
        // Placed on layer 5, where both cameras would show it if only the layer counted, so its
        // absence is due to the inactive object.
        Cube(rig, "Inactive", material, layer: 5).Object.SetActive(false);
        // The renderer stays enabled and active here; what rules it out is that its filter has no
        // mesh.
        var noMesh = Cube(rig, "No mesh", material);
        noMesh.GetComponent<MeshFilter>()!.Mesh = null;
        rig.Step();

        var frame = RenderWorld.Of(rig.Runtime).Frame;
        Assert.Equal(["Default", "OnFive"], DrawNames(frame, everything));
        Assert.Equal(["OnFive"], DrawNames(frame, ui));
        Assert.Equal(1 << 5, frame.ViewOf(ui)!.Value.CullingMask);
    }

    /// <summary>
    /// Ways for the middle renderer to leave the frame and return: by its own switch, through its
    /// parent's state, or by changing parents.
    /// </summary>
    public enum Toggle
    {
        SwitchedOffAndOn,
        ParentDeactivatedAndReactivated,
        MovedUnderAnInactiveParentAndBack,
    }

    [Theory]
    [InlineData(Toggle.SwitchedOffAndOn)]
    [InlineData(Toggle.ParentDeactivatedAndReactivated)]
    [InlineData(Toggle.MovedUnderAnInactiveParentAndBack)]
    public void ARendererLeavesTheFrameWhileOffOrInactiveAndComesBackInItsPlace(Toggle toggle)
    {
        using var rig = new Rig();
        var camera = AddCamera(rig, "Main", 0);
        var material = new Material(Shaders.Toon);
        var first = Cube(rig, "First", material);
        // Holder is created between First and Last, so Middle, as its child, keeps the place
        // between them in hierarchy order.
        var holder = new SceneObject("Holder", rig.Runtime);
        var middle = Cube(rig, "Middle", material);
        middle.Object.SetParent(holder);
        Cube(rig, "Last", material);
        var hidden = new SceneObject("Hidden", rig.Runtime);
        hidden.SetActive(false);

        // Hides or restores Middle in the way under test. The move goes back under holder and not
        // to the root, since only there does Middle regain its place between First and Last.
        void Off(bool off)
        {
            switch (toggle)
            {
                case Toggle.SwitchedOffAndOn: middle.Enabled = !off; break;
                case Toggle.ParentDeactivatedAndReactivated: holder.SetActive(!off); break;
                case Toggle.MovedUnderAnInactiveParentAndBack: middle.Object.SetParent(off ? hidden : holder); break;
            }
        }

        // Runs before the first step, so Middle is hidden before it has been in any frame and must
        // still find its place when it appears.
        Off(true);
        rig.Step();
        Assert.Equal(["First", "Last"], DrawNames(RenderWorld.Of(rig.Runtime).Frame, camera));

        Off(false);
        rig.Step();
        Assert.Equal(["First", "Middle", "Last"], DrawNames(RenderWorld.Of(rig.Runtime).Frame, camera));

        // Removing the first entry must leave the others in order. The two steps give the destroy
        // time to take effect before the frame is read.
        SceneObject.Destroy(first.Object);
        rig.Step(2);
        Assert.Equal(["Middle", "Last"], DrawNames(RenderWorld.Of(rig.Runtime).Frame, camera));
    }

    /// <summary>
    /// Draws its mesh directly in each late frame for as long as both Target and Material are set.
    /// </summary>
    private sealed class Submitter : Behaviour
    {
        public Camera? Target { get; set; }
        public Material? Material { get; set; }
        public int Layer { get; set; }
        /// <summary>
        /// Limits the behaviour to one submission by clearing Target after the first, so a later
        /// frame can show whether an old submission lingers.
        /// </summary>
        public bool Once { get; set; }
        public Mesh Mesh { get; } = Mesh.CreateQuad();

        protected override void OnLateFrame()
        {
            if (Target is not null && Material is not null)
            {
                // The translation (1, 2, 3) is fixed so that a test can recognise the matrix in
                // the recorded draw.
                Graphics.DrawMesh(Mesh, Matrix4x4.CreateTranslation(1, 2, 3), Material, Layer, Target);
                if (Once)
                {
                    Target = null;
                }
            }
        }
    }

    [Fact]
    public void ASubmissionShowsForItsCameraAloneAndOnlyInTheFrameItWasMade()
    {
        using var rig = new Rig();
        var main = AddCamera(rig, "Main", 0);
        var sprite = AddCamera(rig, "SpriteCamera", 1);
        var material = new Material(Shaders.Unlit, "Priority") { RenderQueue = 3100 };
        material.SetInt("_ZTest", 8);
        var submitter = rig.Add<Submitter>("Submitter", s =>
        {
            s.Target = main;
            s.Material = material;
            s.Once = true;
        });
        rig.Step();

        var frame = RenderWorld.Of(rig.Runtime).Frame;
        Assert.Equal(["submitted:Priority"], DrawNames(frame, main));
        Assert.Empty(DrawNames(frame, sprite));
        // The queue 3100 and the depth test Always come from the material, just as they do for a
        // renderer's draw.
        var draw = frame.DrawsOf(frame.ViewOf(main)!.Value)[0];
        Assert.True(draw.IsSubmission);
        Assert.Equal((3100, CompareFunction.Always), (draw.Queue, draw.DepthTest));
        Assert.Equal(new Vector3(1, 2, 3), draw.Matrix.Translation);

        // Once has cleared Target, so nothing is submitted in this step. An empty list therefore
        // shows that the earlier submission was not carried over, and the pending queue must be
        // empty as well.
        rig.Step();
        Assert.Empty(DrawNames(RenderWorld.Of(rig.Runtime).Frame, main));
        Assert.True(RenderWorld.Of(rig.Runtime).Submissions.IsEmpty);
    }

    /// <summary>
    /// Each case has one cause only. The mask of 1 covers layer 0, so layer 4 falls outside it,
    /// while the destroyed material is submitted on layer 0, which the camera does see.
    /// </summary>
    [Theory]
    [InlineData("layer outside the camera's mask")]
    [InlineData("material destroyed")]
    public void ASubmissionTheCameraCannotShowIsLeftOut(string why)
    {
        using var rig = new Rig();
        var main = AddCamera(rig, "Main", 0, mask: 1);
        var material = new Material(Shaders.Unlit);
        rig.Add<Submitter>("Submitter", s =>
        {
            s.Target = main;
            s.Material = material;
            s.Layer = why == "layer outside the camera's mask" ? 4 : 0;
        });
        // The submitter tests the reference with "is not null", which a destroyed material still
        // passes, so the draw is submitted and it is up to the engine to drop it.
        if (why == "material destroyed")
        {
            material.Destroy();
        }

        rig.Step(2);

        Assert.Empty(DrawNames(RenderWorld.Of(rig.Runtime).Frame, main));
    }

    /// <summary>
    /// The recorded light colour already includes the intensity: (1, 0.5, 0.25) times 2 gives (2,
    /// 1, 0.5). Forward is -Z, and a turn of -90° about X carries it to -Y, hence a direction with
    /// Y = -1.
    /// </summary>
    [Fact]
    public void TheFrameRecordsTheAmbientColourAndTheFirstLightAlongItsForwardAxis()
    {
        using var rig = new Rig();
        AddCamera(rig, "Main", 0);
        var sun = new SceneObject("Sun", rig.Runtime).AddComponent<Light>();
        sun.Color = new Color(1, 0.5f, 0.25f);
        sun.Intensity = 2;
        sun.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2); // looking down
        RenderWorld.Of(rig.Runtime).AmbientColor = new Color(0.1f, 0.2f, 0.3f);
        rig.Step();

        var frame = RenderWorld.Of(rig.Runtime).Frame;
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), frame.AmbientColor);
        Assert.Equal(new Color(2, 1, 0.5f), frame.LightColor);
        Assert.Equal(-1f, frame.LightDirection.Y, 4);
    }
}

/// <summary>
/// Reads matrices straight from the camera, so the rig is needed only to own the scene objects.
/// </summary>
public class CameraProjectionTests
{
    /// <summary>
    /// The offset is half of the default eye separation, signed by the side. The camera's right is
    /// -Z here, so eye 1 sits at Z = 3 - 0.032 = 2.968 and eye -1 at 3.032, while X stays 1.
    /// </summary>
    [Theory]
    [InlineData(-1, -0.032f)]
    [InlineData(1, 0.032f)]
    public void EachEyeSeesFromHalfTheSeparationToItsSide(int eye, float offset)
    {
        using var rig = new Rig();
        var camera = new SceneObject("Eyes", rig.Runtime).AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(1, 2, 3);
        camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // right is −Z

        // A view matrix maps world to eye, so the translation of its inverse is the eye's position
        // in the world.
        Matrix4x4.Invert(camera.EyeViewMatrix(eye), out var eyeToWorld);

        Assert.Equal(1f, eyeToWorld.Translation.X, 4);
        Assert.Equal(3f - offset, eyeToWorld.Translation.Z, 4);
    }

    [Theory]
    [InlineData(CameraProjection.Perspective)]
    [InlineData(CameraProjection.Orthographic)]
    public void APointOnTheViewsTopEdgeLandsOnTheTopOfClipSpace(CameraProjection projection)
    {
        using var rig = new Rig();
        var camera = new SceneObject("Camera", rig.Runtime).AddComponent<Camera>();
        camera.Projection = projection;
        camera.FieldOfView = 90;
        camera.OrthographicSize = 2;

        // 4 units in front: the top edge is 4 up at 90° (tan 45° = 1), 2 up for an orthographic size of 2.
        var top = new Vector4(0, projection == CameraProjection.Perspective ? 4 : 2, -4, 1);
        // After the divide by W both projections give 1: 4 / 4 in perspective, where W is the
        // distance, and 2 / 2 in orthographic, where the size is half the view's height. X is 0,
        // so the aspect ratio has no part in the result.
        var clip = Vector4.Transform(top, camera.ProjectionMatrix(16f / 9f));

        Assert.Equal(1f, clip.Y / clip.W, 4);
        // Depth is expected in the range 0 to 1, not -1 to 1.
        Assert.InRange(clip.Z / clip.W, 0f, 1f);
    }
}
