using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.AnimatedGame;
using Janken.Game.SceneBuilders;

namespace Janken.App.Scenes;

/// <summary>
/// The animated game on a screen of its own, under the story's night sky: a score card, the round line,
/// the result as the hero of the screen, and three large rounded hand keys. The controller and its tweens
/// sit on one object with every reference set here, so its first frame wires the buttons and their hover
/// pulses. During a visit a "物語に戻る" key appears beside the restart key once the match is over.
/// </summary>
/// <remarks>
/// Objects keep the standard names ("RockButton", "ResultText", ...) so keys and input scripts reach them.
/// Sprites are white rounded panels tinted per element (Content/ui, made by make_ui_sprites.py).
/// </remarks>
public static class JankenAnimatedScene
{
    public const string Name = "JankenAnimated";

    private const string HandKey = "Content/ui/hand-key.png";
    private const string HandRing = "Content/ui/hand-key-ring.png";
    private const string Pill = "Content/ui/pill.png";
    private const string Card = "Content/ui/card.png";
    private const string Hero = "Content/ui/hero.png";

    // The story's night: deep sky, violet dusk, the forge's warm gold and the stars' pale yellow.
    private static readonly Color Sky = new(0.07f, 0.08f, 0.2f, 1f);
    private static readonly Color Dusk = new(0.12f, 0.1f, 0.27f, 1f);
    private static readonly Color Gold = new(1f, 0.82f, 0.45f, 1f);
    private static readonly Color Starlight = new(1f, 0.95f, 0.78f, 1f);
    private static readonly Color CardColor = new(0.15f, 0.15f, 0.36f, 0.92f);
    private static readonly Color HeroColor = new(0.17f, 0.14f, 0.38f, 0.95f);
    private static readonly Color KeyColor = new(0.38f, 0.32f, 0.68f, 1f);
    private static readonly Color Ink = new(0.04f, 0.03f, 0.1f, 1f);

    // Keys brighten under the pointer and sink when pressed; off, they fade back into the night.
    private static readonly ButtonColors KeyTints = new(
        new Color(0.86f, 0.86f, 0.92f, 1f),
        Color.White,
        new Color(0.68f, 0.66f, 0.78f, 1f),
        new Color(0.7f, 0.7f, 0.78f, 1f));

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var runtime = Runtime.Current;
        GameScreenFactory.EnsureEventSystem(runtime);

        var canvas = scene.CreateObject(GameScreenFactory.CanvasName);
        canvas.AddComponent<Canvas>();
        // Designed at 16:9: in other window shapes units follow the shorter side, so texts and controls
        // keep their size and shape instead of wrapping or squashing.
        canvas.AddComponent<CanvasScaler>().Mode = ScaleMode.MatchShorterSide;
        canvas.AddComponent<PointerRaycaster>();
        var panel = Element(canvas, StandardGameScreen.MainPanel, Vector2.Zero, Vector2.One);
        BuildBackdrop(panel);

        var title = Text(panel, StandardGameScreen.TitleText, "🌙 星のじゃんけん 五回勝負 🌙", 40, Gold, new(0.05f, 0.88f), new(0.95f, 0.98f));
        title.Object.AddComponent<TextOutline>().Color = Ink;

        var card = Panel(panel, "ScoreCard", new(0.14f, 0.73f), new(0.86f, 0.86f), CardColor, Card).Object;
        var player = Text(card, StandardGameScreen.PlayerScore, "あなた: 0", 36, new Color(0.6f, 0.88f, 1f, 1f), new(0.02f, 0f), new(0.5f, 1f));
        var computer = Text(card, StandardGameScreen.ComputerScore, "コンピューター: 0", 36, new Color(1f, 0.64f, 0.7f, 1f), new(0.5f, 0f), new(0.98f, 1f));

        var round = Text(panel, StandardGameScreen.RoundText, "ラウンド: 1/5", 28, new Color(0.86f, 0.83f, 1f, 1f), new(0.3f, 0.65f), new(0.7f, 0.72f));
        var roundGroup = round.Object.AddComponent<CanvasGroup>();

        var hero = Panel(panel, "ResultCard", new(0.1f, 0.41f), new(0.9f, 0.63f), HeroColor, Hero).Object;
        var result = Text(hero, StandardGameScreen.ResultText, StandardGameScreen.Prompt, 44, Starlight, new(0.02f, 0.04f), new(0.98f, 0.96f));
        var outline = result.Object.AddComponent<TextOutline>();
        outline.Color = Ink;
        outline.Width = 3f;

        var row = Element(panel, "HandRow", new(0f, 0.1f), new(1f, 0.4f));
        var rowGroup = row.AddComponent<CanvasGroup>();
        var rock = HandButton(row, StandardGameScreen.RockButton, "✊", "グー", 0.3f);
        var paper = HandButton(row, StandardGameScreen.PaperButton, "✋", "パー", 0.5f);
        var scissors = HandButton(row, StandardGameScreen.ScissorsButton, "✌\uFE0F", "チョキ", 0.7f);

        var restart = PillButton(panel, StandardGameScreen.RestartButton, "🔄 もう一回", 0.5f);
        var storyReturn = PillButton(panel, VisitReturnBinding.ButtonName, "物語に戻る", 0.745f);

