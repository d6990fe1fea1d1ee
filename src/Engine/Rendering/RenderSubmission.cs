using System.Numerics;

namespace Janken.Engine.Rendering;

public enum MaterialPropertyKind
{
    Float,
    Vector,
    Color,
    Texture,
}

/// <summary>
/// One value a material hands its shader this frame, by the shader's name for it. Floats use
/// <see cref="Value"/>.X, colours are RGBA in <see cref="Value"/>, textures are a handle.
/// </summary>
public readonly record struct MaterialProperty(string Name, MaterialPropertyKind Kind, Vector4 Value, ContentHandle Texture = default)
{
    public static MaterialProperty Float(string name, float value) => new(name, MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0));

    public static MaterialProperty Vector(string name, Vector4 value) => new(name, MaterialPropertyKind.Vector, value);

    public static MaterialProperty Colour(string name, Color value) => new(name, MaterialPropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A));

    public static MaterialProperty TextureOf(string name, ContentHandle texture) => new(name, MaterialPropertyKind.Texture, Vector4.Zero, texture);
}

/// <summary>
/// What a renderer asks to draw in one view: which mesh (and which of its parts) with which material,
/// where, and in which order. Versions move whenever the mesh's data or the material's shader change,
/// so a presenter uploads again only then.
/// </summary>
public readonly record struct MeshDraw(
    ContentHandle Mesh,
    int MeshVersion,
    ContentHandle Material,
    int MaterialVersion,
    Matrix4x4 World,
    int SubMesh = 0,
    int RenderQueue = RenderQueues.Opaque,
    bool DepthTest = true,
    int SortingOrder = 0);

/// <summary>Render-queue positions: lower queues draw first.</summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Opaque = 2000;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// One mesh draw in the frame snapshot, with its material values, bone matrices (skinning) and blend-shape
/// weights copied into the snapshot's buffers (<see cref="FrameSnapshot.PropertiesOf"/>,
/// <see cref="FrameSnapshot.BonesOf"/>, <see cref="FrameSnapshot.BlendWeightsOf"/>).
/// </summary>
public readonly record struct RenderSubmission(
    MeshDraw Draw,
    int View,
    int PropertyStart,
    int PropertyCount,
    int BoneStart,
    int BoneCount,
    int BlendWeightStart,
    int BlendWeightCount);

/// <summary>
/// Something that draws into camera views: a mesh renderer, a skinned renderer, a particle system.
/// Register it with <see cref="RendererRegistry.Add"/> while it should draw (a component does so when
/// enabled and removes itself when disabled).
/// </summary>
public interface IRenderSubmitter
{
    /// <summary>The object layer (0 to 31); views whose culling mask leaves it out never ask.</summary>
    int Layer { get; }

    /// <summary>
    /// Called in the draw phase once for every view that shows <see cref="Layer"/>: add what this view
    /// should draw to <paramref name="submissions"/>, as values (the presenter never sees the renderer).
    /// May not add or remove renderers.
    /// </summary>
    void Submit(in CameraView view, SubmissionWriter submissions);
}

/// <summary>Adds mesh draws to the view being built; handed to <see cref="IRenderSubmitter.Submit"/>.</summary>
public sealed class SubmissionWriter
{
    private readonly FrameSnapshot frame;

    internal SubmissionWriter(FrameSnapshot frame) => this.frame = frame;

    /// <summary>The index of the view being built in <see cref="FrameSnapshot.Views"/>.</summary>
    public int View { get; internal set; }

    /// <summary>Copies one draw and its values into the snapshot.</summary>
    public void Add(in MeshDraw draw, ReadOnlySpan<MaterialProperty> properties = default, ReadOnlySpan<Matrix4x4> bones = default, ReadOnlySpan<float> blendWeights = default)
        => frame.AddSubmission(View, draw, properties, bones, blendWeights);
}

/// <summary>
/// The renderers of one runtime (<see cref="Runtime.Renderers"/>). Adding and removing cost the same at
/// any size; the order renderers were added in is kept only until one is removed.
/// </summary>
public sealed class RendererRegistry
{
    private readonly List<IRenderSubmitter> items = new();
    private readonly Dictionary<IRenderSubmitter, int> indices = new(ReferenceEqualityComparer.Instance);

    public int Count => items.Count;

    internal IRenderSubmitter this[int index] => items[index];

    /// <summary>Adds a renderer; adding one twice keeps one.</summary>
    public void Add(IRenderSubmitter renderer)
    {
        if (indices.TryAdd(renderer, items.Count))
        {
            items.Add(renderer);
        }
    }

    public void Remove(IRenderSubmitter renderer)
    {
        if (!indices.Remove(renderer, out var index))
        {
            return;
        }

        var last = items.Count - 1;
        if (index != last)
        {
            var moved = items[last];
            items[index] = moved;
            indices[moved] = index;
        }

        items.RemoveAt(last);
    }

    public bool Contains(IRenderSubmitter renderer) => indices.ContainsKey(renderer);
}
