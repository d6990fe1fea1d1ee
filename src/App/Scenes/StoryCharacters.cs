using System.Numerics;
using Janken.Engine;
using Janken.Engine.Animation;
using Janken.Engine.Rendering;
using Janken.Engine.Rendering.Models;
using Janken.Engine.UI;
using Janken.Game.StoryCharacter;
using Janken.Story;

namespace Janken.App.Scenes;

/// <summary>
/// The story's object templates: Mina as a 3D character ("mina3d"). Her model stands on an object layer no
/// other camera draws; a camera of her own renders her into a picture with a clear background, which the
/// story's graphic object shows on its layer, so she stands in front of the drawn backdrop and behind the
/// message window like any standing picture.
/// </summary>
public static class StoryCharacters
{
    public const string MinaTemplate = "mina3d";

    /// <summary>The object layer of story models: only their own cameras draw it.</summary>
    public const int ModelLayer = 8;

    /// <summary>The templates a story may name, for the story check.</summary>
    public static readonly IReadOnlyList<string> TemplateNames = [MinaTemplate];

    // The picture's size: twice the standing area (440 × 562 canvas units), sharp up to 2560 × 1440.
    private const int PictureWidth = 880;
    private const int PictureHeight = 1124;

    private static readonly Lock ModelLock = new();
    private static (string Path, Task<ModelAsset> Model)? cachedModel;

    /// <summary>
    /// Registers the templates; her model starts loading on the thread pool at once (it reads the file into
    /// assets only, touching no runtime object), so the story's first <c>show</c> seldom waits for it.
    /// </summary>
    public static void Register(TaleEngine engine, string modelPath)
    {
        Prefetch(modelPath);
        engine.RegisterTemplate(MinaTemplate, () => BuildMina(engine.Runtime, modelPath));
    }

    /// <summary>The hand play of the character shown as <paramref name="name"/>, or null.</summary>
    public static HandPlay? HandsOf(TaleEngine engine, string name)
        => engine.GraphicManager?.Find(name)?.Custom?.TemplateRoot?.GetComponentInChildren<HandPlay>();

    private static SceneObject BuildMina(Runtime runtime, string modelPath)
    {
        // Far from the scene's origin, so nothing else in the world stands in her picture.
        var stage = new Vector3(0f, -100f, 0f);

        var root = new SceneObject("Mina3D", runtime);
        root.AddComponent<RectLayout>().Fill(Vector2.Zero, Vector2.One);
        var picture = root.AddComponent<Image>();
        picture.RaycastTarget = false;
        var target = new RenderTexture(PictureWidth, PictureHeight, "MinaPicture");
        picture.Texture = target;

        var cameraObject = new SceneObject("MinaCamera", runtime);
        cameraObject.SetParent(root, false);
        cameraObject.Transform.LocalPosition = stage + new Vector3(0f, 0.86f, 2.6f);
        cameraObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -3f * MathF.PI / 180f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.NearClip = 0.1f;
        camera.FarClip = 20f;
        camera.ClearColor = Color.Clear;
        camera.CullingMask = 1 << ModelLayer;
        camera.TargetTexture = target;

        // Moonlight from the upper left and the forge's warm glow from the right, as the backdrop lights her.
        var moon = new SceneObject("MinaMoonlight", runtime);
        moon.SetParent(root, false);
        moon.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.45f, -0.38f, 0f);
        moon.AddComponent<Light>().Color = new Color(0.95f, 0.93f, 1f, 1f);
        // The night ambient the stage and the feedback game use too, so a visit to either changes nothing.
        RenderWorld.Of(runtime).AmbientColor = new Color(0.46f, 0.42f, 0.58f, 1f);

        var model = LoadModel(modelPath).GetAwaiter().GetResult();
        var mina = model.Instantiate(runtime, "Mina");
        mina.SetParent(root, false);
        mina.Transform.LocalPosition = stage;
        mina.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.22f);
        SetLayer(mina, ModelLayer);
        var animator = mina.AddComponent<Animator>();
        animator.Controller = model.CreateController(defaultState: "Idle");
        mina.AddComponent<HandPlay>();

        // The mouth and the tint work on the skinned body: the lip sync and the graphic-object component sit on it.
        var body = mina.GetComponentInChildren<SkinnedMeshRenderer>()?.Object;
        if (body is not null)
        {
            body.AddComponent<Model3DLipSynch>();
            body.AddComponent<TaleGraphicObject3DModel>();
        }

        return root;
    }

    /// <summary>Starts reading the character's model on the thread pool, unless it is read or being read.</summary>
    public static void Prefetch(string modelPath) => LoadModel(modelPath);

    // One model kept, the last asked for; a failed load is tried again next time (the file may be back).
    private static Task<ModelAsset> LoadModel(string path)
    {
        lock (ModelLock)
        {
            if (cachedModel is { } cached && cached.Path == path && !cached.Model.IsFaulted)
            {
                return cached.Model;
            }

            var model = Task.Run(() =>
            {
                var asset = BakedModel.Load(path);
                SkinnedMeshRenderer.PrepareCode();
                return asset;
            });
            cachedModel = (path, model);
            return model;
        }
    }

    private static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Children)
        {
            SetLayer(child, layer);
        }
    }
}

/// <summary>Plays rock, scissors and paper with the character's hand, then goes back to idling.</summary>
public sealed class HandPlay : Behaviour
{
    public const float SecondsPerHand = 0.55f;

    private static readonly string[] Hands = ["Rock", "Scissors", "Paper"];

    private Sequence? playing;

    public bool IsPlaying => playing is { IsRunning: true };

    public void Play()
    {
        if (GetComponent<Animator>() is null)
        {
            return;
        }

        if (playing is { IsRunning: true } running)
        {
            running.Stop();
        }

        playing = StartSequence(Run());
    }

    private IEnumerator<Wait> Run()
    {
        foreach (var hand in Hands)
        {
            GetComponent<Animator>()?.CrossFade(hand, 0.2f);
            yield return Wait.Seconds(SecondsPerHand);
        }

        GetComponent<Animator>()?.CrossFade("Idle", 0.3f);
    }
}
