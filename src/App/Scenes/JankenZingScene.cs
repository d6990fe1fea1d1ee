using System.Numerics;
using Janken.Engine;
using Janken.Engine.Animation;
using Janken.Engine.Rendering;
using Janken.Engine.Rendering.Models;
using Janken.Engine.UI;
using Janken.Feedback;
using Janken.Game.FeedbackGame;
using Janken.Game.Safeguards;
using Janken.Game.SceneBuilders;

namespace Janken.App.Scenes;

/// <summary>
/// The feedback game as a scene author builds it: Mina on her stage facing the player plays each hand,
/// then the computer's hand slides in on a rose cut-in, the player's on a blue one, both hands stand
/// beside her with the winner's sparks, and a band names the result. Every effect and sound is a feedback
/// player copied from a template by the scene's <see cref="ZingSetup"/>; an <see cref="ErrorHandler"/>
/// keeps one event system and a readable animator. During a visit "物語に戻る" appears after the match.
/// </summary>
/// <remarks>Objects keep the standard names ("RockButton", "ResultText", ...) so keys and scripts reach them.</remarks>
public static class JankenZingScene
{
    public const string Name = "JankenZing";

    public const string NpcCutinName = "NpcCutinCanvas";
    public const string PlayerCutinName = "PlayerCutinCanvas";
    public const string ResultBandName = "ResultBandCanvas";

    private const string Pill = "Content/ui/pill.png";
    private const string Card = "Content/ui/card.png";

    private static readonly Color Night = new(0.07f, 0.08f, 0.22f, 1f);
    private static readonly Color Gold = new(1f, 0.82f, 0.45f, 1f);
    private static readonly Color Starlight = new(1f, 0.95f, 0.8f, 1f);
    private static readonly Color Ink = new(0.04f, 0.03f, 0.1f, 1f);
    private static readonly Color CardColor = new(0.13f, 0.12f, 0.33f, 0.88f);
    private static readonly Color Rose = new(0.78f, 0.22f, 0.42f, 0.94f);
    private static readonly Color Sky = new(0.16f, 0.42f, 0.86f, 0.94f);

    public static string HandSprite(string side, string hand) => $"Content/hands/{side}-{hand}.png";

    /// <param name="modelPath">Mina's file; the shipped one when null.</param>
    public static void Register(SceneManager scenes, string? modelPath = null)
        => scenes.Register(Name, scene => Build(scene, modelPath ?? CharacterStageScene.ModelPath));

