/*
 * Creates the story's four canvases as children of the engine's object and hands them to one new
 * manager. Each canvas method makes its scene objects, binds presses and clicks to methods of that
 * manager, and returns a view holding the elements that change later. The manager must therefore
 * exist before any canvas is made, and Attach comes last, once all four views are ready. The sort
 * orders rise from message window through choices and history to errors, so a later canvas covers
 * an earlier one. Offsets are canvas units at the 1280×720 reference, with y running upwards from
 * the anchor.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;
using static Janken.Story.UI.StoryUiFactory;

namespace Janken.Story.UI;

/// <summary>Builds the story's canvases under the engine object and the UI manager that runs them.</summary>
internal static class StoryUiBuilder
{
    public static StoryUiManager Build(TaleEngine engine)
    {
        var root = engine.Object;
        var managerObject = Child(root, "StoryUiManager");
        var manager = managerObject.AddComponent<StoryUiManager>();
        manager.Attach(
            engine,
            BuildMessageWindow(root, manager),
            BuildChoices(root, manager),
            BuildHistory(root, manager),
            BuildErrors(root, manager));
        return manager;
    }

    private static MessageWindowView BuildMessageWindow(SceneObject root, StoryUiManager ui)
    {
        var canvas = CreateCanvas(root, "MessageWindowCanvas", StoryUiStyle.MessageSortOrder);
        // Invisible but still a raycast target. It fills the canvas and is made before the window,
        // so the quick menu's buttons lie over it and take their own clicks. The message box,
        // plate and labels are not targets, so a press on them falls through to here and advances
        // the story.
        var screen = CreateImage(canvas.Object, "ScreenClickArea", Color.Clear, raycastTarget: true);
        var area = screen.Object.AddComponent<PointerEventTrigger>();
        area.Add(PointerEventType.PointerDown, _ => ui.OnScreenPressed());

        var window = Child(canvas.Object, "MessageWindow");
        // Stretched along the bottom edge: at 1280 units wide it runs from x 60 to 1220 and y 20
        // to 230, so the box is 1160 × 210.
        Place(window, new Vector2(0, 0), new Vector2(1, 0), new Vector2(60, 20), new Vector2(-60, 230));
        var box = CreateImage(window, "MessageBox", StoryUiStyle.MessageBox, raycastTarget: false);
        box.CornerRadius = StoryUiStyle.MessageBoxRadius;
        box.BorderWidth = StoryUiStyle.BorderWidth;
        box.BorderColor = StoryUiStyle.MessageBorder;

        var plate = Child(window, "NamePlate");
        // Hangs on the box's top left corner, 230 wide and 44 tall, reaching from 20 units below
        // the box's top edge to 24 above it.
        Place(plate, new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -20), new Vector2(262, 24));
        var plateImage = plate.AddComponent<Image>();
        plateImage.Color = StoryUiStyle.NamePlateFor(string.Empty);
        plateImage.CornerRadius = StoryUiStyle.PlateRadius;
        plateImage.BorderWidth = StoryUiStyle.BorderWidth;
        plateImage.BorderColor = StoryUiStyle.PlateBorder;
        plateImage.RaycastTarget = false;
        var name = CreateLabel(plate, "SpeakerName", string.Empty, StoryUiStyle.NameFontSize, StoryUiStyle.Text, TextAlignment.MiddleCenter);

        // The text area (1072 × 146 at the reference size) holds what the story check's estimate
        // assumes (MessageCapacity): keep the two in step.
        var message = CreateLabel(window, "MessageText", string.Empty, StoryUiStyle.MessageFontSize, StoryUiStyle.Text, TextAlignment.UpperLeft);
        Place(message.Object, Vector2.Zero, Vector2.One, new Vector2(44, 24), new Vector2(-44, -40));
        message.Wrap = true;

        var next = CreateLabel(window, "NextMark", "▼", 20, StoryUiStyle.Indicator, TextAlignment.MiddleCenter);
        Place(next.Object, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-64, 14), new Vector2(-28, 46));

        // Slots of equal width from the right edge of the box, one per entry.
        var menu = Child(window, "QuickMenu");
        const float Slot = StoryUiStyle.QuickButtonWidth;
        // Three slots of 104 give a left offset of -12 - 312 = -324, so the row is 312 wide, ends
        // 12 short of the box's right edge and floats 8 units above it.
        Place(menu, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12 - (StoryUiStyle.QuickMenuSlots * Slot), 8), new Vector2(-12, 42));
        var history = QuickButton(menu, "HistoryButton", "履歴", 0, ui.OpenHistory);
        var skip = QuickButton(menu, "SkipButton", "スキップ", 1, ui.ToggleSkip);
        var auto = QuickButton(menu, "AutoButton", "オート", 2, ui.ToggleAuto);

        // Switches off the window, not its canvas as the other three methods do: the click area
        // beside it must stay active so that a press still reaches OnScreenPressed while the
        // window is hidden.
        window.SetActive(false);
        return new MessageWindowView(canvas, area, window, plate, name, message, next, history, skip, auto);
    }

    private static Button QuickButton(SceneObject menu, string name, string caption, int slot, Action onClick)
    {
        var button = CreateButton(menu, name, caption, StoryUiStyle.QuickMenuFontSize, StoryUiStyle.QuickButton, onClick);
        const int Slots = StoryUiStyle.QuickMenuSlots;
        // Anchors are fractions of the menu's width: slot 1 of 3 spans 1/3 to 2/3, which is 104
        // units, less 4 at each side for a 96-unit button. The cast matters, since integer
        // division would round 1/3 and 2/3 down to 0.
        Place(button.Object, new Vector2(slot / (float)Slots, 0), new Vector2((slot + 1) / (float)Slots, 1), new Vector2(4, 0), new Vector2(-4, 0));
        return button;
    }

    private static ChoiceView BuildChoices(SceneObject root, StoryUiManager ui)
    {
        var canvas = CreateCanvas(root, "ChoiceCanvas", StoryUiStyle.ChoiceSortOrder);
        // Takes presses that miss the options, so they do not reach the message canvas's click
        // area underneath and advance the story.
        CreateImage(canvas.Object, "Dim", StoryUiStyle.ChoiceDim, raycastTarget: true);
        // One button for each option the parser allows, made up front. The manager's number keys
        // run to the same limit.
        var options = new Button[Format.ScenarioParser.MaxChoiceOptions];
        for (var i = 0; i < options.Length; i++)
        {
            // A lambda captures the variable, not its value, and a for loop has one i for all its
            // passes. Without this copy every button would pass options.Length, which is no
            // option's index.
            var index = i;
            options[i] = CreateButton(canvas.Object, $"Option{i + 1}", string.Empty, StoryUiStyle.ChoiceFontSize, StoryUiStyle.ChoiceButton, () => ui.ChooseOption(index));

            // The number key that picks it, at the button's left edge.
            var key = CreateLabel(options[i].Object, "Key", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StoryUiStyle.HintFontSize, StoryUiStyle.Hint, TextAlignment.MiddleLeft);
            key.RaycastTarget = false;
            Place(key.Object, Vector2.Zero, new Vector2(0, 1), new Vector2(20, 0), new Vector2(60, 0));
        }

        canvas.Object.SetActive(false);
        return new ChoiceView(canvas, options);
    }

    private static HistoryView BuildHistory(SceneObject root, StoryUiManager ui)
    {
        var canvas = CreateCanvas(root, "HistoryCanvas", StoryUiStyle.HistorySortOrder);
        var backdrop = CreateImage(canvas.Object, "Backdrop", StoryUiStyle.HistoryBackdrop, raycastTarget: true);
        // The rows, dividers and scroll bar take no hits, so a press on the text closes the
        // history just as one on the empty backdrop does.
        backdrop.Object.AddComponent<PointerEventTrigger>().Add(PointerEventType.PointerDown, _ => ui.CloseHistory());

        var title = CreateLabel(canvas.Object, "Title", "履歴", StoryUiStyle.TitleFontSize, StoryUiStyle.Text, TextAlignment.MiddleLeft);
        Place(title.Object, new Vector2(0, 1), new Vector2(1, 1), new Vector2(60, -84), new Vector2(-60, -24));

        // Rows are placed by the view, bottom up, each as tall as its page; here they only get their columns.
        var layouts = new RectLayout[StoryUiStyle.HistoryRows];
        var names = new Label[StoryUiStyle.HistoryRows];
        var texts = new Label[StoryUiStyle.HistoryRows];
        // The three arrays share one index: layouts[r], names[r] and texts[r] belong to the same
        // row.
        for (var r = 0; r < names.Length; r++)
        {
            var row = Child(canvas.Object, $"Row{r + 1}");
            // Both vertical anchors and offsets are zero, so a row has its width of 1160 but no
            // height until its layout is changed.
            layouts[r] = Place(row, Vector2.Zero, new Vector2(1, 0), new Vector2(60, 0), new Vector2(-60, 0));

            // A faint line above each page tells one from the next.
            var divider = CreateImage(row, "Divider", StoryUiStyle.HistoryDivider, raycastTarget: false);
            Place(divider.Object, new Vector2(0, 1), Vector2.One, new Vector2(0, -1), Vector2.Zero);

            var textTop = new Vector2(0, -StoryUiStyle.HistoryRowGap);
            names[r] = CreateLabel(row, "Speaker", string.Empty, StoryUiStyle.HistoryFontSize, StoryUiStyle.HistoryName, TextAlignment.UpperLeft);
            Place(names[r].Object, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(StoryUiStyle.HistoryTextLeft - 20, 0) + textTop);
            texts[r] = CreateLabel(row, "Line", string.Empty, StoryUiStyle.HistoryFontSize, StoryUiStyle.Text, TextAlignment.UpperLeft);
            // The text is 1160 - 240 = 920 wide, or 38.3 font sizes of 24. The message text's 1072
            // at size 28 is also 38.3, so one line estimate serves both; changing a width or font
            // size on one side breaks that.
            Place(texts[r].Object, Vector2.Zero, Vector2.One, new Vector2(StoryUiStyle.HistoryTextLeft, 0), textTop);
            texts[r].Wrap = true;
            row.SetActive(false);
        }

        var track = CreateImage(canvas.Object, "ScrollTrack", StoryUiStyle.HistoryScrollTrack, raycastTarget: false);
        // Covers the same height as the rows' area: from 68 up to 68 + 560 = 628, leaving 92 at
        // the top for the title. It is 6 wide and stands in the margin right of the rows, which
        // end 60 from the edge.
        Place(track.Object, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-44, StoryUiStyle.HistoryBottom), new Vector2(-38, StoryUiStyle.HistoryBottom + StoryUiStyle.HistoryHeight));
        track.CornerRadius = 3f;
        var thumb = CreateImage(track.Object, "ScrollMarker", StoryUiStyle.HistoryScrollThumb, raycastTarget: false);
        // A child of the track, so its offsets count from the track's bottom and it disappears
        // with the track. It starts at the minimum height of 28.
        var thumbLayout = Place(thumb.Object, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, StoryUiStyle.HistoryMarkerMinimum));
        thumb.CornerRadius = 3f;

        var hint = CreateLabel(canvas.Object, "Hint", "ホイール↑↓でスクロール　クリック・Esc で閉じる", StoryUiStyle.HintFontSize, StoryUiStyle.Hint, TextAlignment.MiddleLeft);
        Place(hint.Object, Vector2.Zero, new Vector2(1, 0), new Vector2(60, 20), new Vector2(-260, 64));
        var close = CreateButton(canvas.Object, "CloseButton", "閉じる", 22, StoryUiStyle.CloseButton, ui.CloseHistory);
        Place(close.Object, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-200, 20), new Vector2(-60, 64));

        canvas.Object.SetActive(false);
        return new HistoryView(canvas, layouts, names, texts, track.Object, thumbLayout, close);
    }

    private static ErrorView BuildErrors(SceneObject root, StoryUiManager ui)
    {
        var canvas = CreateCanvas(root, "ErrorCanvas", StoryUiStyle.ErrorSortOrder);
        // Has no handler, unlike the history's backdrop: a press here is swallowed and the errors
        // stay up. The close button and the manager's Escape key both go through DismissErrors.
        CreateImage(canvas.Object, "Backdrop", StoryUiStyle.ErrorBackdrop, raycastTarget: true);
        var title = CreateLabel(canvas.Object, "Title", "シナリオにエラーがあります", 32, StoryUiStyle.Text, TextAlignment.MiddleLeft);
        Place(title.Object, new Vector2(0, 1), new Vector2(1, 1), new Vector2(60, -90), new Vector2(-60, -30));
        var body = CreateLabel(canvas.Object, "Details", string.Empty, StoryUiStyle.ErrorFontSize, StoryUiStyle.Text, TextAlignment.UpperLeft);
        // Stops 110 below the top and 90 above the bottom, which clears the title by 20 units and
        // the hint and button by 26.
        Place(body.Object, Vector2.Zero, Vector2.One, new Vector2(60, 90), new Vector2(-60, -110));
        var hint = CreateLabel(canvas.Object, "Hint", "シナリオファイルを直してから読み込み直してください。", StoryUiStyle.HintFontSize, StoryUiStyle.Hint, TextAlignment.MiddleLeft);
        Place(hint.Object, Vector2.Zero, new Vector2(1, 0), new Vector2(60, 20), new Vector2(-260, 64));
        var close = CreateButton(canvas.Object, "CloseButton", "閉じる", 22, StoryUiStyle.CloseButton, ui.DismissErrors);
        Place(close.Object, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-200, 20), new Vector2(-60, 64));

        canvas.Object.SetActive(false);
        return new ErrorView(canvas, title, body, close);
    }
}
