/*
 * Checks which world texts each camera records, with what settings and matrix, and in what order.
 * A test places cameras and texts with AddCamera and AddText, steps the rig, and reads the result
 * through TextNames or from the frame directly. The frame object is filled anew by each step, so a
 * reference taken once shows the latest state, and a value to compare later has to be copied out
 * before the next step.
 */
using System.Numerics;
using Janken.Engine.Rendering;
using Janken.Engine.UI;

namespace Janken.Engine.Tests.Rendering;

/// <summary>Distance-field text in the world as the frame snapshot records it, camera by camera.</summary>
public class WorldTextTests
{
    /// <summary>
    /// Without yaw the camera looks along -Z; a yaw of 90° turns its view to -X.
    /// </summary>
    private static Camera AddCamera(Rig rig, string name, Vector3 position, float yawDegrees = 0f, int mask = -1)
    {
        var o = new SceneObject(name, rig.Runtime);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var camera = o.AddComponent<Camera>();
        camera.CullingMask = mask;
        return camera;
    }

    private static WorldText AddText(Rig rig, string name, string text, int layer = 0)
    {
        var o = new SceneObject(name, rig.Runtime) { Layer = layer };
        var t = o.AddComponent<WorldText>();
        t.Text = text;
        return t;
    }

    /// <summary>
    /// Reads the latest frame, so it has to follow a step. It throws for a camera without a view,
    /// which keeps that case apart from a camera that sees no text.
    /// </summary>
    private static string[] TextNames(Rig rig, Camera camera)
    {
        var frame = RenderWorld.Of(rig.Runtime).Frame;
        var view = frame.ViewOf(camera) ?? throw new Xunit.Sdk.XunitException($"{camera.Name} has no view");
        var texts = frame.TextsOf(view);
        var names = new string[texts.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            names[i] = texts[i].Name;
        }

        return names;
    }

    [Fact]
    public void EachCameraThatSeesItsLayerRecordsTheTextWithItsSettingsAndOwnCharacters()
    {
        using var rig = new Rig();
        var all = AddCamera(rig, "All", new Vector3(0, 0, 5));
        var uiOnly = AddCamera(rig, "UiOnly", new Vector3(0, 0, 5), mask: 1 << 5);
        var plate = AddText(rig, "Plate", "ステージ 1");
        plate.Transform.LocalPosition = new Vector3(1, 2, 3);
        plate.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        plate.Size = 0.25f;
        plate.Color = new Color(1f, 0.8f, 0.4f, 1f);
        plate.OutlineWidth = 0.1f;
        plate.OutlineColor = Color.Black;
        plate.Softness = 0.3f;
        plate.Alignment = TextAlignment.LowerLeft;
        rig.Step();

        // Read again after the later steps below without being fetched anew, because each step
        // refills this same object.
        var frame = RenderWorld.Of(rig.Runtime).Frame;
        Assert.Equal(["Plate"], TextNames(rig, all));
        Assert.Empty(TextNames(rig, uiOnly));
        var draw = frame.TextsOf(frame.ViewOf(all)!.Value)[0];
        Assert.Equal("ステージ 1", draw.Characters.Span.ToString());
        Assert.Equal(plate.Handle, draw.Text);
        Assert.Equal(plate.Transform.LocalToWorld, draw.Matrix);
        // The depth test is the one value here that the test did not set: LessEqual is the default
        // for a text.
        Assert.Equal((0.25f, TextAlignment.LowerLeft, 0.1f, 0.3f, CompareFunction.LessEqual), (draw.Size, draw.Alignment, draw.OutlineWidth, draw.Softness, draw.DepthTest));
        Assert.Equal(plate.Color, draw.Color);

        // The value changes in place: the next frame carries it with a new version, the same one when unchanged.
        var version = draw.Version;
        plate.SetText("ステージ 2");
        rig.Step();
        var next = frame.AllTexts[0];
        Assert.Equal("ステージ 2", next.Characters.Span.ToString());
        Assert.NotEqual(version, next.Version);
        // Setting equal characters again must not raise the version, so the version can be used to
        // tell whether a text has changed.
        plate.SetText("ステージ 2");
        rig.Step();
        Assert.Equal(next.Version, frame.AllTexts[0].Version);
    }

