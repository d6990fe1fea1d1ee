using System.Numerics;
using Janken.Engine;
using Janken.Engine.Animation;
using Janken.Engine.Rendering;
using Janken.Engine.Rendering.Models;
using Janken.Engine.UI;
using Janken.Game.SceneBuilders;
using Janken.Game.SceneFlow;
using Janken.Game.ViewCamera;
using Kairo.IPZR;

namespace Janken.App.Scenes;

/// <summary>
/// Mina on a turntable by the night harbour, to look at closely: drag (mouse or one finger) to turn her,
/// two fingers to pan and pinch, the on-screen arrows, plus and minus (or WASD, arrows, Q/E) to move and
/// zoom, R or the round arrow to reset. Three buttons place the view at authored presets (whole body,
/// upper body, face). A button takes her off the stage and brings her back; while she is gone a
/// "no character" panel stands in her place.
/// </summary>
public static class CharacterViewerScene
{
    public const string Name = "CharacterViewer";

    /// <summary>The story label the viewer returns to.</summary>
    public const string ReturnLabel = "return_from_viewer";

    public const string CharacterName = "Mina";

    /// <summary>Her name as the player reads it, on the tag beside her.</summary>
    public const string CharacterLabel = "ミナ";

    internal static readonly Color Night = new(0.09f, 0.1f, 0.26f, 1f);

    private static readonly Color Cream = new(1f, 0.95f, 0.82f, 1f);
    private static readonly Color Panel = new(0.07f, 0.08f, 0.2f, 0.86f);
    private static readonly Color Gold = new(1f, 0.8f, 0.4f, 1f);

    /// <summary>The presets' names and button labels, in button order: whole body, upper body, face.</summary>
    public static readonly IReadOnlyList<(string Name, string Label)> Presets =
    [
        ("PresetWholeBody", "全身"),
        ("PresetUpperBody", "上半身"),
        ("PresetFace", "顔"),
    ];

    /// <param name="modelPath">The character's file; the shipped one when null.</param>
    public static void Register(SceneManager scenes, string? modelPath = null)
        => scenes.Register(Name, scene => Build(scene, modelPath ?? CharacterStageScene.ModelPath));

    private static void Build(Scene scene, string modelPath)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Level, so the depth axis the zoom moves her along vanishes at the screen's centre: a pinch (or
        // Q/E) grows her about the middle of the window instead of sliding her down it.
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0.45f, 3.1f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.NearClip = 0.05f;
        camera.FarClip = 40f;
        camera.ClearColor = Night;
        cameraObject.AddComponent<Engine.Audio.AudioListener>();

