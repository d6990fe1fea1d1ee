/*
 * Checks how an Animator plays states, fades between them and stacks layers, by running whole
 * frames of a headless host and reading back state info, a bone's position and a blend shape's
 * weight. The tests build a Character, which wires a rig, a small hierarchy, the clips and a
 * two-layer controller together, then call Play or CrossFade, step the host and compare. Play and
 * CrossFade show in the state info at once, while poses are read after a step. With frames of
 * 0.125 s the expected numbers can be worked out by hand.
 */
using System.Numerics;
using Janken.Engine.Animation;
using Janken.Engine.Hosting;
using Janken.Engine.Rendering;

namespace Janken.Engine.Tests.Animation;

public class AnimatorTests
{
    // Exact in binary, so frame sums are exact too.
    private const float Dt = 0.125f;

    /// <summary>
    /// A character with a "Hand" bone and a "Face" mesh with a mouth shape. Layer "Base": "Idle" (2 s,
    /// loops, hand at x 0), "Rock" (1 s, holds; hand x 0 → 1, mouth 0 → 100), "Broken" (no motion).
    /// Layer "Gesture": "Point" (hand at x 2).
    /// </summary>
    private sealed class Character : IDisposable
    {
        /// <summary>
        /// Order matters here: the root is switched off before the Animator is added, so with
        /// active false the Animator never sits on an active object and stays uninitialised. The
        /// controller is assigned last, or left out to test an Animator without one.
        /// </summary>
        public Character(LayerBlending gestureBlending = LayerBlending.Override, float gestureWeight = 0f, bool withController = true, bool active = true)
        {
            Rig = new Rig();
            Host = new HeadlessHost(Rig.Runtime, Dt);
            Root = new SceneObject("Mina", Rig.Runtime);
            if (!active)
            {
                Root.SetActive(false);
            }

            Hand = new SceneObject("Hand", Rig.Runtime);
            Hand.SetParent(Root);
            var face = new SceneObject("Face", Rig.Runtime);
            face.SetParent(Root);
            var mesh = new Mesh("Face") { Vertices = [Vector3.Zero] };
            mesh.AddBlendShape(new BlendShape("Fcl_MTH_A", [Vector3.UnitY]));
            Face = face.AddComponent<SkinnedMeshRenderer>();
            Face.SharedMesh = mesh;

            // Two equal keys keep the hand still while giving the clip its 2 s length, from which
            // normalised times and fade lengths are worked out.
            var idle = new AnimationClip("Idle", loop: true).AddPosition("Hand", [0, 2], [Vector3.Zero, Vector3.Zero]);
            var rock = new AnimationClip("Rock")
                .AddPosition("Hand", [0, 1], [Vector3.Zero, Vector3.UnitX])
                .AddBlendShape("Face", "Fcl_MTH_A", [0, 1], [0, 100]);
            var point = new AnimationClip("Point", loop: true).AddPosition("Hand", [0, 1], [new Vector3(2, 0, 0), new Vector3(2, 0, 0)]);
            Controller = new AnimatorController("MinaController");
            // The order of adding fixes the indices: Base is layer 0 and Gesture layer 1, and
            // Idle, added first, is what Base plays when nothing is asked for.
            var layer = Controller.AddLayer("Base");
            layer.AddState("Idle", idle);
            layer.AddState("Rock", rock);
            layer.AddState("Broken", null);
            // At the default weight of 0 this layer leaves the hand to Base, so tests that don't
            // ask for it can ignore it.
            Controller.AddLayer("Gesture", gestureWeight, gestureBlending).AddState("Point", point);

            Animator = Root.AddComponent<Animator>();
            if (withController)
            {
                Animator.Controller = Controller;
            }
        }

        public Rig Rig { get; }
        public HeadlessHost Host { get; }
        public SceneObject Root { get; }
        public SceneObject Hand { get; }
        public SkinnedMeshRenderer Face { get; }
        public AnimatorController Controller { get; }
        public Animator Animator { get; }

