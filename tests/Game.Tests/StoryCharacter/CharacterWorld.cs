/*
 * Sets up a story engine with a small skinned model for the character tests to share. The
 * constructor only registers the template; Build runs when the engine asks for the model, and it
 * records the body and skin material it made. Start then puts the declarations before a test's
 * story, insists that it loads, and plays it. Members that read the model therefore work only once
 * a story or a direct show has had it built. Disposing this object disposes the world beneath it.
 */
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Audio;
using Janken.Engine.Rendering;
using Janken.Game.StoryCharacter;
using Janken.Story;
using Janken.Story.Graphics;

namespace Janken.Game.Tests.StoryCharacter;

/// <summary>
/// A story engine with a layer "character" (order 7) and a template "model": an object "Body" with a
/// skinned triangle (blend shapes "Fcl_BRW_A" and "Fcl_MTH_A"), a material with "_Color" only and one with
/// "_Color" and "_BaseColor", the 3D model component and, as the test wants, its lip sync.
/// </summary>
internal sealed class CharacterWorld : IDisposable
{
    /// <summary>
    /// The two layers have different orders, so a test can tell which one was applied. The final
    /// line break keeps the appended story on its own line.
    /// </summary>
    public const string Declarations = "character mina \"ミナ\"\ncharacter goro \"ゴロウ\"\nlayer back = -3\nlayer character = 7\n";

    public static readonly Color Skin = new(0.8f, 0.6f, 0.4f, 1f);
    public static readonly Color Dress = new(0.6f, 0.4f, 0.2f, 1f);
    /// <summary>
    /// Differs from Dress in every channel, so mixing up the two properties shows; its alpha is
    /// below 1, so multiplying the alpha can be checked too.
    /// </summary>
    public static readonly Color DressBase = new(1f, 0.5f, 0.25f, 0.8f);

    public CharacterWorld(LipSynchPlace place = LipSynchPlace.OnBody, bool withMouth = true)
    {
        World = new World();
        Engine = new SceneObject("TaleEngine", World.Runtime).AddComponent<TaleEngine>();
        // At ten characters a second a ten-character line types for about one second, which leaves
        // tests time to look at it half typed.
        Engine.Player.CharactersPerSecond = 10;
        Engine.RegisterTemplate("model", () => Build(place, withMouth));
        new SceneObject("Ears", World.Runtime).AddComponent<AudioListener>();
    }

    public enum LipSynchPlace
    {
        OnBody,
        InactiveChild,
        None,
    }

    public World World { get; }

    public TaleEngine Engine { get; }

    /// <summary>
    /// Null until the template is first built; each further build replaces it, and with it all that
    /// the members below return.
    /// </summary>
    public SceneObject? Body { get; private set; }

    /// <summary>The skin material as the template assigns it (the asset the renderer copies).</summary>
    public Material? SkinAsset { get; private set; }

    public SkinnedMeshRenderer Renderer => Body!.GetComponent<SkinnedMeshRenderer>()!;

    public TaleGraphicObject3DModel Model => Body!.GetComponent<TaleGraphicObject3DModel>()!;

    /// <summary>
    /// The search includes inactive objects because the InactiveChild placement switches the lip
    /// sync's object off.
    /// </summary>
    public Model3DLipSynch LipSynch => Body!.GetComponentInChildren<Model3DLipSynch>(includeInactive: true)!;

    /// <summary>
    /// Index 1 is the mouth only because MakeMesh adds the brow shape first; it does not exist on a
    /// mesh made without the mouth.
    /// </summary>
    public float Weight => Renderer.GetBlendShapeWeight(1);

    public static Mesh MakeMesh(bool withMouth)
    {
        var mesh = new Mesh("Face") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Both submeshes span the same three indices, giving the single triangle two material
        // slots, one for skin and one for dress.
        mesh.SetIndices([0, 1, 2], [new SubMesh(0, 3), new SubMesh(0, 3)]);
        mesh.AddBlendShape(new BlendShape("Fcl_BRW_A", [Vector3.UnitY, Vector3.Zero, Vector3.Zero]));
        if (withMouth)
        {
            mesh.AddBlendShape(new BlendShape("Fcl_MTH_A", [Vector3.Zero, Vector3.UnitY, Vector3.Zero]));
        }

        return mesh;
    }

    /// <summary>Loads and plays the story (declarations first).</summary>
    public void Start(string body)
    {
        Assert.True(Engine.Load(Declarations + body, "t.story"), string.Join("\n", World.Messages));
        Engine.Play();
    }

    /// <summary>Adds a voice clip of constant level, as "v/level.ogg".</summary>
    public void AddVoice(string path, float level, float seconds = 2f)
    {
        // One channel, so the length is seconds times the sample rate: the default of two seconds
        // gives twice the rate in samples.
        var samples = new float[(int)(seconds * AudioMixer.SampleRate)];
        Array.Fill(samples, level);
        World.Runtime.Audio.Clips.Add(path, AudioClip.FromSamples(path, samples, 1, AudioMixer.SampleRate));
    }

    public void Dispose() => World.Dispose();

    private SceneObject Build(LipSynchPlace place, bool withMouth)
    {
        var root = new SceneObject("Model", World.Runtime);
        var body = new SceneObject("Body", World.Runtime);
        body.SetParent(root, false);
        var skin = new Material(Shaders.Toon, "Skin");
        skin.SetColor("_Color", Skin);
        SkinAsset = skin;
        var dress = new Material(Shaders.ToonLayered, "Dress");
        dress.SetColor("_Color", Dress);
        dress.SetColor("_BaseColor", DressBase);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        // Mesh and materials are in place before the lip sync and model components are added, so
        // either finds them whenever it first looks.
        renderer.SharedMesh = MakeMesh(withMouth);
        renderer.SharedMaterials = [skin, dress];
        if (place == LipSynchPlace.OnBody)
        {
            body.AddComponent<Model3DLipSynch>();
        }
        else if (place == LipSynchPlace.InactiveChild)
        {
            var child = new SceneObject("Mouth", World.Runtime);
            child.SetParent(body, false);
            // Switched off before the component is added, so the lip sync never sits on an active
            // object.
            child.SetActive(false);
            child.AddComponent<Model3DLipSynch>();
        }

        body.AddComponent<TaleGraphicObject3DModel>();
        Body = body;
        return root;
    }
}