        var moon = new SceneObject("Moonlight");
        moon.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.35f, -0.32f, 0f);
        moon.AddComponent<Light>().Color = new Color(1f, 0.95f, 0.88f, 1f);
        RenderWorld.Of(cameraObject.Runtime).AmbientColor = new Color(0.46f, 0.42f, 0.58f, 1f);
        CharacterStageScene.Backdrop();
        var pier = CharacterStageScene.Shape("Pier", Mesh.CreateCube(), StageShapes.Toon("Pier", new Color(0.22f, 0.2f, 0.3f, 1f)));
        pier.Transform.LocalPosition = new Vector3(0f, -0.2f, -1f);
        pier.Transform.LocalScale = new Vector3(12f, 0.16f, 6f);

        // The viewed object is the turntable: she stands on it, so a drag turns both like a display stand.
        var viewRoot = new SceneObject("ViewRoot");
        var turntable = new SceneObject("Turntable");
        turntable.SetParent(viewRoot, keepWorldPlacement: false);
        var disc = CharacterStageScene.Shape("TurntableDisc", StageShapes.Cylinder(0.62f, 0.08f), StageShapes.Toon("StageWood", new Color(0.58f, 0.38f, 0.27f, 1f)));
        disc.SetParent(turntable, keepWorldPlacement: false);
        disc.Transform.LocalPosition = new Vector3(0f, -0.04f, 0f);
        var rim = CharacterStageScene.Shape("TurntableRim", StageShapes.Torus(0.62f, 0.02f), StageShapes.Toon("StageGold", Gold));
        rim.SetParent(turntable, keepWorldPlacement: false);
        rim.Transform.LocalPosition = new Vector3(0f, -0.005f, 0f);
        for (var i = 0; i < 8; i++)
        {
            // Studs round the rim show the turn even while she faces away.
            var a = i * MathF.PI / 4f;
            var stud = CharacterStageScene.Shape("Stud", StageShapes.Cylinder(0.035f, 0.02f, 16), StageShapes.Toon("Stud", i == 0 ? new Color(1f, 0.45f, 0.4f, 1f) : Cream));
            stud.SetParent(turntable, keepWorldPlacement: false);
            stud.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 0.52f, 0.005f, MathF.Cos(a) * 0.52f);
        }

        ModelAsset? model = null;
        try
        {
            model = BakedModel.Load(modelPath);
        }
        catch (ModelLoadException ex)
        {
            cameraObject.Runtime.Log.Error($"CharacterViewer: {ex.Message}");
        }

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Designed at 16:9: in other window shapes units follow the shorter side, so texts and controls
        // keep their size and shape instead of wrapping or squashing.
        canvas.AddComponent<CanvasScaler>().Mode = ScaleMode.MatchShorterSide;
        canvas.AddComponent<PointerRaycaster>();
        // Over the story its event system serves; alone the scene brings its own.
        GameScreenFactory.EnsureEventSystem(cameraObject.Runtime);

        // The controller and its presets. Each preset places the turntable for one framing; one is on at a time.
        var controllerObject = new SceneObject("ViewController");
        controllerObject.SetParent(viewRoot, keepWorldPlacement: false);
        var controller = controllerObject.AddComponent<IntegratedPanZoomRotationController>();
        controller.targetObject = turntable;
        controller.minPanX = -0.6f;
        controller.maxPanX = 0.6f;
        controller.minPanY = -0.6f;
        controller.maxPanY = 0.6f;
        controller.minZoom = -0.8f;
        controller.maxZoom = 1.2f;
        controller.panSpeed = 0.6f;
        controller.zoomSpeed = 0.8f;
        controller.lerpSpeed = 0.2f;
        // A drag across the whole window turns her once round: slow enough to aim, quick enough to spin.
        controller.rotationSpeed = 360f;
        controller.inputBlockDuration = 0.3f;

        (Vector3 Position, Vector3 Rotation)[] poses =
        [
            (Vector3.Zero, new Vector3(0f, 0f, 0f)),
            (new Vector3(0f, -0.14f, 1.1f), new Vector3(0f, 0f, 0f)),
            (new Vector3(0f, -0.34f, 1.8f), new Vector3(0f, 0f, 0f)),
        ];
        var presetObjects = new SceneObject[Presets.Count];
        for (var i = 0; i < Presets.Count; i++)
        {
            var o = new SceneObject(Presets[i].Name);
            o.SetParent(controllerObject, keepWorldPlacement: false);
            var preset = o.AddComponent<IntegratedPanZoomRotationCamera>();
            preset.position = poses[i].Position;
            preset.rotation = poses[i].Rotation;
            o.SetActive(i == 0);
            presetObjects[i] = o;
        }

        // The value display on distance-field text, top left.
        var valuePanel = Pin(Element("ValuePanel", canvas, new(0.015f, 0.8f), new(0.3f, 0.975f)), new(0f, 1f));
        Rounded(valuePanel, Panel);
        var values = Element("ValueText", valuePanel, new(0.06f, 0.08f), new(0.96f, 0.92f)).AddComponent<SdfLabel>();
        values.FontSize = 24;
        values.Color = Cream;
        values.OutlineWidth = 0.08f;
        values.OutlineColor = new Color(0.05f, 0.04f, 0.12f, 1f);
        values.Alignment = TextAlignment.MiddleLeft;
        values.RaycastTarget = false;
        controller.valueText = values;

        // The pad, bottom right: arrows round the reset, zoom beside them.
        var pad = Pin(Element("ControlPad", canvas, new(0.735f, 0.04f), new(0.985f, 0.46f)), new(1f, 0f));
        Rounded(pad, Panel);
        controller.buttonPanUp = IconButton("PanUpButton", pad, new(0.27f, 0.66f), new(0.53f, 0.95f), ViewerIcons.Arrow(0f));
        controller.buttonPanDown = IconButton("PanDownButton", pad, new(0.27f, 0.05f), new(0.53f, 0.34f), ViewerIcons.Arrow(180f));
        controller.buttonPanLeft = IconButton("PanLeftButton", pad, new(0.02f, 0.355f), new(0.28f, 0.645f), ViewerIcons.Arrow(270f));
        controller.buttonPanRight = IconButton("PanRightButton", pad, new(0.52f, 0.355f), new(0.78f, 0.645f), ViewerIcons.Arrow(90f));
        controller.buttonReset = IconButton("ResetButton", pad, new(0.3f, 0.39f), new(0.5f, 0.61f), ViewerIcons.Reset(), Gold);
        controller.buttonZoomIn = IconButton("ZoomInButton", pad, new(0.78f, 0.55f), new(0.98f, 0.8f), ViewerIcons.Plus());
        controller.buttonZoomOut = IconButton("ZoomOutButton", pad, new(0.78f, 0.2f), new(0.98f, 0.45f), ViewerIcons.Minus());
        Caption(pad, "ZoomCaption", new(0.76f, 0.82f), new(1f, 0.97f), "ズーム", 18);

        // Presets, bottom centre.
        var presetBar = Pin(Element("PresetBar", canvas, new(0.3f, 0.04f), new(0.7f, 0.14f)), new(0.5f, 0f));
        Rounded(presetBar, Panel);
        var presetButtons = new Button[Presets.Count];
        for (var i = 0; i < Presets.Count; i++)
        {
            var x = 0.03f + (i * 0.32f);
            presetButtons[i] = TextButton(Presets[i].Name + "Button", presetBar, new(x, 0.15f), new(x + 0.3f, 0.85f), Presets[i].Label, 26);
        }

        // Take her off and bring her back, top right, and the panel that stands in while she is gone.
        var presence = TextButton("CharacterToggleButton", canvas, new(0.8f, 0.885f), new(0.985f, 0.975f), "ミナを外す", 24);
        Pin(presence.Object, new(1f, 1f));
        var missing = Pin(Element("NoCharacterPanel", canvas, new(0.34f, 0.36f), new(0.66f, 0.66f)), new(0.5f, 0.5f));
        Rounded(missing, new Color(0.1f, 0.09f, 0.22f, 0.86f), Gold);
        var person = Element("NoCharacterIcon", missing, new(0.4f, 0.5f), new(0.6f, 0.92f)).AddComponent<Image>();
        person.Texture = ViewerIcons.Person();
        person.Color = new Color(1f, 0.95f, 0.82f, 0.6f);
        person.RaycastTarget = false;
        Caption(missing, "NoCharacterText", new(0.05f, 0.26f), new(0.95f, 0.48f), "キャラクターがいません", 30);
        Caption(missing, "NoCharacterHint", new(0.05f, 0.06f), new(0.95f, 0.25f), "「ミナを戻す」で呼び戻せます", 20);

        Pin(Caption(canvas, "Help", new(0.31f, 0.93f), new(0.79f, 0.975f), "ドラッグ: 回転　二本指: 移動・ピンチ　WASD/矢印: 移動　Q/E: ズーム　R: リセット", 16).Object, new(0.55f, 1f));

        var watcher = new SceneObject("CharacterWatcher").AddComponent<PrefabMultiStateManager>();
        watcher.targetPrefabNames = [CharacterName];
        watcher.objectC = missing;
        watcher.pollInterval = 0.2f;

        var viewer = new SceneObject("CharacterViewer").AddComponent<CharacterViewerControls>();
        viewer.controller = controller;
        viewer.turntable = turntable;
        viewer.model = model;
        viewer.presets = presetObjects;
        viewer.presetButtons = presetButtons;
        viewer.presenceButton = presence;
        viewer.watcher = watcher;

        // During a visit from the story: the way back.
        var back = TextButton("StoryReturnButton", canvas, new(0.015f, 0.04f), new(0.17f, 0.13f), "物語に戻る", 24);
        Pin(back.Object, Vector2.Zero);
        var transition = back.Object.AddComponent<SceneTransition>();
        transition.returnScenarioLabel = ReturnLabel;
        back.OnClick.AddSceneListener(transition.ReturnToKairo);
        viewer.storyReturnButton = back;
    }

    private static SceneObject Element(string name, SceneObject parent, Vector2 min, Vector2 max)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        o.AddComponent<RectLayout>().Fill(min, max);
        return o;
    }

    /// <summary>
    /// Turns an element laid out as fractions of the 1280 × 720 screen into a box of that size held at a
    /// point of the screen (its corner or edge), so at other window shapes it keeps its shape and its
    /// place at the edge instead of stretching (round buttons squashed into ovals).
    /// </summary>
    private static SceneObject Pin(SceneObject o, Vector2 anchor)
    {
        var reference = new Vector2(1280f, 720f);
        var layout = o.GetComponent<RectLayout>()!;
        var (min, max) = (layout.AnchorMin, layout.AnchorMax);
        layout.AnchorMin = layout.AnchorMax = anchor;
        layout.OffsetMin = (min - anchor) * reference;
        layout.OffsetMax = (max - anchor) * reference;
        return o;
    }

    private static Image Rounded(SceneObject o, Color color, Color? border = null)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = 14f;
        if (border is { } b)
        {
            image.BorderWidth = 2f;
            image.BorderColor = b;
        }

        return image;
    }

    private static Button IconButton(string name, SceneObject parent, Vector2 min, Vector2 max, ImageTexture icon, Color? tint = null)
    {
        var o = Element(name, parent, min, max);
        var face = o.AddComponent<Image>();
        face.Shape = ImageShape.Ellipse;
        face.Color = new Color(0.24f, 0.25f, 0.5f, 0.95f);
        face.BorderWidth = 2f;
        face.BorderColor = new Color(1f, 0.8f, 0.4f, 0.9f);
        var button = o.AddComponent<Button>();
        button.TargetImage = face;
        button.Colors = new ButtonColors(Color.White, new Color(1.25f, 1.2f, 1.05f, 1f), new Color(0.65f, 0.6f, 0.8f, 1f), new Color(0.5f, 0.5f, 0.5f, 0.6f));
        var glyph = Element("Icon", o, new(0.22f, 0.22f), new(0.78f, 0.78f)).AddComponent<Image>();
        glyph.Texture = icon;
        glyph.Color = tint ?? Cream;
        glyph.RaycastTarget = false;
        return button;
    }

    private static Button TextButton(string name, SceneObject parent, Vector2 min, Vector2 max, string text, int size)
    {
        var o = Element(name, parent, min, max);
        var face = Rounded(o, new Color(0.24f, 0.25f, 0.5f, 0.95f), new Color(1f, 0.8f, 0.4f, 0.9f));
        face.CornerRadius = 22f;
        var button = o.AddComponent<Button>();
        button.TargetImage = face;
        button.Colors = new ButtonColors(Color.White, new Color(1.25f, 1.2f, 1.05f, 1f), new Color(0.65f, 0.6f, 0.8f, 1f), new Color(0.5f, 0.5f, 0.5f, 0.6f));
        var label = Caption(o, "Text", Vector2.Zero, Vector2.One, text, size);
        label.RaycastTarget = false;
        return button;
    }

    private static Label Caption(SceneObject parent, string name, Vector2 min, Vector2 max, string text, int size)
    {
        var label = Element(name, parent, min, max).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Cream;
        label.Alignment = TextAlignment.MiddleCenter;
        label.RaycastTarget = false;
        label.Object.AddComponent<TextOutline>();
        return label;
    }
}

