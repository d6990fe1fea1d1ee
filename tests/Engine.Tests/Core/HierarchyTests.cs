/*
 * Covers how scene objects are found and parented: lookups by name, tag, type and path, with and
 * without inactive objects, and what SetParent does to a child's transform. The lookup scenes put
 * an inactive match first in hierarchy order, so one wrongly included would show up in the result.
 * No frame is stepped here; creation, activation and parenting take effect at once.
 */
using System.Numerics;
using Janken.Engine;

namespace Janken.Engine.Tests.Core;

public class HierarchyTests
{
    private sealed class Marker : Behaviour;

    [Fact]
    public void LookupsSkipInactiveUnlessAskedAndFollowHierarchyOrder()
    {
        using var rig = new Rig();
        var a = new SceneObject("A", rig.Runtime) { Tag = "T" };
        var b = new SceneObject("B", rig.Runtime) { Tag = "T" };
        var b1 = new SceneObject("B1", rig.Runtime);
        b1.SetParent(b);
        var m1 = a.AddComponent<Marker>();
        var m2 = b1.AddComponent<Marker>();
        // A holds the tag and a marker ahead of B, so the lookups below would return it first if
        // they ignored activity.
        a.SetActive(false);

        Assert.Null(rig.Runtime.FindObject("A"));
        Assert.Same(a, rig.Runtime.FindObjectIncludingInactive("A"));
        Assert.Same(b, rig.Runtime.FindWithTag("T"));
        Assert.Same(m2, rig.Runtime.FindFirstOfType<Marker>());
        Assert.Equal([m2], rig.Runtime.FindAllOfType<Marker>());
        Assert.Equal([m1, m2], rig.Runtime.FindAllOfType<Marker>(includeInactive: true));
        Assert.Same(b1, b.FindChild("B1"));
        // B1 exists but has no child named Nope, and a partly matched path gives null.
        Assert.Null(b.FindChild("B1/Nope"));
        Assert.Same(m2, b.GetComponentInChildren<Marker>());
        Assert.Same(m2, b1.GetComponentInParent<Marker>());
    }

    [Fact]
    public void ChildLookupsRespectInactiveChildren()
    {
        using var rig = new Rig();
        var root = new SceneObject("Root", rig.Runtime);
        var first = new SceneObject("First", rig.Runtime);
        var second = new SceneObject("Second", rig.Runtime);
        first.SetParent(root);
        second.SetParent(root);
        var hidden = first.AddComponent<Marker>();
        var shown = second.AddComponent<Marker>();
        first.SetActive(false);

        Assert.Same(shown, root.GetComponentInChildren<Marker>());
        Assert.Same(hidden, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Equal([hidden, shown], root.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Same(root.FindChild("First"), first);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsOrResetsTheWorldPlacement(bool keep)
    {
        using var rig = new Rig();
        var parent = new SceneObject("Parent", rig.Runtime);
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child", rig.Runtime);
        child.Transform.LocalPosition = new Vector3(4, 2, 0);

        child.SetParent(parent, keep);

        if (keep)
        {
            Assert.Equal(new Vector3(4, 2, 0), child.Transform.Position);
            // The parent sits at x 10 with scale 2, so local is (4 - 10) / 2 = -3 and 2 / 2 = 1.
            Assert.Equal(new Vector3(-3, 1, 0), child.Transform.LocalPosition);
            // The child's own scale has to become a half to offset the parent's 2.
            Assert.Equal(Vector3.One, child.Transform.LossyScale);
        }
        else
        {
            Assert.Equal(new Vector3(4, 2, 0), child.Transform.LocalPosition);
            // The kept local offset is doubled and then shifted: 10 + 2 * 4 = 18 and 2 * 2 = 4.
            Assert.Equal(new Vector3(18, 4, 0), child.Transform.Position);
        }
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        using var rig = new Rig();
        var a = new SceneObject("A", rig.Runtime);
        var b = new SceneObject("B", rig.Runtime);
        b.SetParent(a);
        // A is already B's parent, so accepting this would close a loop with no root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
