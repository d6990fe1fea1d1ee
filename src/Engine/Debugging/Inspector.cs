using System.Numerics;
using System.Text;
using Janken.Engine.Rendering;
using Janken.Engine.UI;

namespace Janken.Engine.Debugging;

/// <summary>Which list of the inspector the arrow keys move in.</summary>
public enum InspectorPane
{
    Tree,
    Fields,
}

/// <summary>
/// The F4 inspector: the loaded scenes' object tree (active flags, layers), the selected object's components
/// and their settings, editable in place where the type allows, the selected UI element outlined in the
/// game, and what the run is doing (scenes, time, what components summarise of themselves).
/// </summary>
/// <remarks>
/// It is drawn with the UI toolkit: while open, a canvas of its own is kept across loads over everything
/// else; closed, none of it exists and <see cref="HandleInput"/> only looks at F4, so a closed inspector
/// costs nothing per frame. A host calls <see cref="HandleInput"/> with each frame's input before the step,
/// on the stepping thread; the keys and clicks it uses are taken from the game.
/// Keys while open: Up/Down move, PageUp/PageDown move by a page, Tab switches between the tree and the
/// settings, Enter flips the selected object's active flag (tree) or a flag or choice (settings),
/// Left/Right (or Minus/Plus) change a number by a step (Shift: ten steps), Left/Right in the tree go to
/// the parent or the first child. The mouse picks rows, and − / + at a setting's end change it.
/// </remarks>
public sealed class Inspector
{
    /// <summary>The inspector's own object (left out of its tree).</summary>
    public const string RootName = "Inspector (F4)";

    public const int TreeRows = 24;
    public const int FieldRows = 26;

    private const float RowHeight = 22f;
    private const float PanelWidth = 430f;
    private const float SettingsWidth = 450f;
    private const int FontSize = 15;
    private const double RefreshSeconds = 0.5;

    private static readonly Color PanelColor = new(0.06f, 0.07f, 0.11f, 0.88f);
    private static readonly Color RowColor = new(0, 0, 0, 0);
    private static readonly Color SelectedRowColor = new(0.25f, 0.4f, 0.75f, 0.85f);
    private static readonly Color FocusRowColor = new(0.85f, 0.55f, 0.2f, 0.9f);
    private static readonly Color TextColor = new(0.92f, 0.93f, 0.96f, 1f);
    private static readonly Color DimText = new(0.6f, 0.63f, 0.7f, 1f);
    private static readonly Color OutlineColor = new(1f, 0.8f, 0.2f, 1f);

    private readonly Runtime runtime;
    private readonly List<SceneObject> tree = new();
    private readonly List<int> depths = new();
    private readonly List<InspectorField> fields = new();
    private readonly List<int> fieldComponent = new();
    private readonly StringBuilder text = new();
    private View? view;
    private int treeIndex;
    private int fieldIndex;
    private double lastRefresh;

    public Inspector(Runtime runtime) => this.runtime = runtime;

    public bool IsOpen => view is not null;

    public InspectorPane Focus { get; private set; } = InspectorPane.Tree;

    /// <summary>The selected object, or null when the tree is empty.</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>The selected object's settings, component by component.</summary>
    public IReadOnlyList<InspectorField> Fields => fields;

    /// <summary>The setting the keys edit, or null.</summary>
    public InspectorField? SelectedField => fieldIndex >= 0 && fieldIndex < fields.Count ? fields[fieldIndex] : null;

    /// <summary>The objects of the tree as listed, in hierarchy order (inactive ones too).</summary>
    public IReadOnlyList<SceneObject> Tree => tree;

    /// <summary>The state block's text as last shown.</summary>
    public string State { get; private set; } = string.Empty;