        public AnimatorStateInfo Base => Animator.GetCurrentAnimatorStateInfo(0);

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData("starts in the layer's first state", "", 0f, 0, "Idle", 0f)]
    [InlineData("a loop's normalised time goes past 1", "", 0f, 20, "Idle", 1.25f)]
    [InlineData("play from 0", "Rock", 0f, 4, "Rock", 0.5f)]
    [InlineData("play from a normalised time", "Rock", 0.5f, 2, "Rock", 0.75f)]
    [InlineData("a clip that does not loop runs on past its end", "Rock", 0f, 12, "Rock", 1.5f)]
    public void PlayStartsAStateAtANormalisedTimeThatThenRunsOnScaledTime(string because, string state, float from, int frames, string expected, float normalized)
    {
        using var c = new Character();
        if (state.Length > 0)
        {
            c.Animator.Play(state, 0, from);
        }

        // Normalised time is the start plus elapsed seconds over the clip's length: 20 frames of
        // Idle are 2.5 s / 2 s = 1.25, and 2 frames of Rock from 0.5 give 0.5 + 0.25 = 0.75.
        c.Host.Step(frames);

        var info = c.Base;
        Assert.True(info.IsName(expected), because);
        Assert.True(info.IsName("Base." + expected));
        Assert.Equal(normalized, info.NormalizedTime, 4);
        Assert.Equal(expected == "Idle" ? 2f : 1f, info.Length);
    }

    [Fact]
    public void TheClipsCurvesMoveBonesAndBlendShapesAndANonLoopingClipHoldsItsLastKey()
    {
        using var c = new Character();
        c.Animator.Play("Rock", 0, 0f);

        c.Host.Step(4);
        Assert.Equal(0.5f, c.Hand.Transform.LocalPosition.X, 4);
        Assert.Equal(50f, c.Face.GetBlendShapeWeight(0), 3);

        // 24 frames make 3 s, well past Rock's 1 s, so the curves must stay on their last key
        // although normalised time runs on.
        c.Host.Step(20);
        Assert.Equal(1f, c.Hand.Transform.LocalPosition.X, 4);
        Assert.Equal(100f, c.Face.GetBlendShapeWeight(0), 3);
    }

