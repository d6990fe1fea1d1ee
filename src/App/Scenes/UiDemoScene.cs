/*
 * Builds a demo screen whose layout and behaviour are set up in one pass, with no per-frame code
 * of its own. Register hands Build to the scene manager under the scene's name, and Build creates
 * the canvas and input objects first, then the background, texts, panel and buttons through the
 * Element, Rounded and Sounded helpers. After that only clicks change anything: the handlers are
 * closures over the message label, the canvas group and the fade caption, so the state lives in
 * those components and not in this static class.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.UI;

namespace Janken.App.Scenes;

/// <summary>
/// The UI toolkit at work: a Japanese text with emoji, three buttons that change it, and a canvas group
/// that fades and locks a panel.
/// </summary>
public static class UiDemoScene
{
    public const string Name = "UiDemo";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<PointerRaycaster>();

        var events = scene.CreateObject("EventSystem");
        events.AddComponent<UiEventSystem>();
        events.AddComponent<PointerInputModule>();

        // The ears for the buttons' clicks.
        scene.CreateObject("Audio").AddComponent<AudioListener>();

        // The story's night palette and its rounded, bordered buttons.
        var background = Element("Background", canvasObject, new(0, 0), new(1, 1)).AddComponent<Image>();
        background.Color = new Color(0.035f, 0.045f, 0.13f, 1f);
        background.GradientColor = new Color(0.19f, 0.15f, 0.33f, 1f);

        var title = Element("Title", canvasObject, new(0.05f, 0.78f), new(0.95f, 0.95f));
        var titleLabel = title.AddComponent<Label>();
        titleLabel.Text = "じゃんけんで勝負！✌️✊🖐️";
        titleLabel.FontSize = 56;
        titleLabel.Color = new Color(1f, 0.86f, 0.55f, 1f);
        titleLabel.Alignment = TextAlignment.MiddleCenter;

        var message = Element("Message", canvasObject, new(0.1f, 0.55f), new(0.9f, 0.75f));
        var messageLabel = message.AddComponent<Label>();
        messageLabel.Text = "ボタンを押してください。\n日本語の文章と絵文字 🎉 がきれいに表示されます。";
        messageLabel.FontSize = 28;
        messageLabel.Color = new Color(0.85f, 0.87f, 0.95f, 1f);
        messageLabel.Alignment = TextAlignment.MiddleCenter;

        var panel = Element("Panel", canvasObject, new(0.1f, 0.15f), new(0.9f, 0.5f));
        Rounded(panel.AddComponent<Image>(), new Color(0.10f, 0.12f, 0.22f, 0.92f), 20f);
        var group = panel.AddComponent<CanvasGroup>();

        // Parallel to the names below: the loop runs over this array's length and reads both by
        // the same index, so they must stay equally long.
        string[] hands = ["グー ✊", "チョキ ✌️", "パー 🖐️"];
        string[] names = ["RockButton", "ScissorsButton", "PaperButton"];
        for (var i = 0; i < hands.Length; i++)
        {
            // Left edges come out at 0.05, 0.37 and 0.69 of the panel's width; with a width of
            // 0.26 the last ends at 0.95. A fourth button would start at 1.01, outside the panel.
            var x = 0.05f + (i * 0.32f);
            var button = Element(names[i], panel, new(x, 0.45f), new(x + 0.26f, 0.9f));
            Rounded(button.AddComponent<Image>(), new Color(0.17f, 0.22f, 0.42f, 0.94f), 14f);
            var b = Sounded(button.AddComponent<Button>());
            var label = Element("Text", button, Vector2.Zero, Vector2.One).AddComponent<Label>();
            label.Text = hands[i];
            label.FontSize = 30;
            label.Color = Color.White;
            label.Alignment = TextAlignment.MiddleCenter;
            // A copy per pass for the click handler. Capturing i instead would share one variable
            // that is 3 after the loop, past the end of the array.
            var hand = hands[i];
            b.OnClick.AddSceneListener(() => messageLabel.Text = $"あなたは「{hand}」を選びました！");
        }

        var fade = Element("FadeButton", panel, new(0.3f, 0.08f), new(0.7f, 0.35f));
        Rounded(fade.AddComponent<Image>(), new Color(0.93f, 0.58f, 0.2f, 0.95f), 14f);
        var fadeLabel = Element("Text", fade, Vector2.Zero, Vector2.One).AddComponent<Label>();
        fadeLabel.Text = "パネルを半透明にする";
        fadeLabel.FontSize = 24;
        fadeLabel.Color = new Color(0.06f, 0.05f, 0.12f, 1f);
        fadeLabel.Alignment = TextAlignment.MiddleCenter;
        Sounded(fade.AddComponent<Button>()).OnClick.AddSceneListener(() =>
        {
            // The panel's buttons stop answering while it is faded; the fade button lives outside the group's lock.
            group.Alpha = group.Alpha < 1f ? 1f : 0.4f;
            // Follows from the alpha just set: 1 turns to 0.4 and locks, 0.4 turns back to 1 and
            // unlocks, so look, lock and caption change together.
            group.Interactable = group.Alpha >= 1f;
            fadeLabel.Text = group.Interactable ? "パネルを半透明にする" : "パネルを元に戻す";
        });
        // Under the panel the group would lock this button too, and the fade could not be undone.
        // Fractions now count against the canvas, so the rectangle is set anew, close to the old
        // place (0.34 to 0.66 across).
        fade.SetParent(canvasObject);
        fade.GetComponent<RectLayout>()!.Fill(new(0.35f, 0.17f), new(0.65f, 0.25f));
    }

    private static Image Rounded(Image image, Color color, float radius)
    {
        image.Color = color;
        image.CornerRadius = radius;
        image.BorderWidth = 1.5f;
        image.BorderColor = new Color(0.75f, 0.82f, 1f, 0.38f);
        return image;
    }

    private static Button Sounded(Button button)
    {
        button.ClickSound = GameSounds.Click;
        button.HoverSound = GameSounds.Hover;
        return button;
    }

    /// <summary>
    /// The corners are fractions of the parent's rectangle, (0, 0) to (1, 1) filling it, with y
    /// growing upwards.
    /// </summary>
    private static SceneObject Element(string name, SceneObject parent, Vector2 min, Vector2 max)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        o.AddComponent<RectLayout>().Fill(min, max);
        return o;
    }
}
