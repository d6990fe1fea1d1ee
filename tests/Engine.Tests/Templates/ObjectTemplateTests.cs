/*
 * Checks how an ObjectTemplate is copied into a scene: a test builds a tree under the template's
 * Root, calls Instantiate with a parent, and compares the copy with the template. The Wiring
 * component carries references, collections and plain values, so one copy shows which are
 * redirected to the new tree, which are kept and which are duplicated. Further tests cover the
 * template's absence from scene searches, the copying of placement and flags, and a component
 * whose constructor throws during the copy.
 */
using System.Numerics;
using Janken.Engine;

namespace Janken.Engine.Tests.Templates;

public class ObjectTemplateTests
{
    // Settings of every kind the copier treats differently.
    private sealed class Wiring : Behaviour
    {
        public SceneObject? Target;
        public Transform? Pivot;
        public Wiring? Partner;
        /// <summary>
        /// Holds a mix of inside, outside and null entries in the test, because each element has to
        /// be treated on its own.
        /// </summary>
        public List<SceneObject?> Group = new();
        public SceneObject?[] Slots = [];
        public string? Label;
        public float Speed = 1f;
        public int[] Numbers = [];

        /// <summary>
        /// Counts OnCreated runs: 0 on a template's component, which is never brought to life, and
        /// 1 on a copy's.
        /// </summary>
        public int Created;
        /// <summary>
        /// Captures the target's name during OnCreated, which shows whether references were already
        /// in place at that moment.
        /// </summary>
        public string? SeenAtCreation;

        /// <summary>
        /// A property with a public setter, there to show that such settings are copied as well as
        /// public fields.
        /// </summary>
        public string? Note { get; set; }

        // Private state is a new component's, never the template's.
        private int hits;

        public int Hits => hits;

        public void Hit() => hits++;

        protected override void OnCreated()
        {
            Created++;
            SeenAtCreation = Target?.Name;
        }
    }

    [Fact]
    public void ReferencesInsideTheTreePointAtTheCopiesAndThoseOutsideAreKept()
    {
        using var rig = new Rig();
        var outside = new SceneObject("Outside", rig.Runtime);
        var template = new ObjectTemplate("Burst", rig.Runtime);
        var child = template.CreateChild("Child");
        var grandchild = template.CreateChild("Grandchild", child);
        var a = template.Root.AddComponent<Wiring>();
        var b = grandchild.AddComponent<Wiring>();
        a.Target = grandchild;
        a.Pivot = child.Transform;
        a.Partner = b;
        // One entry of each kind: child must become the copied child, outside must stay the same
        // object, and null must stay null in its position.
        a.Group = [child, outside, null];
        a.Slots = [outside, grandchild];
        a.Label = "boom";
        a.Speed = 2.5f;
        a.Numbers = [1, 2];
        a.Note = "kept";
        // Raises the template's private counter to 1, so that the 0 expected on the copy proves
        // the value was not carried over.
        a.Hit();
        b.Target = outside;
        // Closes a loop, since a.Partner is already b. The copier must point both ways at the
        // copies, whichever component it handles first.
        b.Partner = a;

        var parent = new SceneObject("Parent", rig.Runtime);
        var copy = template.Instantiate(parent);

        var copyChild = copy.FindChild("Child")!;
        var copyGrandchild = copy.FindChild("Child/Grandchild")!;
        var ca = copy.GetComponent<Wiring>()!;
        var cb = copyGrandchild.GetComponent<Wiring>()!;
        Assert.NotSame(a, ca);
        Assert.Same(copyGrandchild, ca.Target);
        Assert.Same(copyChild.Transform, ca.Pivot);
        Assert.Same(cb, ca.Partner);
        Assert.Same(ca, cb.Partner);
        Assert.Equal([copyChild, outside, null], ca.Group);
        // The list and the arrays must be new objects; a shared one would let a change in a copy
        // reach the template and other copies.
        Assert.NotSame(a.Group, ca.Group);
        Assert.Equal([outside, copyGrandchild], ca.Slots);
        Assert.NotSame(a.Slots, ca.Slots);
        Assert.Same(outside, cb.Target);
        Assert.Equal(("boom", 2.5f, "kept"), (ca.Label, ca.Speed, ca.Note));
        Assert.Equal([1, 2], ca.Numbers);
        Assert.NotSame(a.Numbers, ca.Numbers);
        Assert.Equal(0, ca.Hits);

        // The template itself is untouched.
        Assert.Same(grandchild, a.Target);
        Assert.Same(b, a.Partner);
    }

