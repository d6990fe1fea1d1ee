/*
 * Drives the Inspector through simulated keys and mouse and checks its selection, edits, drawing
 * and layout. The constructor hooks the rig's BeforeFrame event, which feeds the keys held in a
 * shared set to the input and then lets the inspector handle them before the game's frame runs.
 * Press changes that set and steps the rig, while a KeyWatcher in the scene records which watched
 * keys still reach the game. Most tests build a small scene, open the inspector with F4 and then
 * read its public state or the objects it adds to the scene.
 */
using System.Numerics;
using System.Text;
using Janken.Engine.Debugging;
using Janken.Engine.UI;

namespace Janken.Engine.Tests.Debugging;

/// <summary>The inspector driven headless, through the same input handling the window uses.</summary>
public sealed class InspectorTests : IDisposable
{
    private readonly Rig rig = new();
    private readonly Inspector inspector;
    private readonly HashSet<Key> down = new();
    private readonly List<Key> gameSaw = new();

    public InspectorTests()
    {
        inspector = new Inspector(rig.Runtime);

        // As the window does: the devices, then the inspector's own keys, then the game's frame.
        rig.Host.BeforeFrame += r =>
        {
            foreach (var key in Enum.GetValues<Key>())
            {
                if (key is not Key.None and not Key.Count)
                {
                    // Keys absent from the set are reported as up in each frame, so removing a key
                    // from it is enough to release it.
                    r.Input.SetKey(key, down.Contains(key));
                }
            }

            inspector.HandleInput(r.Input);
        };
        // The watcher is created before any test's own objects, so it takes the first tree row and
        // counts towards the object total.
        rig.Add<KeyWatcher>("Watcher", w => w.Seen = gameSaw);
    }

    public void Dispose() => rig.Dispose();

    public enum Mode
    {
        Calm,
        Busy,
        Wild,
    }

    public sealed class Tuning : Behaviour, IInspectorSummary
    {
        public float speed = 1f;
        public int count = 3;
        public bool on;
        /// <summary>
        /// Starting on the last value makes the Right case in Edits wrap round to Calm, while Left
        /// gives Busy.
        /// </summary>
        public Mode mode = Mode.Wild;
        public string label = "x";
        public Color tint = Color.Red;

        /// <summary>
        /// Having no setter, this is expected among the fields as not editable.
        /// </summary>
        public int Doubled => count * 2;

        public void DescribeForInspector(StringBuilder text) => text.Append("tuning: ").Append(count);
    }

    private sealed class KeyWatcher : Behaviour
    {
        public List<Key>? Seen { get; set; }

        protected override void OnFrame()
        {
            // Keys outside this list, such as Left, leave no trace in the record even when the
            // game does see them.
            foreach (var key in new[] { Key.Down, Key.Enter, Key.Right, Key.F4 })
            {
                if (Runtime.Input.WasPressed(key))
                {
                    Seen!.Add(key);
                }
            }
        }
    }

    /// <summary>
    /// Holds the keys together for one frame and releases them for a second one, so that pressing
    /// the same key again counts as a new press. It therefore advances the rig by two frames.
    /// </summary>
    private void Press(params Key[] keys)
    {
        foreach (var k in keys)
        {
            down.Add(k);
        }

        rig.Step();
        foreach (var k in keys)
        {
            down.Remove(k);
        }

        rig.Step();
    }

    /// <summary>
    /// Builds an active Panel with the Tuning component and an inactive Child below it, then runs a
    /// frame. Together with the watcher that makes three objects.
    /// </summary>
    private Tuning Fixture()
    {
        var panel = new SceneObject("Panel", rig.Runtime);
        var tuning = panel.AddComponent<Tuning>();
        var child = new SceneObject("Child", rig.Runtime);
        child.SetParent(panel);
        child.SetActive(false);
        rig.Step();
        return tuning;
    }