    [Fact]
    public void PauseHoldsStatesAndPoses()
    {
        using var c = new Character();
        c.Animator.Play("Rock", 0, 0f);
        c.Host.Step(2);
        c.Rig.Runtime.Time.TimeScale = 0;

        c.Host.Step(30);

        Assert.Equal(0.25f, c.Base.NormalizedTime, 4);
        Assert.Equal(0.25f, c.Hand.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void ACrossFadeBlendsOverTheGivenFractionOfTheTargetStatesLength()
    {
        using var c = new Character();
        c.Host.Step(1);
        c.Animator.CrossFade("Rock", 0.3f, 0); // 0.3 of Rock's 1 s

        c.Host.Step(2); // 0.25 s in: still fading, read as the source state
        Assert.True(c.Animator.IsInTransition(0));
        Assert.True(c.Base.IsName("Idle"));
        var next = c.Animator.GetNextAnimatorStateInfo(0);
        Assert.True(next.IsName("Rock"));
        Assert.Equal(0.25f, next.NormalizedTime, 4);
        // Hand: Idle holds x 0, Rock has it at 0.25; the fade is 0.25 / 0.3 of the way.
        Assert.Equal(0.25f * (0.25f / 0.3f), c.Hand.Transform.LocalPosition.X, 4);

        c.Host.Step(1); // 0.375 s: the fade is over
        Assert.False(c.Animator.IsInTransition(0));
        Assert.True(c.Base.IsName("Rock"));
        // The time is counted from the CrossFade call, not from the end of the fade, so nothing
        // jumps when Rock becomes the current state.
        Assert.Equal(0.375f, c.Base.NormalizedTime, 4);
        Assert.Equal(0.375f, c.Hand.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void AFadeInterruptedByAnotherGoesOnFromThePoseItHadReachedWithoutAJump()
    {
        using var c = new Character();
        c.Host.Step(1);
        c.Animator.CrossFade("Rock", 0.3f, 0);
        c.Host.Step(2);
        var reached = 0.25f * (0.25f / 0.3f); // the hand, 0.25 / 0.3 of the way to Rock's 0.25
        Assert.Equal(reached, c.Hand.Transform.LocalPosition.X, 4);

        c.Animator.CrossFade("Idle", 0.5f, 0); // back over 1 s, from where the hand is
        Assert.True(c.Base.IsName("Rock")); // Rock dominated the fade it interrupted
        // The new fade is 0.125 s into its 1 s, so 1/8 of the way from the pose kept to Idle's x
        // 0. Had Rock gone on moving underneath, the hand would be at 0.375 × 0.875 instead.
        c.Host.Step(1);
        Assert.Equal(reached * (1f - 0.125f), c.Hand.Transform.LocalPosition.X, 4);

        // With the step above this makes 8 frames, exactly the 1 s of the fade.
        c.Host.Step(7);
        Assert.False(c.Animator.IsInTransition(0));
        Assert.True(c.Base.IsName("Idle"));
        Assert.Equal(0f, c.Hand.Transform.LocalPosition.X, 4);

        // A fade that interrupts nothing starts from its state again, not from the pose kept before.
        c.Animator.CrossFade("Rock", 0.5f, 0);
        // Rock is at 0.125 and the fade 0.125 / 0.5 = 0.25 of the way, blended from Idle's x 0.
        c.Host.Step(1);
        Assert.Equal(0.125f * 0.25f, c.Hand.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void CrossFadingToTheStateAlreadyPlayingKeepsItsTimeWhilePlayRestartsIt()
    {
        using var c = new Character();
        c.Animator.Play("Rock", 0, 0f);
        c.Host.Step(4);

        c.Animator.CrossFade("Rock", 0.3f, 0);
        Assert.False(c.Animator.IsInTransition(0));
        Assert.Equal(0.5f, c.Base.NormalizedTime, 4);

        c.Animator.Play("Rock", 0, 0f);
        Assert.Equal(0f, c.Base.NormalizedTime);
    }

    [Theory]
    [InlineData(LayerBlending.Override, 0f, 0.5f)]
    [InlineData(LayerBlending.Override, 0.5f, 1.25f)]
    [InlineData(LayerBlending.Override, 1f, 2f)]
    [InlineData(LayerBlending.Additive, 0.5f, 1.5f)]
    [InlineData(LayerBlending.Additive, 1f, 2.5f)]
    public void AHigherLayerOverridesOrAddsToTheLayersBelowByItsWeight(LayerBlending blending, float weight, float handX)
    {
        using var c = new Character(blending, weight);
        c.Animator.Play("Rock", 0, 0.5f);
        c.Animator.Play("Point", 1, 0f);

        c.Host.Step(0);
        c.Animator.Speed = 0; // hold the base at its half-way pose (x 0.5)
        c.Host.Step(1);

        Assert.Equal(weight, c.Animator.GetLayerWeight(1));
        // Point has x 2 over a base of 0.5. Override moves from one to the other by the weight:
        // 0.5 + (2 − 0.5) × 0.5 = 1.25. Additive adds the weighted value on top: 0.5 + 2 × 0.5 =
        // 1.5.
        Assert.Equal(handX, c.Hand.Transform.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData("no controller", "has no controller")]
    [InlineData("not initialised", "is not initialised")]
    [InlineData("a state without a motion", "has no motion")]
    [InlineData("a layer that does not exist", "out of range")]
    public void ReadingAStateThatCannotBeHadThrows(string situation, string message)
    {
        // The situation text doubles as a switch: it picks which precondition of the read is left
        // unmet, in a character that is otherwise complete.
        using var c = new Character(withController: situation != "no controller", active: situation != "not initialised");
        if (situation == "a state without a motion")
        {
            // Play accepts a state without a motion; it is reading its info that throws.
            c.Animator.Play("Broken", 0, 0f);
        }

        var error = Assert.Throws<AnimatorException>(() => c.Animator.GetCurrentAnimatorStateInfo(situation == "a layer that does not exist" ? 5 : 0));
        Assert.Contains(message, error.Message);
    }

    [Theory]
    [InlineData("Jump", 0, "could not be found")]
    [InlineData("Point", 0, "could not be found")]
    [InlineData("Idle", 3, "out of range")]
    public void PlayingAStateThatIsNotThereThrowsAndLeavesTheLayerAsItWas(string state, int layer, string message)
    {
        using var c = new Character();
        // A state other than the default is set first, so the last check can tell an untouched
        // layer from one reset to Idle.
        c.Animator.Play("Rock", 0, 0f);

        // Point does exist, but on layer 1, so asking layer 0 for it fails just like the unknown
        // Jump.
        Assert.Contains(message, Assert.Throws<AnimatorException>(() => c.Animator.Play(state, layer, 0f)).Message);
        Assert.Contains(message, Assert.Throws<AnimatorException>(() => c.Animator.CrossFade(state, 0.3f, layer)).Message);
        Assert.True(c.Base.IsName("Rock"));
    }

    [Fact]
    public void LayerMinusOnePlaysTheFirstLayerThatHasTheState()
    {
        using var c = new Character(gestureWeight: 1f);

        // No layer is given, so the search goes past Base, which has no Point, to Gesture; Base
        // keeps playing Idle.
        c.Animator.Play("Point");
        c.Host.Step(1);

        Assert.True(c.Animator.GetCurrentAnimatorStateInfo(1).IsName("Point"));
        Assert.True(c.Base.IsName("Idle"));
        Assert.Equal(2f, c.Hand.Transform.LocalPosition.X, 4);
    }
}
