/*
 * Checks which way ParticleStyleBillboard turns its object: normally it takes the main camera's
 * rotation, and in stereo it may add a half turn to face back along the view. The tests set up the
 * camera and the billboard, step the world and compare world rotations. A last case has no camera
 * and expects the rotation to stay as set.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Rendering;
using Janken.Game.Rendering;

namespace Janken.Game.Tests.Rendering;

public class ParticleStyleBillboardTests
{
    /// <summary>
    /// The half turn needs stereo rendering, a side-by-side camera and supportVR together. The rows
    /// before the last each lack at least one of them.
    /// </summary>
    [Theory]
    [InlineData(false, StereoMode.Mono, true, false)]
    [InlineData(true, StereoMode.Mono, true, false)]
    [InlineData(false, StereoMode.SideBySide, true, false)]
    [InlineData(true, StereoMode.SideBySide, false, false)]
    [InlineData(true, StereoMode.SideBySide, true, true)]
    public void ABillboardTakesTheCamerasRotationOrInStereoFacesBackAlongItsView(bool stereoRendering, StereoMode mode, bool supportVR, bool halfTurn)
    {
        using var world = new World();
        RenderWorld.Of(world.Runtime).StereoRenderingEnabled = stereoRendering;
        var camera = new SceneObject("Main Camera", world.Runtime) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Stereo = mode;
        camera.Transform.LocalPosition = new Vector3(3, 2, 8);
        camera.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.2f, 0.1f);
        var parent = new SceneObject("Parent", world.Runtime);
        // The parent is turned by 1 radian, so a billboard that copied the camera's rotation into
        // its local rotation would end up wrong in world space.
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var board = new SceneObject("Board", world.Runtime);
        board.SetParent(parent);
        board.AddComponent<ParticleStyleBillboard>().supportVR = supportVR;

        world.Step(2);

        var expected = halfTurn
            ? Quaternion.Normalize(camera.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI))
            : camera.Transform.Rotation;
        var actual = board.Transform.Rotation;
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped. A value above 0.9999 allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
        if (halfTurn)
        {
            // Its forward axis points back at the camera.
            Assert.Equal(-1f, Vector3.Dot(board.Transform.Forward, camera.Transform.Forward), 4);
        }
    }

    [Fact]
    public void WithoutACameraTheBillboardIsLeftAsItIs()
    {
        using var world = new World();
        var board = world.Add<ParticleStyleBillboard>("Board");
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        board.Transform.LocalRotation = turned;

        world.Step(3);

        Assert.Equal(turned, board.Transform.Rotation);
        // The transform is cached even though there was no camera to follow.
        Assert.Same(board.Transform, board.cachedTransform);
    }
}