    /// <summary>
    /// Pairs a label with a single change that hides a visible text. The "inactive parent" case
    /// dereferences Parent, so a test using these cases must give the text a parent first.
    /// </summary>
    public static TheoryData<string, Action<WorldText>> HiddenCases => new()
    {
        { "disabled", t => t.Enabled = false },
        { "inactive object", t => t.Object.SetActive(false) },
        { "inactive parent", t => t.Transform.Parent!.Object.SetActive(false) },
        { "empty", t => t.Text = string.Empty },
        { "no size", t => t.Size = 0f },
        { "layer outside the mask", t => t.Object.Layer = 3 },
        { "destroyed", t => SceneObject.DestroyImmediate(t) },
    };

    [Theory]
    [MemberData(nameof(HiddenCases))]
    public void ATextThatCannotBeSeenIsNotRecorded(string why, Action<WorldText> hide)
    {
        using var rig = new Rig();
        // Sees all layers but 3, the one the layer case moves the text to. In the other cases the
        // text stays on layer 0, inside the mask, so the mask cannot be what hides it.
        var camera = AddCamera(rig, "Main", new Vector3(0, 0, 5), mask: ~(1 << 3));
        var parent = new SceneObject("Parent", rig.Runtime);
        var text = AddText(rig, "Tag", "ミナ");
        text.Object.SetParent(parent);
        // Proves that the text is recorded before the change, so its later absence can only come
        // from hide.
        rig.Step();
        Assert.Equal(["Tag"], TextNames(rig, camera));

        hide(text);
        rig.Step();
        // Compares the length instead of using Assert.Empty so that a failure message carries the
        // label of the case.
        Assert.True(TextNames(rig, camera).Length == 0, why);
    }

    [Fact]
    public void ATextThatFacesCamerasIsTurnedTowardEachOneKeepingItsPlaceAndScale()
    {
        using var rig = new Rig();
        var front = AddCamera(rig, "Front", new Vector3(0, 0, 5));
        // Stands at X = 5 and looks along -X toward the text, a quarter turn away from the front
        // camera, so one shared matrix could not suit both views.
        var side = AddCamera(rig, "Side", new Vector3(5, 1, 0), yawDegrees: 90f);
        var tag = AddText(rig, "Tag", "ミナ");
        tag.Transform.LocalPosition = new Vector3(0, 1, 0);
        // A half turn of its own, which would show the front camera its back; facing the camera
        // has to replace this rotation.
        tag.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        tag.Transform.LocalScale = new Vector3(2f);
        tag.FacesCamera = true;
        rig.Step();

        var frame = RenderWorld.Of(rig.Runtime).Frame;
        foreach (var camera in new[] { front, side })
        {
            var draw = frame.TextsOf(frame.ViewOf(camera)!.Value)[0];
            // Text is read from its +Z side, which must point against the camera's view: +Z for
            // the front camera and +X for the side one. The normalising takes out the scale of 2,
            // which is checked on the right axis instead.
            var readableSide = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, draw.Matrix));
            var right = Vector3.TransformNormal(Vector3.UnitX, draw.Matrix);
            Assert.Equal(1f, Vector3.Dot(readableSide, -camera.Transform.Forward), 4);
            Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(right), camera.Transform.Right), 4);
            Assert.Equal(2f, right.Length(), 4);
            Assert.Equal(new Vector3(0, 1, 0), draw.Matrix.Translation);
        }

        // Off again, it keeps its own half turn (readable from behind the front camera's side).
        tag.FacesCamera = false;
        rig.Step();
        Assert.Equal(tag.Transform.LocalToWorld, frame.TextsOf(frame.ViewOf(front)!.Value)[0].Matrix);
    }

    /// <summary>
    /// The lowest order comes first: C (-1), then B and D, which share 0 and keep their creation
    /// order, then A (2).
    /// </summary>
    [Fact]
    public void TextsDrawInSortingOrderThenHierarchyOrder()
    {
        using var rig = new Rig();
        var camera = AddCamera(rig, "Main", new Vector3(0, 0, 5));
        AddText(rig, "A", "a").SortingOrder = 2;
        AddText(rig, "B", "b");
        AddText(rig, "C", "c").SortingOrder = -1;
        AddText(rig, "D", "d");
        rig.Step();
        Assert.Equal(["C", "B", "D", "A"], TextNames(rig, camera));
    }
}