    [Fact]
    public void TheTemplateStaysOutOfTheScenesAndItsCopiesLiveThere()
    {
        using var rig = new Rig();
        var template = new ObjectTemplate("Sparkle", rig.Runtime);
        var original = template.Root.AddComponent<Wiring>();
        original.Target = template.Root;
        var parent = new SceneObject("Parent", rig.Runtime);

        // Even searches that include inactive objects must not find the template, so being
        // inactive would not be enough to pass.
        Assert.Null(rig.Runtime.FindObjectIncludingInactive("Sparkle"));
        Assert.Empty(rig.Runtime.FindAllOfType<Wiring>(includeInactive: true));
        Assert.Equal(0, original.Created);

        var first = template.Instantiate(parent);
        var second = template.Instantiate(parent);
        rig.Step();

        Assert.Equal([first, second], parent.Children);
        Assert.Equal(2, rig.Runtime.FindAllOfType<Wiring>().Count);
        Assert.Equal(0, original.Created);
        var made = first.GetComponent<Wiring>()!;
        Assert.Equal(1, made.Created);
        // The name is only available if Target was set before OnCreated ran, so a component can
        // rely on its copied settings there.
        Assert.Equal("Sparkle", made.SeenAtCreation);
        Assert.Same(first, made.Target);
        // The second copy refers to itself and not to the first, so nothing is carried over
        // between copies.
        Assert.Same(second, second.GetComponent<Wiring>()!.Target);
    }

    [Fact]
    public void ACopyKeepsTheTemplatesPlacementRelativeToItsParentAndItsFlags()
    {
        using var rig = new Rig();
        var template = new ObjectTemplate("Panel", rig.Runtime);
        template.Root.Transform.LocalPosition = new Vector3(1, 2, 3);
        template.Root.Transform.LocalScale = new Vector3(2, 2, 2);
        template.Root.Tag = "Effect";
        template.Root.Layer = 5;
        var hidden = template.CreateChild("Hidden");
        hidden.SetActive(false);
        var off = template.Root.AddComponent<Wiring>();
        off.Enabled = false;

        var parent = new SceneObject("Parent", rig.Runtime);
        // Moves the parent away from the origin so that local and world placement differ. A copy
        // that kept its world position would end up with a local x of 1 - 10 = -9 instead of 1.
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var copy = template.Instantiate(parent);

        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        Assert.Equal(("Effect", 5), (copy.Tag, copy.Layer));
        Assert.True(copy.ActiveSelf);
        Assert.False(copy.FindChild("Hidden")!.ActiveSelf);
        Assert.False(copy.GetComponent<Wiring>()!.Enabled);

        // RootActive decides whether later copies start active, while the template's own objects
        // need no change.
        template.RootActive = false;
        Assert.False(template.Instantiate(parent).ActiveSelf);
    }

    [Fact]
    public void ObjectsOutsideTheTemplateCannotBeAddedToIt()
    {
        using var rig = new Rig();
        var template = new ObjectTemplate("T", rig.Runtime);
        var stranger = new SceneObject("Stranger", rig.Runtime);

        // The stranger belongs to the scene and not to the template's tree, so it is refused as a
        // parent.
        Assert.Throws<ArgumentException>(() => template.CreateChild("X", stranger));
    }

    /// <summary>
    /// Its constructor throws while Broken is set, which lets a test make one for the template and
    /// then have the copier fail to make another.
    /// </summary>
    private sealed class Fragile : Behaviour
    {
        public Fragile()
        {
            if (Broken)
            {
                throw new InvalidOperationException("cannot be made now");
            }
        }

        /// <summary>
        /// Static because the constructor reads it before anyone could set a property on the new
        /// instance. The value outlives a test, so whoever sets it must also reset it.
        /// </summary>
        public static bool Broken { get; set; }
    }

    [Fact]
    public void AComponentThatCannotBeMadeAgainIsLeftOutAndTheRestIsCopied()
    {
        using var rig = new Rig();
        var template = new ObjectTemplate("T", rig.Runtime);
        template.Root.AddComponent<Fragile>();
        var wiring = template.CreateChild("Child").AddComponent<Wiring>();
        wiring.Label = "still here";
        var parent = new SceneObject("Parent", rig.Runtime);

        // Set only after the template has its own Fragile, as AddComponent would otherwise fail
        // too.
        Fragile.Broken = true;
        try
        {
            var copy = template.Instantiate(parent);

            Assert.True(copy.ActiveSelf);
            // The failed component is simply absent from the copy, while the child's Wiring below
            // is complete, so copying went on past the failure.
            Assert.Null(copy.GetComponent<Fragile>());
            Assert.Equal("still here", copy.FindChild("Child")!.GetComponent<Wiring>()!.Label);
            Assert.Contains(rig.Log.Messages(LogLevel.Warning), m => m.StartsWith("Copying Fragile on 'T' failed: cannot be made now", StringComparison.Ordinal));
        }
        finally
        {
            Fragile.Broken = false;
        }
    }
}
