/*
 * Puts a volume panel over the story and keeps its labels in step with the audio mixer. A button
 * attached to the quick menu calls Open, which builds the canvas the first time, shows it and
 * marks the story's UI manager as covered; Close hides the canvas and lifts that mark. The volumes
 * and the mute flag live in the mixer alone: the panel's buttons write there through Change and
 * ToggleMute, and Refresh reads the mixer back into the labels. The input polled each frame
 * reaches the same methods as the buttons.
 */
using System.Globalization;
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.UI;
using Janken.Story;
using Janken.Story.UI;

namespace Janken.App.Scenes;

/// <summary>
/// The player's volumes: a "音量" button beside the story's quick menu opens a panel with the master, music,
/// voice and effect volumes in steps of 10% and a mute switch; M mutes and unmutes anywhere, in the game too.
/// While the panel is open the story's keys do nothing and auto and skip hold; the voice plays on, so a change
/// of its volume is heard at once. The settings last for the run; nothing is stored.
/// </summary>
public sealed class SoundSettingsPanel : Behaviour
{
    /// <summary>
    /// Serves as the button's name and as the key by which AttachOpenButton sees that the menu
    /// already has one.
    /// </summary>
    public const string OpenButtonName = "SoundButton";
    public const string CanvasName = "SoundSettingsCanvas";

    /// <summary>How much one press of − or + moves a volume.</summary>
    public const float Step = 0.1f;

    private const int SortOrder = 125;

    /// <summary>
    /// A null bus stands for the master volume. An entry's index is its row number in Change, its
    /// slot in values and its place on the panel, counted from the top.
    /// </summary>
    private static readonly (string Name, string Caption, AudioBus? Bus)[] Rows =
    [
        ("Master", "全体", null),
        ("Music", "音楽", AudioBus.Music),
        ("Voice", "ボイス", AudioBus.Voice),
        ("Effect", "効果音", AudioBus.Effect),
    ];

    private static readonly Color PanelColor = new(0.1f, 0.12f, 0.26f, 0.96f);
    private static readonly Color ButtonColor = new(0.26f, 0.32f, 0.6f, 1f);
    private static readonly Color TextColor = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Entries stay null until BuildCanvas has run, so Refresh checks each one before writing.
    /// </summary>
    private readonly Label?[] values = new Label?[Rows.Length];
    private SceneObject? canvas;
    private Label? muteCaption;
    /// <summary>
    /// The UI manager that Open marked, kept so that Close lifts the mark from the same one; null
    /// while the panel is closed or when no story engine was found.
    /// </summary>
    private StoryUiManager? covered;

    /// <summary>True while the panel is on screen.</summary>
    public bool IsOpen => canvas.IsLive() && canvas.ActiveSelf;

    /// <summary>Shows the panel over the story, which does not advance until it closes.</summary>
    public void Open()
    {
        canvas ??= BuildCanvas();
        // A canvas just built is still inactive, so the first call passes this check; a call while
        // the panel is showing ends here.
        if (IsOpen)
        {
            return;
        }

        canvas.SetActive(true);
        covered = Runtime.FindFirstOfType<TaleEngine>()?.UiManager;
        if (covered is not null)
        {
            covered.IsCovered = true;
        }

        // Fresh labels are blank, and a volume set elsewhere while the panel was closed has not
        // reached them.
        Refresh();
    }

    public void Close()
    {
        // OnDisabled calls this in any state, even before the canvas exists; there is nothing to
        // undo then.
        if (!IsOpen)
        {
            return;
        }

        canvas!.SetActive(false);
        // The story can be gone by the time the panel closes, so the manager is checked for being
        // live and not just for null.
        if (covered.IsLive())
        {
            covered.IsCovered = false;
        }

        covered = null;
    }

    /// <summary>Moves one row's volume by <paramref name="steps"/> of <see cref="Step"/> (row 0 is the master).</summary>
    public void Change(int row, int steps)
    {
        var mixer = Runtime.Audio;
        var bus = Rows[row].Bus;
        var now = bus is { } b ? mixer.GetBusVolume(b) : mixer.MasterVolume;
        // Rounds to a whole number of steps, so repeated presses gather no float error and an odd
        // value falls onto the grid: 0.72 plus one step is 0.82, which is 8.2 steps, so 8, giving
        // 0.8.
        var next = MathF.Round((now + (steps * Step)) / Step) * Step;
        if (bus is { } target)
        {
            mixer.SetBusVolume(target, next);
        }
        else
        {
            mixer.MasterVolume = next;
        }

        // The label takes its number from the mixer rather than from next, so it shows what the
        // mixer actually holds.
        Refresh();
    }