/// <summary>
/// The viewer's buttons beyond the controller's own: the preset switch (the chosen one lit), taking the
/// character off the turntable and bringing her back, and the return to the story during a visit.
/// </summary>
public sealed class CharacterViewerControls : Behaviour
{
    public IntegratedPanZoomRotationController? controller;
    public SceneObject? turntable;
    public ModelAsset? model;
    public SceneObject[] presets = [];
    public Button[] presetButtons = [];
    public Button? presenceButton;
    public Button? storyReturnButton;
    public PrefabMultiStateManager? watcher;

    private static readonly Color Lit = new(0.62f, 0.42f, 0.16f, 0.98f);
    private static readonly Color Unlit = new(0.24f, 0.25f, 0.5f, 0.95f);

    private SceneObject? character;
    private int selected;

    /// <summary>The preset in force: 0 whole body, 1 upper body, 2 face.</summary>
    public int SelectedPreset => selected;

    protected override void OnCreated()
    {
        for (var i = 0; i < presetButtons.Length; i++)
        {
            var index = i;
            presetButtons[i].OnClick.AddSceneListener(() => SelectPreset(index));
        }

        presenceButton?.OnClick.AddSceneListener(ToggleCharacter);
        if (watcher.IsLive())
        {
            watcher.onObjectBActivated.AddSceneListener(() => SetPresenceLabel("ミナを外す"));
            watcher.onObjectCActivated.AddSceneListener(() => SetPresenceLabel("ミナを戻す"));
        }

        SpawnCharacter();
        Highlight();
    }