    /// <summary>
    /// Sees the frame's input: F4 opens or closes; while open, the inspector's keys and the clicks on it
    /// are taken from the game. Returns whether the inspector is open after it.
    /// </summary>
    public bool HandleInput(InputState input)
    {
        if (input.WasPressed(Key.F4))
        {
            input.ConsumePress(Key.F4);
            Toggle();
        }

        if (view is null)
        {
            return false;
        }

        if (!view.Root.IsAlive)
        {
            // Something destroyed the inspector's objects: closed, as far as anyone can see.
            view = null;
            return false;
        }

        var changed = HandleKeys(input) | HandleMouse(input);
        var now = runtime.Time.UnscaledTimePrecise;
        if (changed || now - lastRefresh >= RefreshSeconds)
        {
            Refresh();
        }

        return true;
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void Open()
    {
        if (view is not null)
        {
            return;
        }

        view = View.Build(runtime);
        Focus = InspectorPane.Tree;
        Refresh();
    }

    public void Close()
    {
        if (view is null)
        {
            return;
        }

        if (view.Root.IsAlive)
        {
            SceneObject.DestroyImmediate(view.Root);
        }

        view = null;
        fields.Clear();
        tree.Clear();
    }

    /// <summary>Selects an object of the tree (and shows its settings); false when it is not listed.</summary>
    public bool Select(SceneObject obj)
    {
        CollectTree();
        var at = tree.IndexOf(obj);
        if (at < 0)
        {
            return false;
        }

        SelectTree(at);
        Refresh();
        return true;
    }

    /// <summary>Selects the setting <paramref name="name"/> of the selected object's component of type <paramref name="componentType"/>.</summary>
    public bool SelectField(string componentType, string name)
    {
        for (var i = 0; i < fields.Count; i++)
        {
            if (fields[i].Component.GetType().Name == componentType && fields[i].Name == name)
            {
                fieldIndex = i;
                Focus = InspectorPane.Fields;
                Refresh();
                return true;
            }
        }

        return false;
    }

    /// <summary>Rebuilds the lists and, when open, the texts (also done twice a second while open).</summary>
    public void Refresh()
    {
        lastRefresh = runtime.Time.UnscaledTimePrecise;
        CollectTree();
        var at = Selected is null ? -1 : tree.IndexOf(Selected);
        if (at < 0)
        {
            SelectTree(Math.Clamp(treeIndex, 0, Math.Max(0, tree.Count - 1)), keepField: false);
        }
        else
        {
            treeIndex = at;
            CollectFields(keepField: true);
        }

        if (view is not null)
        {
            Draw(view);
        }
    }

    private bool HandleKeys(InputState input)
    {
        var step = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift) ? 10 : 1;
        var changed = false;
        if (Take(input, Key.Tab))
        {
            Focus = Focus == InspectorPane.Tree && fields.Count > 0 ? InspectorPane.Fields : InspectorPane.Tree;
            changed = true;
        }

        var move = (Take(input, Key.Down) ? 1 : 0) - (Take(input, Key.Up) ? 1 : 0)
            + (Take(input, Key.PageDown) ? 10 : 0) - (Take(input, Key.PageUp) ? 10 : 0);
        var left = Take(input, Key.Left) | Take(input, Key.Minus);
        var right = Take(input, Key.Right) | Take(input, Key.Plus);
        var enter = Take(input, Key.Enter);
        if (Focus == InspectorPane.Tree)
        {
            if (move != 0 && tree.Count > 0)
            {
                SelectTree(Math.Clamp(treeIndex + move, 0, tree.Count - 1));
                changed = true;
            }

            if (left && Selected?.Parent is { } parent)
            {
                changed |= SelectIn(parent);
            }

            if (right && Selected is { Children.Count: > 0 } withChildren)
            {
                changed |= SelectIn(withChildren.Children[0]);
            }

            if (enter && Selected is { IsAlive: true } obj)
            {
                obj.SetActive(!obj.ActiveSelf);
                changed = true;
            }
        }
        else
        {
            if (move != 0 && fields.Count > 0)
            {
                fieldIndex = Math.Clamp(fieldIndex + move, 0, fields.Count - 1);
                changed = true;
            }

            if (SelectedField is { } field)
            {
                var steps = (right ? step : 0) - (left ? step : 0) + (enter ? 1 : 0);
                changed |= steps != 0 && field.Edit(steps);
            }
        }

        return changed;
    }

    private bool HandleMouse(InputState input)
    {
        var view = this.view!;
        var p = input.MousePosition;
        var over = view.Contains(p);
        if (over && input.MouseWheel != 0)
        {
            input.ConsumeWheel();
        }

        if (!over || !input.WasPressed(MouseButton.Left))
        {
            return false;
        }

        input.ConsumePress(MouseButton.Left);
        for (var i = 0; i < view.TreeRows.Length; i++)
        {
            if (view.TreeRows[i].Hit(p) && view.TreeFirst + i < tree.Count)
            {
                Focus = InspectorPane.Tree;
                SelectTree(view.TreeFirst + i);
                return true;
            }
        }

        for (var i = 0; i < view.FieldRows.Length; i++)
        {
            var row = view.FieldRows[i];
            var index = view.FieldFirst + i;
            if (!row.Hit(p) || index >= fields.Count)
            {
                continue;
            }

            Focus = InspectorPane.Fields;
            fieldIndex = index;
            var field = fields[index];
            if (row.HitMinus(p))
            {
                field.Edit(-1);
            }
            else if (row.HitPlus(p) || (field.Type == typeof(bool) && field.Editable))
            {
                field.Edit(1);
            }

            return true;
        }

        return true;
    }