    /// <summary>
    /// Also works before the panel has ever been opened: the flag flips and Refresh finds no labels
    /// to write.
    /// </summary>
    public void ToggleMute()
    {
        Runtime.Audio.Muted = !Runtime.Audio.Muted;
        Refresh();
    }

    protected override void OnFirstFrame() => AttachOpenButton();

    protected override void OnFrame()
    {
        var keys = Runtime.Input;
        if (keys.WasPressed(Key.M))
        {
            ToggleMute();
        }

        if (IsOpen && keys.WasPressed(Key.Escape))
        {
            // The press is used up here, so that one Escape closes the panel without also counting
            // for code that asks for the key afterwards.
            keys.ConsumePress(Key.Escape);
            Close();
        }
    }

    /// <summary>
    /// A component disabled with its panel open would otherwise leave the story marked as covered.
    /// </summary>
    protected override void OnDisabled() => Close();

    // Beside the story's quick menu, so the story's own buttons keep their places.
    private void AttachOpenButton()
    {
        // The search takes in inactive objects, so a menu hidden at this moment still gets its
        // button. Without a menu no button is made, and M remains as the way to mute.
        var menu = Runtime.FindObjectIncludingInactive("QuickMenu");
        if (menu is null || menu.FindChild(OpenButtonName) is not null)
        {
            return;
        }

        var button = CreateButton(menu, OpenButtonName, "音量", 18, Open);
        // Anchored to the menu's left edge at full height: from 96 to 4 units left of it, so 92
        // wide with a gap of 4.
        Place(button.Object, Vector2.Zero, new Vector2(0, 1), new Vector2(-96, 0), new Vector2(-4, 0));

        // Dressed like its neighbours, whatever the story's look gives them.
        if (menu.FindChild("HistoryButton")?.GetComponent<Button>() is { TargetImage: { } look } neighbour)
        {
            button.TargetImage!.Color = look.Color;
            button.TargetImage.CornerRadius = look.CornerRadius;
            button.TargetImage.BorderWidth = look.BorderWidth;
            button.TargetImage.BorderColor = look.BorderColor;
            button.Colors = neighbour.Colors;
        }
    }

