using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.Match;

namespace Janken.Game.SceneBuilders;

/// <summary>
/// The pieces every run-time scene builder uses: the element factory (<see cref="CreateUIObject"/>,
/// <see cref="CreateButton"/>, <see cref="CreateText"/>), the canvas, event-system and game-manager steps,
/// the standard game screen ("MainPanel" and its nine children), replacing a controller, and the
/// end-of-frame wiring of a controller's eight references by name.
/// </summary>
/// <remarks>
/// Elements are placed by anchors only (zero offsets). Each screen step takes an optional
/// <c>placed</c> callback, called for every element right after its anchors are set and in screen order,
/// so a builder can add entrance animations without rebuilding the screen. Objects are created in the
/// runtime's current scene (the scene being built, while one is).
/// </remarks>
public static class GameScreenFactory
{
    public const string CanvasName = "Canvas";
    public const string EventSystemName = "EventSystem";
    public const string ButtonLabelName = "Text";
    public const int ButtonFontSize = 18;

    /// <summary>Light grey, the buttons' image colour.</summary>
    public static Color ButtonColor => new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>An empty UI element: a named object under <paramref name="parent"/> (keeping its world placement) with a rectangle layout.</summary>
    public static SceneObject CreateUIObject(string name, SceneObject parent)
    {
        var obj = new SceneObject(name, parent.Runtime);
        obj.SetParent(parent, keepWorldPlacement: true);
        obj.AddComponent<RectLayout>();
        return obj;
    }

    /// <summary>
    /// A button with a light grey image and a child label "Text" covering it (built-in font, size 18,
    /// black, middle centre). The caller sets the button's anchors.
    /// </summary>
    public static SceneObject CreateButton(string name, string text, SceneObject parent)
    {
        var obj = CreateUIObject(name, parent);
        obj.AddComponent<Button>();
        obj.AddComponent<Image>().Color = ButtonColor;

        var label = CreateUIObject(ButtonLabelName, obj);
        var textComponent = label.AddComponent<Label>();
        textComponent.Text = text;
        textComponent.Font = Font.GetBuiltin(Font.DefaultName);
        textComponent.FontSize = ButtonFontSize;
        textComponent.Color = Color.Black;
        textComponent.Alignment = TextAlignment.MiddleCenter;
        label.GetComponent<RectLayout>()!.Fill(Vector2.Zero, Vector2.One);
        return obj;
    }

    /// <summary>
    /// A text element: <see cref="CreateUIObject"/>, a label with the text, built-in font, size and colour
    /// (alignment only when given; otherwise the label's upper-left default), then the anchors.
    /// </summary>
    public static Label CreateText(
        string name,
        SceneObject parent,
        string text,
        int fontSize,
        Color color,
        TextAlignment? alignment,
        Vector2 anchorMin,
        Vector2 anchorMax)
    {
        var obj = CreateUIObject(name, parent);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.Font = Font.GetBuiltin(Font.DefaultName);
        label.FontSize = fontSize;
        label.Color = color;
        if (alignment is { } a)
        {
            label.Alignment = a;
        }

        obj.GetComponent<RectLayout>()!.Fill(anchorMin, anchorMax);
        return label;
    }

    /// <summary>The active object named "Canvas", or a new one with a canvas, a default scaler and a pointer raycaster.</summary>
    public static SceneObject FindOrCreateCanvas(Runtime runtime)
    {
        var canvas = runtime.FindObject(CanvasName);
        if (canvas is not null)
        {
            return canvas;
        }

        canvas = new SceneObject(CanvasName, runtime);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<PointerRaycaster>();
        return canvas;
    }

    /// <summary>When no UI event system is active, an "EventSystem" object with one and its pointer input module; true when made.</summary>
    public static bool EnsureEventSystem(Runtime runtime)
    {
        if (runtime.FindFirstOfType<UiEventSystem>() is not null)
        {
            return false;
        }

        var obj = new SceneObject(EventSystemName, runtime);
        obj.AddComponent<UiEventSystem>();
        obj.AddComponent<PointerInputModule>();
        return true;
    }

    /// <summary>When no game manager is active, a "GameManager" object with one (it makes itself persistent), logged.</summary>
    public static bool CreateGameManagerIfMissing(Runtime runtime)
    {
        if (runtime.FindFirstOfType<GameManager>() is not null)
        {
            return false;
        }

        new SceneObject(GameManager.ObjectName, runtime).AddComponent<GameManager>();
        runtime.Log.Info("GameManagerを作成しました");
        return true;
    }

    /// <summary>
    /// Destroys the whole object of the first active <typeparamref name="T"/> at once, then makes a new
    /// object <paramref name="objectName"/> with a new <typeparamref name="T"/>.
    /// </summary>
    public static T ReplaceController<T>(Runtime runtime, string objectName) where T : Component, new()
    {
        var existing = runtime.FindFirstOfType<T>();
        if (existing is not null)
        {
            SceneObject.DestroyImmediate(existing.Object);
        }

        return new SceneObject(objectName, runtime).AddComponent<T>();
    }

    // ---- the standard game screen ----

    /// <summary>The whole standard screen under <paramref name="canvas"/>; returns "MainPanel".</summary>
    public static SceneObject CreateStandardScreen(SceneObject canvas, GameScreenLabels labels, Action<SceneObject>? placed = null)
    {
        var panel = CreateMainPanel(canvas);
        CreateTitle(panel, labels.Title, placed);
        CreateScoreDisplay(panel, placed);
        CreateResultDisplay(panel, placed);
        CreateButtons(panel, labels, placed);
        return panel;
    }

