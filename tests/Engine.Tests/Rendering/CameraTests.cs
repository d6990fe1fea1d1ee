/*
 * Checks which cameras the runtime finds and in what order. The theory puts two tagged cameras
 * beside an untagged one, takes them out of the running in different ways and asks Camera.Main
 * which is left. The fact follows Camera.AllEnabled while cameras are switched, objects change
 * parent and a second scene is loaded.
 */
using Janken.Engine.Rendering;

namespace Janken.Engine.Tests.Rendering;

public class CameraTests
{
    public enum FirstCamera
    {
        Untouched,
        SwitchedOff,
        ObjectInactive,
        TagTakenOff,
        BothSwitchedOff,
    }

    [Theory]
    [InlineData(FirstCamera.Untouched, "First")]
    [InlineData(FirstCamera.SwitchedOff, "Second")]
    [InlineData(FirstCamera.ObjectInactive, "Second")]
    [InlineData(FirstCamera.TagTakenOff, "Second")]
    [InlineData(FirstCamera.BothSwitchedOff, null)]
    public void TheMainCameraIsTheFirstEnabledCameraOnAnActiveTaggedObject(FirstCamera first, string? expected)
    {
        using var rig = new Rig();
        // Created first and left enabled, so it would be the answer if the tag were ignored.
        var untagged = new SceneObject("Untagged", rig.Runtime).AddComponent<Camera>();
        var firstCamera = new SceneObject("First", rig.Runtime) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var holder = new SceneObject("Holder", rig.Runtime);
        var second = new SceneObject("Second", rig.Runtime) { Tag = Camera.MainCameraTag };
        // Under a parent, so the search has to reach below the root objects.
        second.SetParent(holder);
        var secondCamera = second.AddComponent<Camera>();
        switch (first)
        {
            case FirstCamera.SwitchedOff: firstCamera.Enabled = false; break;
            case FirstCamera.ObjectInactive: firstCamera.Object.SetActive(false); break;
            case FirstCamera.TagTakenOff: firstCamera.Object.Tag = "Untagged"; break;
            case FirstCamera.BothSwitchedOff:
                firstCamera.Enabled = false;
                secondCamera.Enabled = false;
                break;
        }

        Assert.Equal(expected, Camera.Main(rig.Runtime)?.Object.Name);
        Assert.True(untagged.IsActiveAndEnabled);
    }

    [Fact]
    public void EnabledCamerasComeInHierarchyOrderWhateverOrderTheyWereSwitchedOnIn()
    {
        using var rig = new Rig();
        rig.Runtime.Scenes.Register("Extra", _ => new SceneObject("InExtra", rig.Runtime).AddComponent<Camera>());
        var a = new SceneObject("A", rig.Runtime);
        var b = new SceneObject("B", rig.Runtime);
        var child = new SceneObject("AChild", rig.Runtime);
        child.SetParent(a);
        var kept = new SceneObject("Kept", rig.Runtime);
        kept.KeepAcrossLoads();
        // Neither creation nor hierarchy order. The indexes used below are 0 Kept, 1 B, 2 AChild
        // and 3 A.
        var cameras = new[] { kept, b, child, a }.Select(o => o.AddComponent<Camera>()).ToList();
        rig.Runtime.Scenes.Load("Extra", LoadMode.Additive);

        // Off and on again moves nothing; a camera switched off or on an inactive object is left out.
        cameras[2].Enabled = false;
        cameras[2].Enabled = true;
        var results = new List<Camera>();
        Camera.AllEnabled(rig.Runtime, results);
        Assert.Equal(["A", "AChild", "B", "InExtra", "Kept"], results.Select(c => c.Object.Name));

        // The order follows the hierarchy as it changes, not the order of last time.
        a.SetParent(b);
        // The same list is passed again and must hold five names, not ten, so the call replaces
        // what was in it.
        Camera.AllEnabled(rig.Runtime, results);
        Assert.Equal(["B", "A", "AChild", "InExtra", "Kept"], results.Select(c => c.Object.Name));

        cameras[1].Enabled = false;
        a.SetActive(false);
        // No object in this test is given the main camera tag, so there is no main camera although
        // two are enabled.
        Assert.Null(Camera.Main(rig.Runtime));
        // B's own camera is off, and the inactive A takes AChild out with it.
        Assert.Equal(["InExtra", "Kept"], Camera.AllEnabled(rig.Runtime).Select(c => c.Object.Name));
    }
}