    private SceneObject BuildCanvas()
    {
        var root = new SceneObject(CanvasName, Runtime);
        root.SetParent(Object, false);
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        root.AddComponent<CanvasScaler>().Mode = ScaleMode.MatchShorterSide;
        root.AddComponent<PointerRaycaster>();
        Place(CreateImage(root, "Dim", new Color(0f, 0f, 0f, 0.5f)).Object, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        var half = new Vector2(0.5f, 0.5f);
        var panelImage = Rounded(CreateImage(root, "Panel", PanelColor), 18f);
        var panel = panelImage.Object;
        // Both anchors sit at the centre, so the offsets alone give the size: 600 by 520 units.
        Place(panel, half, half, new Vector2(-300, -260), new Vector2(300, 260));
        Place(CreateLabel(panel, "Title", "音量", 32, TextAlignment.MiddleCenter).Object, new Vector2(0, 1), Vector2.One, new Vector2(0, -70), new Vector2(0, -14));

        for (var r = 0; r < Rows.Length; r++)
        {
            // The button lambdas need a copy for each pass. They would otherwise share r, which is
            // 4 once the loop ends, and Change would index past Rows.
            var row = r;
            var line = Child(panel, Rows[r].Name + "Row");
            // Rows are 52 high and 64 apart. The fourth spans −282 to −334 and the bottom buttons
            // begin at −392; a fifth would reach −398 and overlap them, so a new row needs a
            // taller panel.
            var top = -90f - (r * 64f);
            Place(line, new Vector2(0, 1), Vector2.One, new Vector2(40, top - 52), new Vector2(-40, top));
            Place(CreateLabel(line, "Caption", Rows[r].Caption, 26, TextAlignment.MiddleLeft).Object, Vector2.Zero, new Vector2(0.4f, 1), Vector2.Zero, Vector2.Zero);
            Place(CreateButton(line, "Down", "−", 28, () => Change(row, -1)).Object, new Vector2(0.4f, 0), new Vector2(0.55f, 1), new Vector2(4, 4), new Vector2(-4, -4));
            values[r] = CreateLabel(line, "Value", string.Empty, 26, TextAlignment.MiddleCenter);
            Place(values[r]!.Object, new Vector2(0.55f, 0), new Vector2(0.85f, 1), Vector2.Zero, Vector2.Zero);
            Place(CreateButton(line, "Up", "＋", 28, () => Change(row, 1)).Object, new Vector2(0.85f, 0), Vector2.One, new Vector2(4, 4), new Vector2(-4, -4));
        }

        var mute = CreateButton(panel, "MuteButton", string.Empty, 24, ToggleMute);
        Place(mute.Object, new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(40, 76), new Vector2(-10, 128));
        // Relies on CreateButton naming its caption object "Text". The caption starts empty
        // because Refresh writes it from the mute flag.
        muteCaption = mute.Object.FindChild("Text")!.GetComponent<Label>();
        var close = CreateButton(panel, "CloseButton", "閉じる", 24, Close);
        Place(close.Object, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(10, 76), new Vector2(-40, 128));
        Place(CreateLabel(panel, "Hint", "M でミュート　Esc で閉じる", 18, TextAlignment.MiddleCenter).Object, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 16), new Vector2(0, 56));

        // Must be handed back inactive: Open would otherwise take the panel for already open and
        // return before covering the story.
        root.SetActive(false);
        return root;
    }

    private void Refresh()
    {
        var mixer = Runtime.Audio;
        for (var r = 0; r < Rows.Length; r++)
        {
            if (values[r].IsLive())
            {
                var volume = Rows[r].Bus is { } bus ? mixer.GetBusVolume(bus) : mixer.MasterVolume;
                // Rounded before the cast, which only cuts off decimals: 0.699 shows as 70%, not
                // 69%.
                values[r]!.Text = ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
            }
        }

        if (muteCaption.IsLive())
        {
            muteCaption.Text = mixer.Muted ? "ミュート：オン" : "ミュート：オフ";
        }
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, parent.Runtime);
        child.SetParent(parent, false);
        return child;
    }

    /// <summary>
    /// Anchors are fractions of the parent, and offsets are units from those anchors with y
    /// pointing up. The title's −70 to −14 from the top edge is thus a strip 56 high, 14 below the
    /// edge. An existing RectLayout is reused.
    /// </summary>
    private static void Place(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rect = obj.GetComponent<RectLayout>() ?? obj.AddComponent<RectLayout>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
    }

    private static Image CreateImage(SceneObject parent, string name, Color color)
    {
        var image = Child(parent, name).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    // The story's look: rounded corners and a thin light border.
    private static Image Rounded(Image image, float radius)
    {
        image.CornerRadius = radius;
        image.BorderWidth = 1.5f;
        image.BorderColor = new Color(0.75f, 0.82f, 1f, 0.38f);
        return image;
    }

    private static Label CreateLabel(SceneObject parent, string name, string text, int fontSize, TextAlignment alignment)
    {
        var label = Child(parent, name).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = TextColor;
        label.Alignment = alignment;
        // Text lies on top of the buttons, so it must not catch the pointer meant for them.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// The image serves as both the button's face and the parent of its caption, which stretches
    /// over the whole face.
    /// </summary>
    private static Button CreateButton(SceneObject parent, string name, string caption, int fontSize, Action onClick)
    {
        var image = Rounded(CreateImage(parent, name, ButtonColor), 9f);
        var button = image.Object.AddComponent<Button>();
        button.TargetImage = image;
        button.ClickSound = GameSounds.Click;
        button.HoverSound = GameSounds.Hover;
        button.OnClick.AddListener(onClick);
        Place(CreateLabel(image.Object, "Text", caption, fontSize, TextAlignment.MiddleCenter).Object, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return button;
    }
}
