/*
 * Checks that a WorldAnchor places a UI element over a 3D target and sizes it by distance. The
 * camera stays at the origin looking down negative Z, so a target at -distance is in front of it
 * and one at positive Z is behind.
 */
using System.Numerics;
using Janken.Engine.Rendering;
using Janken.Engine.UI;

namespace Janken.Engine.Tests.UI;

public class WorldAnchorTests
{
    [Theory]
    [InlineData(0f, 0f, 3f, 640f, 360f, 1f)] // straight ahead at the reference distance: the centre, its own size
    [InlineData(0f, 0f, 1.5f, 640f, 360f, 2f)] // half as far: twice the size
    [InlineData(1f, 0f, 3f, 847.85f, 360f, 1f)] // 1 of the 3.08 half-widths seen at 3 (60° tall, 16:9)
    public void TheElementSitsWhereThePointIsSeenAndScalesWithItsDistance(float x, float y, float distance, float px, float py, float scale)
    {
        using var ui = new UiFixture();
        var camera = new SceneObject("Main Camera", ui.Runtime) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var target = new SceneObject("Target", ui.Runtime);
        // With 60° of view, half the height seen at distance 3 is 3 × tan 30° = 1.732 and half the
        // width 3.079, so x = 1 lands at 640 + 640 / 3.079 = 847.85.
        target.Transform.Position = new Vector3(x, y, -distance);
        var tag = ui.Element("Tag", ui.Canvas, Vector2.Zero, Vector2.Zero);
        tag.AddComponent<Image>();
        var anchor = tag.AddComponent<WorldAnchor>();
        anchor.Target = target;
        anchor.ReferenceDistance = 3f;
        anchor.Size = new Vector2(100f, 40f);
        ui.Host.Step();
        ui.Host.Step();

        Assert.True(anchor.IsPlaced);
        Assert.True(UiLayout.TryGetScreenRect(tag, out var rect));
        Assert.Equal(px, rect.Center.X, 0);
        Assert.Equal(py, rect.Center.Y, 0);
        // The scale is ReferenceDistance over distance, 3 / 1.5 = 2 in the second case.
        Assert.Equal(100f * scale * ui.Runtime.Input.ScreenWidth / 1280f, rect.Width, 1);

        // Behind the camera it is parked out of sight.
        target.Transform.Position = new Vector3(0f, 0f, 2f);
        ui.Host.Step();
        Assert.False(anchor.IsPlaced);
        Assert.True(UiLayout.TryGetScreenRect(tag, out rect));
        // A negative right edge puts the whole rectangle left of the screen.
        Assert.True(rect.XMax < 0);
    }
}
