using System.Numerics;
using Janken.Engine;
using Janken.Engine.Rendering;

namespace Janken.Game.Rendering;

/// <summary>
/// Draws its object over everything else for one camera: a copy of its material with a late queue and an
/// always-pass depth test, submitted each late step for that camera alone, nudged away from it, while the
/// object's renderer (needed on the same object) is switched off.
/// </summary>
[ExecutionOrder(1000)]
public sealed class ShaderPriorityController : Behaviour
{
    /// <summary>Right after the ordinary transparent queue (3000).</summary>
    private const int PRIORITY_RENDER_QUEUE = 3100;

    /// <summary>The always-pass depth comparison.</summary>
    private const int ZTEST_ALWAYS = 8;

    /// <summary>Tooltip: "カメラに対するZ方向のオフセット値（小さくする）". World units the draw is pushed away from the camera.</summary>
    public float priorityOffset = 0.05f;

    /// <summary>Tooltip: "カメラが変更されても追跡する". Look for a camera again once the chosen one is gone.</summary>
    public bool trackCamera = true;

    /// <summary>This component's own material copy; destroyed with the component.</summary>
    public Material? shaderMaterial;

    public Renderer? targetRenderer;
    public Camera? mainCamera;

    protected override void OnFirstFrame()
    {
        targetRenderer = GetComponent<Renderer>();

        // The material assigned now (an asset, or a copy the renderer already made) is the one copied,
        // so a tint given before start is kept and no extra copy is left behind.
        if (targetRenderer is not null && targetRenderer.SharedMaterial is { } source)
        {
            shaderMaterial = new Material(source);
            targetRenderer.Material = shaderMaterial;
            shaderMaterial.RenderQueue = PRIORITY_RENDER_QUEUE;
        }

        FindCamera();
    }

    protected override void OnLateFrame()
    {
        if (trackCamera && !mainCamera.IsLive())
        {
            FindCamera();
        }

        if (!mainCamera.IsLive() || !targetRenderer.IsLive() || shaderMaterial is null)
        {
            return;
        }

        if (shaderMaterial.HasProperty("_ZTest"))
        {
            shaderMaterial.SetInt("_ZTest", ZTEST_ALWAYS);
        }

        var position = Transform.Position;
        var toCamera = mainCamera.Transform.Position - position;
        var length = toCamera.Length();
        toCamera = length > 1e-5f ? toCamera / length : Vector3.Zero;
        var drawPosition = position - (toCamera * priorityOffset);
        var matrix = Matrix4x4.CreateScale(Transform.LocalScale)
            * Matrix4x4.CreateFromQuaternion(Transform.Rotation)
            * Matrix4x4.CreateTranslation(drawPosition);

        targetRenderer.Enabled = false;

        if (GetComponent<MeshFilter>() is { Mesh: { } mesh })
        {
            for (var s = 0; s < Math.Max(mesh.SubMeshCount, 1); s++)
            {
                Graphics.DrawMesh(mesh, matrix, shaderMaterial, Object.Layer, mainCamera, s);
            }
        }
    }

    protected override void OnDisabled()
    {
        if (targetRenderer.IsLive())
        {
            targetRenderer.Enabled = true;
        }
    }

    protected override void OnDestroyed()
    {
        shaderMaterial?.Destroy();
    }

    private void FindCamera()
    {
        mainCamera = Camera.Main(Runtime) ?? Runtime.FindFirstOfType<Camera>();
        if (mainCamera is null)
        {
            Runtime.Log.Warning("カメラが見つかりません。シェーダーの優先表示ができない可能性があります。");
        }
    }
}