    private static void Build(Scene scene, string modelPath)
    {
        // Set-up: the camera facing Mina on her stage, the light, and one event system.
        var runtime = Runtime.Current;
        GameScreenFactory.EnsureEventSystem(runtime);
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0.72f, 2.7f);
        cameraObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -3f * MathF.PI / 180f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 34f;
        camera.ClearColor = Night;
        camera.Depth = 1;
        cameraObject.AddComponent<Engine.Audio.AudioListener>();
        GameSounds.AddGameMusic(cameraObject);
        var moon = scene.CreateObject("Moonlight");
        moon.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.35f, 0f);
        moon.AddComponent<Light>().Color = new Color(1f, 0.95f, 0.9f, 1f);
        RenderWorld.Of(runtime).AmbientColor = new Color(0.46f, 0.42f, 0.58f, 1f);
        var stage = scene.CreateObject("Stage");
        stage.AddComponent<MeshFilter>().Mesh = StageShapes.Cylinder(0.8f, 0.12f);
        stage.AddComponent<MeshRenderer>().SharedMaterial = StageShapes.Toon("StageWood", new Color(0.58f, 0.38f, 0.27f, 1f));
        var animator = Character(scene, modelPath);

        // The screen: title, scores, round line, the result card, the hand keys and the two pills.
        var canvas = Canvas(scene, GameScreenFactory.CanvasName, 0);
        var panel = Element(canvas, StandardGameScreen.MainPanel, Vector2.Zero, Vector2.One);
        var title = Text(panel, StandardGameScreen.TitleText, "✨ 星のきらめきじゃんけん ✨", 36, Gold, new(0.05f, 0.91f), new(0.95f, 0.99f));
        title.Object.AddComponent<TextOutline>().Color = Ink;
        var scoreCard = Panel(panel, "ScoreCard", new(0.25f, 0.83f), new(0.75f, 0.9f), CardColor, Card).Object;
        var player = Text(scoreCard, StandardGameScreen.PlayerScore, "あなた: 0", 30, new Color(0.6f, 0.88f, 1f, 1f), new(0.02f, 0f), new(0.5f, 1f));
        var computer = Text(scoreCard, StandardGameScreen.ComputerScore, "コンピューター: 0", 30, new Color(1f, 0.64f, 0.72f, 1f), new(0.5f, 0f), new(0.98f, 1f));
        var round = Text(panel, StandardGameScreen.RoundText, "ラウンド: 1/5", 26, new Color(0.86f, 0.83f, 1f, 1f), new(0.35f, 0.77f), new(0.65f, 0.83f));
        var roundGroup = round.Object.AddComponent<CanvasGroup>();
        round.Object.AddComponent<TextOutline>().Color = Ink;
        var resultCard = Panel(panel, "ResultCard", new(0.27f, 0.2f), new(0.73f, 0.31f), CardColor, Card).Object;
        var result = Text(resultCard, StandardGameScreen.ResultText, StandardGameScreen.Prompt, 26, Starlight, new(0.02f, 0.04f), new(0.98f, 0.96f));
        result.Object.AddComponent<TextOutline>().Color = Ink;
        var playerImage = ResultImage(panel, "PlayerResultImage", 0.15f);
        var npcImage = ResultImage(panel, "NpcResultImage", 0.85f);

        var row = Element(panel, "HandRow", new(0.3f, 0.01f), new(0.7f, 0.19f));
        var rock = HandKey(row, StandardGameScreen.RockButton, "rock", "グー", 0.2f);
        var paper = HandKey(row, StandardGameScreen.PaperButton, "paper", "パー", 0.5f);
        var scissors = HandKey(row, StandardGameScreen.ScissorsButton, "scissors", "チョキ", 0.8f);
        var restart = PillButton(panel, StandardGameScreen.RestartButton, "🔄 もう一回", new(0.87f, 0.15f));
        var storyReturn = PillButton(panel, VisitReturnBinding.ButtonName, "物語に戻る", new(0.87f, 0.06f));

        // The cut-ins and the band: canvases of their own above the screen, hidden until a round shows them.
        var (npcCutin, npcCutinImage, npcCutinText) = Cutin(scene, NpcCutinName, "npc", "ミナの手", Rose, right: true);
        var (playerCutin, playerCutinImage, playerCutinText) = Cutin(scene, PlayerCutinName, "player", "あなたの手", Sky, right: false);
        var (band, bandText) = ResultBand(scene);

        // The controller, with every presentation reference and the winner effects.
        var controllerObject = scene.CreateObject(ZingSceneSetup.ControllerName);
        var game = controllerObject.AddComponent<ZingRockPaperScissorsGame>();
        (game.resultText, game.playerScoreText, game.computerScoreText, game.roundText) = (result, player, computer, round);
        (game.rockButton, game.paperButton, game.scissorsButton, game.restartButton) = (rock, paper, scissors, restart);
        (game.npcCutinCanvas, game.npcCutinImage, game.npcCutinText) = (npcCutin, npcCutinImage, npcCutinText);
        (game.playerCutinCanvas, game.playerCutinImage, game.playerCutinText) = (playerCutin, playerCutinImage, playerCutinText);
        (game.resultBandCanvas, game.resultBandText) = (band, bandText);
        (game.playerResultImage, game.npcResultImage) = (playerImage, npcImage);
        game.playerRockWinSprite = new Sprite(HandSprite("player", "rock"));
        game.playerPaperWinSprite = new Sprite(HandSprite("player", "paper"));
        game.playerScissorsWinSprite = new Sprite(HandSprite("player", "scissors"));
        game.npcRockWinSprite = new Sprite(HandSprite("npc", "rock"));
        game.npcPaperWinSprite = new Sprite(HandSprite("npc", "paper"));
        game.npcScissorsWinSprite = new Sprite(HandSprite("npc", "scissors"));
        game.characterAnimator = animator;
        game.playerWinEffectFeedback = JankenZingFeedbacks.WinnerEffect("PlayerWinEffect", playerImage, player: true);
        game.npcWinEffectFeedback = JankenZingFeedbacks.WinnerEffect("NpcWinEffect", npcImage, player: false);

        // The slots: ZingSetup copies the templates under itself (on the canvas, so their particles show).
        var setupObject = Element(canvas, ZingSceneSetup.SetupName, Vector2.Zero, Vector2.One);
        var setup = setupObject.AddComponent<ZingSetup>();
        setup.gameController = game;
        var templates = JankenZingFeedbacks.FillTemplates(setup, new(row, resultCard, result, scoreCard, roundGroup, panel));
        setupObject.AddComponent<TemplateCleanup>().templates = templates;

        // The effects' sound manager, made with the scene so the scene flow finds it after the load and
        // removes it on the return; safeguards, keys, the log of results, and the way back to the story.
        scene.CreateObject(FeedbackSoundManager.ObjectName).AddComponent<FeedbackSoundManager>();
        scene.CreateObject("ErrorHandler").AddComponent<ErrorHandler>();
        scene.CreateObject("HandKeys").AddComponent<HandKeyBindings>();
        scene.CreateObject("MatchLog").AddComponent<MatchLog>();
        GameSceneParts.AddStoryReturn(scene, storyReturn);
    }

    private static Animator? Character(Scene scene, string modelPath)
    {
        // Without her file the game still plays, with the character steps skipped, and says what is missing.
        try
        {
            var model = BakedModel.Load(modelPath);
            var mina = model.Instantiate(Runtime.Current, "Mina");
            var animator = mina.AddComponent<Animator>();
            animator.Controller = model.CreateController(defaultState: "Idle");
            return animator;
        }
        catch (ModelLoadException ex)
        {
            Runtime.Current.Log.Error($"{Name}: {ex.Message}");
            return null;
        }
    }

    private static SceneObject Canvas(Scene scene, string name, int sortOrder)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        // Designed at 16:9: in other window shapes units follow the shorter side, so texts and controls
        // keep their size and shape instead of wrapping or squashing.
        o.AddComponent<CanvasScaler>().Mode = ScaleMode.MatchShorterSide;
        o.AddComponent<PointerRaycaster>();
        return o;
    }

    /// <summary>A band across the middle with the hand's picture, its name and whose hand it is; slides in from its side.</summary>
    private static (Canvas, Image, Label) Cutin(Scene scene, string name, string side, string caption, Color color, bool right)
    {
        var canvasObject = Canvas(scene, name, right ? 10 : 11);
        var slide = Element(canvasObject, "Slide", Vector2.Zero, Vector2.One);
        var bandPanel = Panel(slide, "Band", new(-0.1f, 0.36f), new(1.1f, 0.68f), color);
        Panel(bandPanel.Object, "EdgeTop", new(0f, 0.96f), new(1f, 1f), Gold);
        Panel(bandPanel.Object, "EdgeBottom", new(0f, 0f), new(1f, 0.04f), Gold);
        var pictureX = right ? 0.6f : 0.4f;
        var picture = Fixed(slide, name + "Image", new(pictureX, 0.52f), new(128f, 128f)).AddComponent<Image>();
        picture.Sprite = new Sprite(HandSprite(side, "rock"));
        var textMin = right ? new Vector2(0.12f, 0.42f) : new Vector2(0.55f, 0.42f);
        var hand = Text(slide, name + "Text", "グー", 96, Color.White, textMin, textMin + new Vector2(0.33f, 0.2f));
        hand.Object.AddComponent<TextOutline>().Width = 4f;
        var captionMin = textMin + new Vector2(0f, 0.15f);
        Text(slide, "Caption", caption, 30, Starlight, captionMin, captionMin + new Vector2(0.33f, 0.07f)).Object.AddComponent<TextOutline>().Color = Ink;
        var motion = canvasObject.AddComponent<CutInSlide>();
        motion.panel = slide.GetComponent<RectLayout>();
        motion.from = new Vector2(right ? 1400f : -1400f, 0f);
        motion.sound = GameSounds.CutInWhoosh;
        canvasObject.SetActive(false);
        return (canvasObject.GetComponent<Canvas>()!, picture, hand);
    }

    private static (Canvas, Label) ResultBand(Scene scene)
    {
        var canvasObject = Canvas(scene, ResultBandName, 12);
        var slide = Element(canvasObject, "Slide", Vector2.Zero, Vector2.One);
        // Below the two result images, above the result card.
        Panel(slide, "Band", new(0f, 0.335f), new(1f, 0.465f), new Color(0.04f, 0.03f, 0.12f, 0.86f));
        Panel(slide, "EdgeTop", new(0f, 0.465f), new(1f, 0.475f), Gold);
        Panel(slide, "EdgeBottom", new(0f, 0.325f), new(1f, 0.335f), Gold);
        var word = Text(slide, "ResultBandText", "勝利！", 76, Color.Green, new(0.2f, 0.335f), new(0.8f, 0.465f));
        var outline = word.Object.AddComponent<TextOutline>();
        outline.Color = Ink;
        outline.Width = 4f;
        var motion = canvasObject.AddComponent<CutInSlide>();
        motion.panel = slide.GetComponent<RectLayout>();
        motion.from = new Vector2(-1400f, 0f);
        motion.seconds = 0.18f;
        canvasObject.SetActive(false);
        return (canvasObject.GetComponent<Canvas>()!, word);
    }

    private static Image ResultImage(SceneObject panel, string name, float x)
    {
        var image = Fixed(panel, name, new(x, 0.62f), new(95f, 95f)).AddComponent<Image>();
        image.RaycastTarget = false;
        image.Object.SetActive(false);
        return image;
    }

    /// <summary>A hand key: the player's medallion for the hand, its name on a small pill below.</summary>
    private static Button HandKey(SceneObject row, string name, string hand, string label, float x)
    {
        var obj = Fixed(row, name, new(x, 0.55f), new(56f, 56f));
        obj.AddComponent<Image>().Sprite = new Sprite(HandSprite("player", hand));
        var button = obj.AddComponent<Button>();
        button.DisabledLabelAlpha = 0.8f;
        var tag = Fixed(obj, "Name", new(0.5f, -0.05f), new(40f, 13f));
        var pill = tag.AddComponent<Image>();
        pill.Sprite = new Sprite(Pill);
        pill.Color = Gold;
        pill.RaycastTarget = false;
        Text(tag, "Text", label, 18, Ink, Vector2.Zero, Vector2.One).RaycastTarget = false;
        return button;
    }

    private static Button PillButton(SceneObject panel, string name, string label, Vector2 anchor)
    {
        var obj = Fixed(panel, name, anchor, new(120f, 28f));
        var image = obj.AddComponent<Image>();
        image.Sprite = new Sprite(Pill);
        image.Color = new Color(0.95f, 0.72f, 0.36f, 1f);
        var button = obj.AddComponent<Button>();
        button.ClickSound = GameSounds.Click;
        button.HoverSound = GameSounds.Hover;
        Text(obj, "Text", label, 24, Ink, Vector2.Zero, Vector2.One).RaycastTarget = false;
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
        label.RaycastTarget = false;
        return label;
    }

    private static Image Panel(SceneObject parent, string name, Vector2 min, Vector2 max, Color color, string? sprite = null)
    {
        var image = Element(parent, name, min, max).AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        if (sprite is not null)
        {
            image.Sprite = new Sprite(sprite);
        }

        return image;
    }

    private static SceneObject Element(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        o.AddComponent<RectLayout>().Fill(min, max);
        return o;
    }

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

/// <summary>Removes the scene's templates with the scene, so visits do not pile them up in the assets.</summary>
public sealed class TemplateCleanup : Behaviour
{
    public List<ObjectTemplate> templates = new();

    protected override void OnDestroyed()
    {
        for (var i = 0; i < templates.Count; i++)
        {
            templates[i].Destroy();
        }
    }
}
