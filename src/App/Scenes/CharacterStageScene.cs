using System.Numerics;
using Janken.Engine;
using Janken.Engine.Animation;
using Janken.Engine.Rendering;
using Janken.Engine.Rendering.Models;
using Janken.Engine.UI;
using Janken.Game.Rendering;

namespace Janken.App.Scenes;

/// <summary>
/// Mina on a small round stage at night by the harbour: keys 1–4 cross-fade her into Rock, Paper,
/// Scissors and Idle, M opens and closes her mouth, X switches a mosaic camera, F3 lists the cameras
/// with their draw counts. A gold star fragment behind a signboard is drawn over it for the main camera
/// (<see cref="ShaderPriorityController"/>), and a sparkle above her always faces the camera
/// (<see cref="ParticleStyleBillboard"/>).
/// </summary>
public static class CharacterStageScene
{
    public const string Name = "CharacterStage";

    public static string ModelPath => Path.Combine(AppContext.BaseDirectory, "Content", "models", "mina.glb");

    private static readonly Color Night = new(0.09f, 0.1f, 0.26f, 1f);

    /// <param name="modelPath">The character's file; the shipped one when null.</param>
    public static void Register(SceneManager scenes, string? modelPath = null) => scenes.Register(Name, scene => Build(scene, modelPath ?? ModelPath));

    private static void Build(Scene scene, string modelPath)
    {
        // Set-up: camera, light and the harbour behind the stage.
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0.66f, 2.45f);
        cameraObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -4f * MathF.PI / 180f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 32f;
        camera.NearClip = 0.1f;
        camera.FarClip = 40f;
        camera.ClearColor = Night;