    private static bool Take(InputState input, Key key)
    {
        if (!input.WasPressed(key))
        {
            return false;
        }

        input.ConsumePress(key);
        return true;
    }

    private bool SelectIn(SceneObject obj)
    {
        var at = tree.IndexOf(obj);
        if (at < 0)
        {
            return false;
        }

        SelectTree(at);
        return true;
    }

    private void SelectTree(int index, bool keepField = false)
    {
        treeIndex = index;
        Selected = index >= 0 && index < tree.Count ? tree[index] : null;
        CollectFields(keepField);
    }

    private void CollectTree()
    {
        tree.Clear();
        depths.Clear();
        var scenes = runtime.Scenes;
        for (var i = 0; i < scenes.LoadedCount; i++)
        {
            foreach (var root in scenes.GetSceneAt(i).RootObjects)
            {
                Collect(root, 0);
            }
        }

        foreach (var root in scenes.Persistent.RootObjects)
        {
            Collect(root, 0);
        }
    }

    private void Collect(SceneObject obj, int depth)
    {
        if (!obj.IsAlive || ReferenceEquals(obj, view?.Root))
        {
            return;
        }

        tree.Add(obj);
        depths.Add(depth);
        foreach (var child in obj.Children)
        {
            Collect(child, depth + 1);
        }
    }

    private void CollectFields(bool keepField)
    {
        var keep = keepField ? SelectedField : null;
        fields.Clear();
        fieldComponent.Clear();
        if (Selected is { IsAlive: true } obj)
        {
            var components = obj.Components;
            for (var c = 0; c < components.Count; c++)
            {
                foreach (var f in InspectorField.Of(components[c]))
                {
                    fields.Add(f);
                    fieldComponent.Add(c);
                }
            }
        }

        fieldIndex = keep is null ? 0 : Math.Max(0, fields.FindIndex(f => f.Component == keep.Component && f.Name == keep.Name));
        if (fields.Count == 0 && Focus == InspectorPane.Fields)
        {
            Focus = InspectorPane.Tree;
        }
    }

