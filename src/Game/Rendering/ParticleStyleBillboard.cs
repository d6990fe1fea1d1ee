using System.Numerics;
using Janken.Engine;
using Janken.Engine.Rendering;

namespace Janken.Game.Rendering;

/// <summary>
/// Turns its object every late step to face the viewing camera as particles do: the camera's own
/// rotation, or, for a camera rendering in stereo, facing back along the camera's view so both eyes see it square.
/// </summary>
[ExecutionOrder(900)]
public sealed class ParticleStyleBillboard : Behaviour
{
    /// <summary>Tooltip: "VR環境でも両目に正しく表示するための設定".</summary>
    public bool supportVR = true;

    public Transform? cachedTransform;

    protected override void OnEnabled() => cachedTransform = Transform;

    protected override void OnLateFrame()
    {
        var camera = Camera.Current(Runtime) ?? Camera.Main(Runtime);
        if (camera is null || cachedTransform is null)
        {
            return;
        }

        if (supportVR && camera.StereoEnabled)
        {
            // View space looks along −Z, so the view-to-world matrix's Z axis points from the scene back to the viewer.
            Matrix4x4.Invert(camera.WorldToCameraMatrix, out var viewToWorld);
            var forward = new Vector3(viewToWorld.M31, viewToWorld.M32, viewToWorld.M33);
            var up = new Vector3(viewToWorld.M21, viewToWorld.M22, viewToWorld.M23);
            if (forward.LengthSquared() > 1e-12f && up.LengthSquared() > 1e-12f)
            {
                cachedTransform.Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, forward, up)));
            }

            return;
        }

        cachedTransform.Rotation = camera.Transform.Rotation;
    }
}