        var sun = new SceneObject("Moonlight");
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.35f, -0.32f, 0f);
        sun.AddComponent<Light>().Color = new Color(1f, 0.95f, 0.88f, 1f);
        RenderWorld.Of(cameraObject.Runtime).AmbientColor = new Color(0.46f, 0.42f, 0.58f, 1f);

        Backdrop();
        Stage();

        // The character, with an animator holding a state per clip. Without her file the stage still
        // opens, empty, and says what is missing.
        Animator? animator = null;
        MouthToggle? mouth = null;
        try
        {
            var model = BakedModel.Load(modelPath);
            var mina = model.Instantiate(cameraObject.Runtime, "Mina");
            animator = mina.AddComponent<Animator>();
            animator.Controller = model.CreateController(defaultState: "Idle");
            mouth = mina.AddComponent<MouthToggle>();
        }
        catch (ModelLoadException ex)
        {
            cameraObject.Runtime.Log.Error($"CharacterStage: {ex.Message}");
        }

        // A star fragment hidden right behind the signboard, drawn over it for the main camera only.
        var wood = StageShapes.Toon("Wood", new Color(0.46f, 0.3f, 0.22f, 1f));
        var sign = Shape("Signboard", Mesh.CreateCube(), wood);
        sign.Transform.LocalPosition = new Vector3(0.78f, 0.46f, 0.35f);
        sign.Transform.LocalScale = new Vector3(0.3f, 0.2f, 0.035f);
        var post = Shape("SignPost", Mesh.CreateCube(), wood);
        post.Transform.LocalPosition = new Vector3(0.78f, 0.18f, 0.33f);
        post.Transform.LocalScale = new Vector3(0.035f, 0.36f, 0.035f);
        var fragment = Shape("StarFragment", StageShapes.Star(0.13f, 0.045f), StageShapes.Toon("Gold", new Color(1f, 0.8f, 0.3f, 1f)));
        fragment.Transform.LocalPosition = new Vector3(1f, 0.4f, -0.25f);
        fragment.AddComponent<ShaderPriorityController>();
        fragment.AddComponent<Spin>();

        // A sparkle floating over her left shoulder, always turned to the camera.
        var sparkleMaterial = new Material(Shaders.Unlit, "Sparkle") { RenderQueue = RenderQueues.Transparent };
        sparkleMaterial.SetTexture("_MainTex", StageShapes.Sparkle());
        var sparkle = Shape("Sparkle", Mesh.CreateQuad(), sparkleMaterial);
        sparkle.Transform.LocalPosition = new Vector3(0.42f, 1.02f, 0.1f);
        sparkle.Transform.LocalScale = new Vector3(0.22f);
        sparkle.AddComponent<ParticleStyleBillboard>();

        var mosaic = MosaicCamera.Create(camera, blocksAcross: 64);

        // The UI: the key help along the bottom and the camera list behind F3.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var help = Text(canvas, "Help", new(0.02f, 0.015f), new(0.98f, 0.075f), 24);
        help.Text = "1 グー　2 パー　3 チョキ　4 待機　M 口　X モザイク　F3 カメラ一覧";
        var info = Text(canvas, "CameraList", new(0.55f, 0.6f), new(0.98f, 0.98f), 22);
        info.Alignment = TextAlignment.UpperRight;

        var controls = new SceneObject("StageControls").AddComponent<StageControls>();
        controls.animator = animator;
        controls.mouth = mouth;
        controls.mosaicCameraObject = mosaic.Object;
        controls.cameraList = info;
    }

    internal static void Backdrop()
    {
        // A dusk band over the sea, then the far shore's houses with a few lit windows.
        var dusk = Shape("Dusk", Mesh.CreateQuad(), Flat(new Color(0.3f, 0.21f, 0.42f, 1f)));
        dusk.Transform.LocalPosition = new Vector3(0f, 0.15f, -6f);
        dusk.Transform.LocalScale = new Vector3(14f, 1.9f, 1f);
        var sea = Shape("Sea", Mesh.CreateQuad(), Flat(new Color(0.1f, 0.16f, 0.3f, 1f)));
        sea.Transform.LocalPosition = new Vector3(0f, -0.9f, -5.9f);
        sea.Transform.LocalScale = new Vector3(14f, 1.9f, 1f);
        var random = new Random(7);
        for (var i = 0; i < 11; i++)
        {
            var width = 0.45f + ((float)random.NextDouble() * 0.5f);
            var height = 0.35f + ((float)random.NextDouble() * 0.55f);
            var x = -4.2f + (i * 0.8f);
            var house = Shape("House", Mesh.CreateQuad(), Flat(new Color(0.12f, 0.17f, 0.22f, 1f)));
            house.Transform.LocalPosition = new Vector3(x, 0.05f + (height / 2f), -5.8f);
            house.Transform.LocalScale = new Vector3(width, height, 1f);
            if (i % 3 != 1)
            {
                var window = Shape("Window", Mesh.CreateQuad(), Flat(new Color(1f, 0.78f, 0.38f, 1f)));
                window.Transform.LocalPosition = new Vector3(x + 0.06f, 0.05f + (height * 0.6f), -5.75f);
                window.Transform.LocalScale = new Vector3(0.09f, 0.11f, 1f);
            }
        }

        var moon = Shape("Moon", StageShapes.Cylinder(0.32f, 0.01f, 48), Flat(new Color(1f, 0.95f, 0.75f, 1f)));
        moon.Transform.LocalPosition = new Vector3(-2.3f, 1.85f, -5.9f);
        moon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    }

    private static void Stage()
    {
        var stage = Shape("Stage", StageShapes.Cylinder(0.78f, 0.12f), StageShapes.Toon("StageWood", new Color(0.58f, 0.38f, 0.27f, 1f)));
        stage.Transform.LocalPosition = Vector3.Zero;
        var rim = Shape("StageRim", StageShapes.Torus(0.78f, 0.022f), StageShapes.Toon("StageGold", new Color(1f, 0.8f, 0.4f, 1f)));
        rim.Transform.LocalPosition = new Vector3(0f, -0.004f, 0f);
        var floor = Shape("Pier", Mesh.CreateCube(), StageShapes.Toon("Pier", new Color(0.22f, 0.2f, 0.3f, 1f)));
        floor.Transform.LocalPosition = new Vector3(0f, -0.2f, -1f);
        floor.Transform.LocalScale = new Vector3(12f, 0.16f, 6f);
    }

    internal static SceneObject Shape(string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    private static Material Flat(Color color)
    {
        var material = new Material(Shaders.Unlit, "Backdrop");
        material.SetColor("_Color", color);
        return material;
    }

    private static Label Text(SceneObject canvas, string name, Vector2 min, Vector2 max, int size)
    {
        var o = new SceneObject(name);
        o.SetParent(canvas);
        o.AddComponent<RectLayout>().Fill(min, max);
        var label = o.AddComponent<Label>();
        label.FontSize = size;
        label.Color = new Color(1f, 0.95f, 0.82f, 1f);
        label.Alignment = TextAlignment.MiddleCenter;
        o.AddComponent<TextOutline>();
        return label;
    }
}