    private void Draw(View view)
    {
        text.Clear();
        var scenes = runtime.Scenes;
        text.Append("scenes: ");
        for (var i = 0; i < scenes.LoadedCount; i++)
        {
            var scene = scenes.GetSceneAt(i);
            text.Append(i > 0 ? ", " : string.Empty).Append(scene.Name);
            if (scene == scenes.ActiveScene)
            {
                text.Append(" (active)");
            }
        }

        var time = runtime.Time;
        text.Append("\ntime: scale ").Append(time.TimeScale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        if (time.Controls.Active)
        {
            text.Append(" · ").Append(time.Controls.Status);
        }

        var summaries = new List<IInspectorSummary>();
        runtime.FindAllOfType(summaries);
        foreach (var summary in summaries)
        {
            text.Append('\n');
            summary.DescribeForInspector(text);
        }

        State = text.ToString();
        view.State.Text = State;

        // The tree: a page of rows around the selection.
        view.TreeFirst = Math.Clamp(treeIndex - (TreeRows / 2), 0, Math.Max(0, tree.Count - TreeRows));
        for (var i = 0; i < TreeRows; i++)
        {
            var index = view.TreeFirst + i;
            var row = view.TreeRows[i];
            if (index >= tree.Count)
            {
                row.Show(string.Empty, RowColor, TextColor, minusPlus: false);
                continue;
            }

            var obj = tree[index];
            text.Clear();
            text.Append(' ', depths[index] * 2).Append(obj.ActiveSelf ? "[+] " : "[-] ").Append(obj.Name);
            if (obj.Layer != 0)
            {
                text.Append("  layer ").Append(obj.Layer);
            }

            var selected = index == treeIndex;
            row.Show(text.ToString(), selected ? (Focus == InspectorPane.Tree ? FocusRowColor : SelectedRowColor) : RowColor, obj.ActiveInHierarchy ? TextColor : DimText, minusPlus: false);
        }

        view.Title.Text = $"Inspector  ·  {tree.Count} objects";
        view.SettingsTitle.Text = Selected is null ? "nothing selected" : $"{Selected.Name}  ·  {(Selected.ActiveInHierarchy ? "active" : "inactive")}  ·  layer {Selected.Layer}";

        // Settings, with each component's name above its first.
        view.FieldFirst = Math.Clamp(fieldIndex - (FieldRows / 2), 0, Math.Max(0, fields.Count - FieldRows));
        for (var i = 0; i < FieldRows; i++)
        {
            var index = view.FieldFirst + i;
            var row = view.FieldRows[i];
            if (index >= fields.Count)
            {
                row.Show(i == 0 && fields.Count == 0 ? "no settings to show" : string.Empty, RowColor, DimText, minusPlus: false);
                continue;
            }

            var field = fields[index];
            text.Clear();
            var first = index == 0 || fieldComponent[index - 1] != fieldComponent[index];
            text.Append(first ? field.Component.GetType().Name + " · " : "    ").Append(field.Name).Append(" = ").Append(field.Text);
            var selected = index == fieldIndex;
            row.Show(text.ToString(), selected ? (Focus == InspectorPane.Fields ? FocusRowColor : SelectedRowColor) : RowColor, field.Editable ? TextColor : DimText, minusPlus: field.Editable);
        }

        // The selected element's rectangle, outlined where it is in the game.
        if (Selected is { IsAlive: true } target && target.ActiveInHierarchy && UiLayout.CanvasOf(target) is not null && UiLayout.TryGetScreenRect(target, out var rect))
        {
            view.Outline(rect);
        }
        else
        {
            view.HideOutline();
        }
    }

    /// <summary>The inspector's objects: two panels of rows and an outline, on a canvas over everything.</summary>
    private sealed class View
    {
        private readonly SceneObject[] outline = new SceneObject[4];
        private Canvas? canvas;

        private View(SceneObject root)
        {
            Root = root;
        }

        public SceneObject Root { get; }

        public Label Title { get; private set; } = null!;

        public Label State { get; private set; } = null!;

        public Label SettingsTitle { get; private set; } = null!;

        public Row[] TreeRows { get; } = new Row[Inspector.TreeRows];

        public Row[] FieldRows { get; } = new Row[Inspector.FieldRows];

        public int TreeFirst { get; set; }

        public int FieldFirst { get; set; }

        private RectLayout LeftPanel { get; set; } = null!;

        private RectLayout RightPanel { get; set; } = null!;

        public static View Build(Runtime runtime)
        {
            var root = new SceneObject(RootName, runtime);
            root.KeepAcrossLoads();
            var canvas = root.AddComponent<Canvas>();
            canvas.SortOrder = 30000;

            // One pixel a unit at 1280 × 720; in a window too narrow or too low for both panels and every
            // row (800 × 900, 1600 × 600) the whole inspector shrinks to fit instead of the panels
            // overlapping or the rows running off the bottom.
            var scaler = root.AddComponent<CanvasScaler>();
            scaler.Mode = ScaleMode.MatchShorterSide;
            scaler.ReferenceResolution = new Vector2(PanelWidth + SettingsWidth, 720f);
            root.AddComponent<PointerRaycaster>();
            var view = new View(root) { canvas = canvas };

            // First, so the panels stay readable over an outline that runs under them.
            for (var i = 0; i < 4; i++)
            {
                var piece = Element($"Outline{i}", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
                var image = piece.AddComponent<Image>();
                image.Color = OutlineColor;
                image.RaycastTarget = false;
                piece.SetActive(false);
                view.outline[i] = piece;
            }

            var left = Element("Tree", root, new(0, 0), new(0, 1), new(0, 0), new(PanelWidth, 0));
            left.AddComponent<Image>().Color = PanelColor;
            view.LeftPanel = left.GetComponent<RectLayout>()!;
            view.Title = Text(left, "Title", 8, 28, FontSize, TextColor);
            view.State = Text(left, "State", 30, 136, FontSize - 1, new Color(0.7f, 0.85f, 1f, 1f));
            var help = Text(left, "Help", 142 + (Inspector.TreeRows * RowHeight), 142 + ((Inspector.TreeRows + 2) * RowHeight), FontSize - 2, DimText);
            help.Text = "↑↓ move · Tab switch · Enter on/off · ←→ edit · F4 close";
            for (var i = 0; i < Inspector.TreeRows; i++)
            {
                view.TreeRows[i] = Row.Build(left, $"Row{i}", 140 + (i * RowHeight), PanelWidth);
            }

            var right = Element("Settings", root, new(1, 0), new(1, 1), new(-SettingsWidth, 0), new(0, 0));
            right.AddComponent<Image>().Color = PanelColor;
            view.RightPanel = right.GetComponent<RectLayout>()!;
            view.SettingsTitle = Text(right, "Title", 8, 28, FontSize, TextColor);
            for (var i = 0; i < Inspector.FieldRows; i++)
            {
                view.FieldRows[i] = Row.Build(right, $"Row{i}", 36 + (i * RowHeight), SettingsWidth);
            }

            return view;
        }

        public bool Contains(Vector2 p) => LeftPanel.LastRect.Contains(p.X, p.Y) || RightPanel.LastRect.Contains(p.X, p.Y);

        public void Outline(ScreenRect r)
        {
            const float w = 2f;
            Place(0, new(r.X - w, r.Y - w), new(r.XMax + w, r.Y));
            Place(1, new(r.X - w, r.YMax), new(r.XMax + w, r.YMax + w));
            Place(2, new(r.X - w, r.Y), new(r.X, r.YMax));
            Place(3, new(r.XMax, r.Y), new(r.XMax + w, r.YMax));
        }

        public void HideOutline()
        {
            foreach (var piece in outline)
            {
                if (piece.ActiveSelf)
                {
                    piece.SetActive(false);
                }
            }
        }

        private void Place(int i, Vector2 min, Vector2 max)
        {
            // The outline follows a rectangle in pixels; its offsets are in the canvas's units.
            var scale = canvas is { ScaleFactor: > 0f } c ? c.ScaleFactor : 1f;
            var layout = outline[i].GetComponent<RectLayout>()!;
            layout.OffsetMin = min / scale;
            layout.OffsetMax = max / scale;
            if (!outline[i].ActiveSelf)
            {
                outline[i].SetActive(true);
            }
        }

        private static SceneObject Element(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
        {
            var o = new SceneObject(name, parent.Runtime);
            o.SetParent(parent, false);
            var layout = o.AddComponent<RectLayout>();
            layout.AnchorMin = anchorMin;
            layout.AnchorMax = anchorMax;
            layout.OffsetMin = offsetMin;
            layout.OffsetMax = offsetMax;
            return o;
        }

        /// <summary>A text from <paramref name="top"/> to <paramref name="bottom"/> pixels below the panel's top.</summary>
        private static Label Text(SceneObject panel, string name, float top, float bottom, int size, Color color)
        {
            var o = Element(name, panel, new(0, 1), new(1, 1), new(10, -bottom), new(-10, -top));
            var label = o.AddComponent<Label>();
            label.FontSize = size;
            label.Color = color;
            label.Alignment = TextAlignment.UpperLeft;
            label.Wrap = true;
            label.RaycastTarget = false;
            return label;
        }

        /// <summary>One line of a list: its background (the selection) and its text, with − and + for settings.</summary>
        public sealed class Row
        {
            private Row(RectLayout layout, Image background, Label label, Label minus, Label plus)
            {
                Layout = layout;
                Background = background;
                Label = label;
                Minus = minus;
                Plus = plus;
            }

            public RectLayout Layout { get; }

            public Image Background { get; }

            public Label Label { get; }

            public Label Minus { get; }

            public Label Plus { get; }

            public static Row Build(SceneObject panel, string name, float top, float width)
            {
                var o = Element(name, panel, new(0, 1), new(1, 1), new(4, -top - RowHeight), new(-4, -top));
                var background = o.AddComponent<Image>();
                background.Color = RowColor;
                background.RaycastTarget = false;
                var label = Text(o, "Text", 2, RowHeight, FontSize, TextColor);
                label.Wrap = false;
                var minus = Text(o, "Minus", 0, RowHeight, FontSize + 2, TextColor);
                minus.Rect!.AnchorMin = new(1, 1);
                minus.Rect.OffsetMin = new(-48, -RowHeight);
                minus.Rect.OffsetMax = new(-28, 0);
                var plus = Text(o, "Plus", 0, RowHeight, FontSize + 2, TextColor);
                plus.Rect!.AnchorMin = new(1, 1);
                plus.Rect.OffsetMin = new(-22, -RowHeight);
                plus.Rect.OffsetMax = new(-2, 0);
                label.Rect!.OffsetMax = new(-52, -2);
                return new Row(o.GetComponent<RectLayout>()!, background, label, minus, plus);
            }

            public bool Hit(Vector2 p) => Layout.LastRect.Contains(p.X, p.Y);

            public bool HitMinus(Vector2 p) => Minus.Text.Length > 0 && Minus.Rect!.LastRect.Contains(p.X, p.Y);

            public bool HitPlus(Vector2 p) => Plus.Text.Length > 0 && Plus.Rect!.LastRect.Contains(p.X, p.Y);

            public void Show(string text, Color background, Color color, bool minusPlus)
            {
                Label.Text = text;
                Label.Color = color;
                Background.Color = background;
                Minus.Text = minusPlus ? "−" : string.Empty;
                Plus.Text = minusPlus ? "+" : string.Empty;
            }
        }
    }
}