    /// <summary>"MainPanel", filling its parent.</summary>
    public static SceneObject CreateMainPanel(SceneObject canvas)
    {
        var panel = CreateUIObject(StandardGameScreen.MainPanel, canvas);
        panel.GetComponent<RectLayout>()!.Fill(Vector2.Zero, Vector2.One);
        return panel;
    }

    /// <summary>"TitleText": size 48, black, middle centre.</summary>
    public static Label CreateTitle(SceneObject parent, string title, Action<SceneObject>? placed = null)
        => Placed(CreateText(StandardGameScreen.TitleText, parent, title, 48, Color.Black, TextAlignment.MiddleCenter, new(0.1f, 0.8f), new(0.9f, 0.95f)), placed);

    /// <summary>"PlayerScore" (blue), "ComputerScore" (red), both size 24 and upper left; "RoundText" (20, black, centred).</summary>
    public static (Label PlayerScore, Label ComputerScore, Label RoundText) CreateScoreDisplay(SceneObject parent, Action<SceneObject>? placed = null)
    {
        var player = Placed(CreateText(StandardGameScreen.PlayerScore, parent, MatchRules.PlayerScoreLine(0), 24, Color.Blue, null, new(0.1f, 0.7f), new(0.4f, 0.75f)), placed);
        var computer = Placed(CreateText(StandardGameScreen.ComputerScore, parent, MatchRules.ComputerScoreLine(0), 24, Color.Red, null, new(0.6f, 0.7f), new(0.9f, 0.75f)), placed);
        var round = Placed(CreateText(StandardGameScreen.RoundText, parent, MatchRules.RoundLine(1, 5), 20, Color.Black, TextAlignment.MiddleCenter, new(0.1f, 0.6f), new(0.9f, 0.65f)), placed);
        return (player, computer, round);
    }

    /// <summary>"ResultText": the prompt, size 20, black, middle centre.</summary>
    public static Label CreateResultDisplay(SceneObject parent, Action<SceneObject>? placed = null)
        => Placed(CreateText(StandardGameScreen.ResultText, parent, StandardGameScreen.Prompt, 20, Color.Black, TextAlignment.MiddleCenter, new(0.1f, 0.4f), new(0.9f, 0.55f)), placed);

    /// <summary>The three choice buttons and the restart button, which is deactivated once placed.</summary>
    public static (Button Rock, Button Paper, Button Scissors, Button Restart) CreateButtons(SceneObject parent, GameScreenLabels labels, Action<SceneObject>? placed = null)
    {
        var rock = CreatePlacedButton(StandardGameScreen.RockButton, labels.Rock, parent, new(0.1f, 0.25f), new(0.3f, 0.35f), placed);
        var paper = CreatePlacedButton(StandardGameScreen.PaperButton, labels.Paper, parent, new(0.4f, 0.25f), new(0.6f, 0.35f), placed);
        var scissors = CreatePlacedButton(StandardGameScreen.ScissorsButton, labels.Scissors, parent, new(0.7f, 0.25f), new(0.9f, 0.35f), placed);
        var restart = CreatePlacedButton(StandardGameScreen.RestartButton, labels.Restart, parent, new(0.1f, 0.1f), new(0.3f, 0.2f), placed);
        restart.Object.SetActive(false);
        return (rock, paper, scissors, restart);
    }

    private static Button CreatePlacedButton(string name, string text, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Action<SceneObject>? placed)
    {
        var obj = CreateButton(name, text, parent);
        obj.GetComponent<RectLayout>()!.Fill(anchorMin, anchorMax);
        placed?.Invoke(obj);
        return obj.GetComponent<Button>()!;
    }

    private static Label Placed(Label label, Action<SceneObject>? placed)
    {
        placed?.Invoke(label.Object);
        return label;
    }

    // ---- wiring by name ----

    /// <summary>
    /// Fills the eight references from the first objects with the standard names, active or not; a
    /// reference becomes empty when the name is not found or the object lacks the component.
    /// </summary>
    public static void FillScreenReferences(Runtime runtime, IMatchScreen controller)
    {
        controller.ResultText = Find<Label>(runtime, StandardGameScreen.ResultText);
        controller.PlayerScoreText = Find<Label>(runtime, StandardGameScreen.PlayerScore);
        controller.ComputerScoreText = Find<Label>(runtime, StandardGameScreen.ComputerScore);
        controller.RoundText = Find<Label>(runtime, StandardGameScreen.RoundText);
        controller.RockButton = Find<Button>(runtime, StandardGameScreen.RockButton);
        controller.PaperButton = Find<Button>(runtime, StandardGameScreen.PaperButton);
        controller.ScissorsButton = Find<Button>(runtime, StandardGameScreen.ScissorsButton);
        controller.RestartButton = Find<Button>(runtime, StandardGameScreen.RestartButton);
    }

    /// <summary>
    /// The wiring sequence, to start on the builder right after the controller is made: at the end of
    /// the frame, <see cref="FillScreenReferences"/>, then <paramref name="doneMessage"/> is logged.
    /// </summary>
    /// <remarks>
    /// The controller attaches its listeners on its first frame from the references it holds then. The
    /// runtime gives a component made in a frame its first-frame call at the start of the next frame,
    /// after this frame's end-of-frame waits (also for builds between frames, at the end of a frame or
    /// during a scene load),
    /// so the references are always in place first and the built buttons respond to presses.
    /// </remarks>
    public static IEnumerator<Wait> WireAtEndOfFrame(Runtime runtime, IMatchScreen controller, string doneMessage)
    {
        yield return Wait.EndOfFrame;
        FillScreenReferences(runtime, controller);
        runtime.Log.Info(doneMessage);
    }

    private static T? Find<T>(Runtime runtime, string name) where T : class
        => runtime.FindObjectIncludingInactive(name)?.GetComponent<T>();
}