        var controllerObject = scene.CreateObject(SimpleAnimatedSceneSetup.ControllerName);
        var game = controllerObject.AddComponent<SimpleAnimatedRockPaperScissorsGame>();
        controllerObject.AddComponent<SimpleAnimationSetup>();
        game.resultText = result;
        game.playerScoreText = player;
        game.computerScoreText = computer;
        game.roundText = round;
        game.rockButton = rock;
        game.paperButton = paper;
        game.scissorsButton = scissors;
        game.restartButton = restart;

        var dimmer = controllerObject.AddComponent<RoundDimmer>();
        dimmer.game = game;
        dimmer.roundLine = roundGroup;
        dimmer.hands = rowGroup;

        scene.CreateObject("HandKeys").AddComponent<HandKeyBindings>();
        scene.CreateObject("MatchLog").AddComponent<MatchLog>();
        scene.CreateObject("MatchSounds").AddComponent<MatchSounds>();

        GameSceneParts.AddMainCamera(scene, Sky);

        GameSceneParts.AddStoryReturn(scene, storyReturn);
    }

    private static void BuildBackdrop(SceneObject panel)
    {
        Panel(panel, "Sky", Vector2.Zero, Vector2.One, Sky).RaycastOff();
        Panel(panel, "Dusk", Vector2.Zero, new(1f, 0.46f), Dusk).RaycastOff();
        Panel(panel, "Hill", Vector2.Zero, new(1f, 0.09f), new Color(0.1f, 0.16f, 0.16f, 1f)).RaycastOff();
        Panel(panel, "HillTop", new(0f, 0.09f), new(1f, 0.095f), new Color(0.3f, 0.24f, 0.42f, 0.8f)).RaycastOff();
        var stars = Text(panel, "Stars", "✦　　　✧　　　　　　　　　　　　　　★　　　✦\n　✧　　　　　　　　　　　　　　　　　　　　✧", 24, new Color(1f, 0.95f, 0.7f, 0.55f), new(0.02f, 0.74f), new(0.98f, 0.99f));
        stars.RaycastTarget = false;
    }

    /// <summary>A large rounded key: a gold ring, the hand's emoji and its name, 190 units square around (x, middle of the row).</summary>
    private static Button HandButton(SceneObject row, string name, string emoji, string label, float x)
    {
        var obj = Fixed(row, name, new(x, 0.5f), new(95f, 95f));
        var image = obj.AddComponent<Image>();
        image.Sprite = new Sprite(HandKey);
        image.Color = KeyColor;
        var button = obj.AddComponent<Button>();
        button.Colors = KeyTints;

        // Dimmed, not faded away: the emoji keep their colour while a round runs.
        button.DisabledLabelAlpha = 0.8f;

        Panel(obj, "Ring", Vector2.Zero, Vector2.One, Gold.WithAlpha(0.85f), HandRing).RaycastOff();
        Text(obj, "Emoji", emoji, 84, Color.White, new(0f, 0.34f), new(1f, 0.96f)).RaycastTarget = false;
        Text(obj, "Name", label, 30, Starlight, new(0f, 0.06f), new(1f, 0.36f)).RaycastTarget = false;
        return button;
    }

    /// <summary>A pill-shaped key 260 × 64 units near the bottom edge; hidden until the match ends.</summary>
    private static Button PillButton(SceneObject panel, string name, string label, float x)
    {
        var obj = Fixed(panel, name, new(x, 0.055f), new(130f, 32f));
        var image = obj.AddComponent<Image>();
        image.Sprite = new Sprite(Pill);
        image.Color = new Color(0.95f, 0.72f, 0.36f, 1f);
        var button = obj.AddComponent<Button>();
        button.Colors = KeyTints;
        Text(obj, "Text", label, 26, Ink, Vector2.Zero, Vector2.One).RaycastTarget = false;
        obj.SetActive(false);
        return button;
    }

    private static Label Text(SceneObject parent, string name, string text, int size, Color color, Vector2 min, Vector2 max)
    {
        var label = Element(parent, name, min, max).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAlignment.MiddleCenter;
        return label;
    }

    private static Image Panel(SceneObject parent, string name, Vector2 min, Vector2 max, Color color, string? sprite = null)
    {
        var image = Element(parent, name, min, max).AddComponent<Image>();
        image.Color = color;
        if (sprite is not null)
        {
            image.Sprite = new Sprite(sprite);
        }

        return image;
    }

    private static Image RaycastOff(this Image image)
    {
        image.RaycastTarget = false;
        return image;
    }

    private static SceneObject Element(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        o.AddComponent<RectLayout>().Fill(min, max);
        return o;
    }

    /// <summary>An element of a fixed size (half extents in canvas units) centred on an anchor point, so it keeps its shape.</summary>
    private static SceneObject Fixed(SceneObject parent, string name, Vector2 anchor, Vector2 halfSize)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        var rect = o.AddComponent<RectLayout>();
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.OffsetMin = -halfSize;
        rect.OffsetMax = halfSize;
        return o;
    }
}