    protected override void OnFrame()
    {
        if (storyReturnButton.IsLive())
        {
            var visiting = SceneLoaderManager.Instance is { IsVisitInProgress: true };
            if (storyReturnButton.Object.ActiveSelf != visiting)
            {
                storyReturnButton.Object.SetActive(visiting);
            }
        }

        var input = Runtime.Input;
        for (var i = 0; i < presets.Length && i < 3; i++)
        {
            if (input.WasPressed(Key.Digit1 + i))
            {
                SelectPreset(i);
            }
        }

        if (input.WasPressed(Key.C))
        {
            ToggleCharacter();
        }
    }

    /// <summary>Frames the turntable by preset <paramref name="index"/>, starting from zero offsets so the preset becomes the new home.</summary>
    public void SelectPreset(int index)
    {
        if (index < 0 || index >= presets.Length)
        {
            return;
        }

        selected = index;
        // The controller only adopts a placement as home while its offsets are zero.
        controller?.ResetValues();
        for (var i = 0; i < presets.Length; i++)
        {
            if (i != index && presets[i].IsLive())
            {
                presets[i].SetActive(false);
            }
        }

        if (presets[index].IsLive())
        {
            // Switched off and on again, a preset places its object anew.
            presets[index].SetActive(false);
            presets[index].SetActive(true);
        }

        Highlight();
    }