    /// <summary>
    /// A plain step is 0.1 for the float and 1 for the integer. Either Shift key makes it ten times
    /// as large: 1 + 10 × 0.1 = 2 and 3 + 10 = 13.
    /// </summary>
    public static TheoryData<string, Key[], object> Edits => new()
    {
        // setting, keys pressed together, value after
        { "speed", [Key.Right], 1.1f },
        { "speed", [Key.Left], 0.9f },
        { "speed", [Key.LeftShift, Key.Plus], 2f },
        { "count", [Key.Minus], 2 },
        { "count", [Key.RightShift, Key.Right], 13 },
        { "on", [Key.Enter], true },
        { "mode", [Key.Right], Mode.Calm },
        { "mode", [Key.Left], Mode.Busy },
        // Texts and colours are shown, not edited.
        { "label", [Key.Right], "x" },
        { "tint", [Key.Enter], Color.Red },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void SelectingASettingAndPressingItsKeysChangesTheComponent(string setting, Key[] keys, object expected)
    {
        var tuning = Fixture();
        Press(Key.F4);
        Assert.True(inspector.Select(tuning.Object));
        Assert.True(inspector.SelectField(nameof(Tuning), setting));

        Press(keys);

        var value = typeof(Tuning).GetField(setting)!.GetValue(tuning);
        Assert.Equal(expected, value);
        var edited = rig.Log.Messages().Where(m => m.StartsWith("[Inspector] Panel · Tuning.", StringComparison.Ordinal)).ToList();
        // A successful edit writes one log line naming the object and the component; a key pressed
        // on a text or a colour writes none.
        Assert.Equal(setting is "label" or "tint" ? 0 : 1, edited.Count);
        Assert.Contains(inspector.Fields, f => f.Name == nameof(Tuning.Doubled) && !f.Editable);
    }

    [Fact]
    public void TheTreeListsEveryObjectWithItsFlagsButNotTheInspectorAndEnterFlipsTheActiveFlag()
    {
        var tuning = Fixture();
        Press(Key.F4);

        var names = inspector.Tree.Select(o => o.Name).ToList();
        // The inactive Child is listed too, after its parent. The inspector's own root is left
        // out, although the next line finds it in the scene.
        Assert.Equal(["Watcher", "Panel", "Child"], names);
        Assert.NotNull(rig.Runtime.FindObject(Inspector.RootName));

        inspector.Select(tuning.Object);
        Press(Key.Down);
        Assert.Equal("Child", inspector.Selected?.Name);
        // Child started inactive, so one flip makes it active.
        Press(Key.Enter);
        Assert.True(inspector.Selected!.ActiveSelf);

        // Left goes to the parent.
        Press(Key.Left);
        Assert.Equal("Panel", inspector.Selected?.Name);
        // The 3 is the untouched count, written by DescribeForInspector.
        Assert.Contains("tuning: 3", inspector.State, StringComparison.Ordinal);
        Assert.Contains("time: scale 1", inspector.State, StringComparison.Ordinal);
    }

    [Fact]
    public void WhileOpenItsKeysAreTakenFromTheGameAndClosedItLeavesNothingBehind()
    {
        Fixture();
        Press(Key.Down);
        Press(Key.F4);
        Press(Key.Down);
        Press(Key.Enter);
        Press(Key.F4);
        Press(Key.Right);

        // The first Down and the last Right fall while the inspector is closed and reach the game.
        // Down and Enter in between are taken, and so is F4, both when it opens and when it closes
        // the inspector.
        Assert.Equal([Key.Down, Key.Right], gameSaw);
        Assert.False(inspector.IsOpen);
        // Looking among inactive objects as well shows that the root is gone from the scene and
        // not just hidden.
        Assert.Null(rig.Runtime.FindObjectIncludingInactive(Inspector.RootName));
    }

    [Fact]
    public void ItIsDrawnInTheFramesUiOnlyWhileOpen()
    {
        Fixture();
        Press(Key.F4);
        Assert.Contains("Inspector  ·  3 objects", Texts());
        Assert.Contains(Texts(), t => t.Contains("[-] Child", StringComparison.Ordinal));

        Press(Key.F4);
        Assert.DoesNotContain(Texts(), t => t.StartsWith("Inspector", StringComparison.Ordinal));

        // Collects the text commands of the latest frame. Press ends with a frame after the
        // release, so the list shows the state after the toggle.
        List<string> Texts()
        {
            var list = new List<string>();
            foreach (var command in rig.Runtime.Frame.Ui.Commands)
            {
                if (command.Kind == Janken.Engine.Rendering.DrawKind.Text)
                {
                    list.Add(command.Text);
                }
            }

            return list;
        }
    }

    [Fact]
    public void AClickPicksATreeRowAndTheSelectedElementIsOutlined()
    {
        var canvasObject = new SceneObject("Canvas", rig.Runtime);
        canvasObject.AddComponent<Canvas>();
        var box = new SceneObject("Box", rig.Runtime);
        box.SetParent(canvasObject);
        var layout = box.AddComponent<RectLayout>();
        layout.AnchorMin = layout.AnchorMax = Vector2.Zero;
        layout.OffsetMin = new Vector2(600, 300);
        layout.OffsetMax = new Vector2(700, 340);
        box.AddComponent<Image>();
        rig.Step();
        Press(Key.F4);

        // Rows are laid out by the frame: click the one that lists "Box".
        var at = inspector.Tree.ToList().FindIndex(o => o.Name == "Box");
        Assert.True(UiLayout.TryGetScreenRect(rig.Runtime.FindObject(Inspector.RootName)!.FindChild($"Tree/Row{at}")!, out var row));
        // This handler is added after the constructor's, so in the same frame it runs once the
        // keys have been fed, and it calls HandleInput a second time with the mouse in place.
        rig.Host.BeforeFrame += Click;
        rig.Step();
        rig.Host.BeforeFrame -= Click;
        rig.Step();

        Assert.Equal("Box", inspector.Selected?.Name);
        var top = rig.Runtime.FindObject(Inspector.RootName)!.FindChild("Outline1")!.GetComponent<RectLayout>()!;
        Assert.True(top.Object.ActiveSelf);
        // The edge is 2 pixels thick and lies outside the box: x runs from 600 - 2 to 700 + 2, and
        // y from the box's top at 340 up to 342.
        Assert.Equal((new Vector2(598, 340), new Vector2(702, 342)), (top.OffsetMin, top.OffsetMax));

        void Click(Runtime r)
        {
            r.Input.SetMousePosition(row.Center);
            r.Input.SetMouseButton(MouseButton.Left, true);
            inspector.HandleInput(r.Input);
            // The key feed does not touch the mouse, so the button has to be released here or it
            // would stay down in the following frames.
            r.Input.SetMouseButton(MouseButton.Left, false);
        }
    }
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 900)]
    [InlineData(1600, 600)]
    [InlineData(640, 360)]
    public void InAnyWindowBothPanelsAndEveryRowFitAndTheOutlineStaysOnTheSelection(int width, int height)
    {
        rig.Runtime.Input.SetScreenSize(width, height);
        var canvasObject = new SceneObject("Canvas", rig.Runtime);
        canvasObject.AddComponent<Canvas>();
        var box = new SceneObject("Box", rig.Runtime);
        box.SetParent(canvasObject);
        var layout = box.AddComponent<RectLayout>();
        layout.AnchorMin = layout.AnchorMax = Vector2.Zero;
        layout.OffsetMin = new Vector2(300, 200);
        layout.OffsetMax = new Vector2(400, 240);
        box.AddComponent<Image>();
        rig.Step();
        Press(Key.F4);
        inspector.Select(box);
        rig.Step();
        rig.Step();

        var root = rig.Runtime.FindObject(Inspector.RootName)!;
        var tree = RectOf(root.FindChild("Tree")!);
        var settings = RectOf(root.FindChild("Settings")!);
        Assert.True(tree.XMax <= settings.X + 0.5f, $"the tree {tree} runs under the settings {settings}");
        Assert.InRange(tree.X, -0.5f, 0.5f);
        Assert.InRange(settings.XMax, width - 0.5f, width + 0.5f);

        // The last tree row and the key help below it are still on the screen.
        var lastRow = RectOf(root.FindChild($"Tree/Row{Inspector.TreeRows - 1}")!);
        var help = RectOf(root.FindChild("Tree/Help")!);
        // Y grows upwards from the bottom of the screen, so a row pushed off the lower edge would
        // have a negative Y. Half a pixel is allowed for rounding.
        Assert.True(lastRow.Y >= -0.5f && help.Y >= -0.5f, $"the rows end at {lastRow.Y} and the help at {help.Y}, below the screen");

        // The outline's top edge lies on the box's top, in pixels.
        var top = RectOf(root.FindChild("Outline1")!);
        // The box's top is at 240 and its left edge at 300, less the 2 pixel border. The same
        // numbers must hold for each window size, so any scaling of the panels must not move the
        // outline.
        Assert.Equal(240f, top.Y, 0.5f);
        Assert.Equal(298f, top.X, 0.5f);

        static Janken.Engine.Rendering.ScreenRect RectOf(SceneObject o)
        {
            Assert.True(UiLayout.TryGetScreenRect(o, out var r), $"{o.Name} is not laid out");
            return r;
        }
    }
}
