using Janken.Engine.Rendering;

namespace Janken.Engine.Tests.Rendering;

public class CameraTests
{
    [Theory]
    [InlineData("the first tagged camera", "First")]
    [InlineData("its camera switched off", "Second")]
    [InlineData("its object inactive", "Second")]
    [InlineData("its tag taken off", "Second")]
    [InlineData("no tagged camera left on", null)]
    public void TheMainCameraIsTheFirstEnabledCameraOnAnActiveTaggedObject(string firstHas, string? expected)
    {
        using var rig = new Rig();
        var untagged = new SceneObject("Untagged", rig.Runtime).AddComponent<Camera>();
        var first = new SceneObject("First", rig.Runtime) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var holder = new SceneObject("Holder", rig.Runtime);
        var second = new SceneObject("Second", rig.Runtime) { Tag = Camera.MainCameraTag };
        second.SetParent(holder);
        var secondCamera = second.AddComponent<Camera>();
        switch (firstHas)
        {
            case "its camera switched off": first.Enabled = false; break;
            case "its object inactive": first.Object.SetActive(false); break;
            case "its tag taken off": first.Object.Tag = "Untagged"; break;
            case "no tagged camera left on":
                first.Enabled = false;
                secondCamera.Enabled = false;
                break;
        }

        Assert.Equal(expected, Camera.Main(rig.Runtime)?.Object.Name);
        Assert.True(untagged.IsActiveAndEnabled);
    }
}
