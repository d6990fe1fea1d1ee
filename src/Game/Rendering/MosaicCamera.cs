using Janken.Engine;
using Janken.Engine.Rendering;

namespace Janken.Game.Rendering;

/// <summary>
/// Builds a mosaic camera: a camera that sees what another sees, draws it into a small point-filtered
/// target and puts that on the window stretched, so the picture shows blocks.
/// </summary>
public static class MosaicCamera
{
    /// <summary>
    /// A child "MosaicCamera" of <paramref name="source"/>'s object, inactive (switch it on to show the
    /// mosaic), drawing after the source with its settings into a target <paramref name="blocksAcross"/>
    /// blocks wide and as many high as the window's shape gives.
    /// </summary>
    public static Camera Create(Camera source, int blocksAcross = 48, float windowAspect = 16f / 9f)
    {
        blocksAcross = Math.Max(blocksAcross, 1);
        var height = Math.Max(1, (int)MathF.Round(blocksAcross / (windowAspect > 0 && float.IsFinite(windowAspect) ? windowAspect : 1f)));
        var obj = new SceneObject("MosaicCamera", source.Runtime);
        obj.SetParent(source.Object, keepWorldPlacement: false);
        obj.SetActive(false);
        var camera = obj.AddComponent<Camera>();
        camera.Projection = source.Projection;
        camera.FieldOfView = source.FieldOfView;
        camera.OrthographicSize = source.OrthographicSize;
        camera.NearClip = source.NearClip;
        camera.FarClip = source.FarClip;
        camera.ClearColor = source.ClearColor;
        camera.CullingMask = source.CullingMask;
        camera.Depth = source.Depth + 0.5f;
        camera.Viewport = source.Viewport;
        camera.TargetTexture = new RenderTexture(blocksAcross, height, "MosaicTarget") { Filter = FilterMode.Point };
        camera.ShowsTargetOnScreen = true;
        return camera;
    }
}