    /// <summary>Takes the character off the turntable, or brings her back.</summary>
    public void ToggleCharacter()
    {
        if (character.IsLive())
        {
            SceneObject.Destroy(character);
            character = null;
        }
        else
        {
            SpawnCharacter();
        }

        // The watcher notices at its next poll: a destroyed object is only gone at the end of this frame.
    }

    private void SpawnCharacter()
    {
        if (model is null || !turntable.IsLive())
        {
            return;
        }

        character = model.Instantiate(Runtime, CharacterViewerScene.CharacterName);
        character.SetParent(turntable, keepWorldPlacement: false);
        var animator = character.AddComponent<Animator>();
        animator.Controller = model.CreateController(defaultState: "Idle");
        NameTag(character);
    }

    // Her name floats beside her head in the world and turns with the stage: it faces the camera, grows as
    // she comes closer (sharp at any size) and goes behind her head when the stage turns it away. As her
    // child it leaves and returns with her.
    private static void NameTag(SceneObject character)
    {
        var tag = new SceneObject("NameTag", character.Runtime);
        tag.SetParent(character, keepWorldPlacement: false);
        tag.Transform.LocalPosition = new Vector3(0.44f, 0.86f, 0f);
        var text = tag.AddComponent<WorldText>();
        text.Text = CharacterViewerScene.CharacterLabel;
        text.Size = 0.075f;
        text.Color = new Color(1f, 0.8f, 0.4f, 1f);
        text.OutlineWidth = 0.12f;
        text.OutlineColor = new Color(0.12f, 0.05f, 0.1f, 1f);
        text.FacesCamera = true;
    }

    private void SetPresenceLabel(string text)
    {
        if (presenceButton.IsLive() && presenceButton.Object.FindChild("Text")?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    private void Highlight()
    {
        for (var i = 0; i < presetButtons.Length; i++)
        {
            if (presetButtons[i].TargetImage is { } face)
            {
                face.Color = i == selected ? Lit : Unlit;
            }
        }
    }
}
