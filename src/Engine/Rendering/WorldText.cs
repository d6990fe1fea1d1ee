using System.Numerics;
using Janken.Engine.UI;

namespace Janken.Engine.Rendering;

/// <summary>
/// Distance-field text standing in the 3D world: placed by its object's transform, drawn in perspective
/// by every camera whose culling mask has its layer, and hidden behind meshes in front of it. The text
/// lies in the object's XY plane, readable from its +Z side (the side a camera looking down its own
/// forward axis sees), one line <see cref="Size"/> world units tall before the object's scale.
/// </summary>
/// <remarks>
/// Like <see cref="SdfLabel"/>, <see cref="SetText(ReadOnlySpan{char})"/> copies into the component's own
/// buffer and the frame snapshot carries that buffer, so a value changing every frame allocates nothing.
/// </remarks>
public sealed class WorldText : Behaviour, IRegistered
{
    private char[] buffer = new char[32];
    private int length;
    private string? cached = string.Empty;
    private float size = 0.1f;
    private float outlineWidth;
    private float softness;

    /// <summary>Names this text in frame snapshots.</summary>
    public ContentHandle Handle { get; } = ContentHandle.Next();

    /// <summary>Moves whenever the characters or a setting change.</summary>
    public int Version { get; private set; }

    public string Text
    {
        get => cached ??= new string(buffer, 0, length);
        set => SetText((value ?? string.Empty).AsSpan());
    }

    /// <summary>The characters as they are now, without making a string.</summary>
    public ReadOnlyMemory<char> Characters => buffer.AsMemory(0, length);

    public int Length => length;

    /// <summary>Replaces the text; nothing changes (nor allocates) when it is the same.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(buffer.AsSpan(0, length)))
        {
            return;
        }

        if (text.Length > buffer.Length)
        {
            buffer = new char[Math.Max(text.Length, buffer.Length * 2)];
        }

        text.CopyTo(buffer);
        length = text.Length;
        cached = null;
        Version++;
    }

    /// <summary>The em height in world units, before the object's scale.</summary>
    public float Size
    {
        get => size;
        set => Set(ref size, float.IsFinite(value) ? Math.Max(value, 0f) : 0f);
    }

    /// <summary>Where the transform's origin sits in the text block: the centre by default, so a plate turns about its middle.</summary>
    public TextAlignment Alignment
    {
        get;
        set => Set(ref field, value);
    } = TextAlignment.MiddleCenter;

    public Color Color
    {
        get;
        set => Set(ref field, value);
    } = Color.White;

    /// <summary>Outline width as a fraction of the size (0: none; up to 0.2 fits the field).</summary>
    public float OutlineWidth
    {
        get => outlineWidth;
        set => Set(ref outlineWidth, float.IsFinite(value) ? Math.Clamp(value, 0f, 0.2f) : 0f);
    }

    public Color OutlineColor
    {
        get;
        set => Set(ref field, value);
    } = Color.Black;

    /// <summary>How soft the edge is, 0 (crisp, about one pixel however near) to 1 (a glow-like blur).</summary>
    public float Softness
    {
        get => softness;
        set => Set(ref softness, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    /// <summary>
    /// Turns the text toward each camera that draws it (keeping the object's position and scale), so a tag
    /// stays readable from every side; off, it keeps the object's own rotation like a painted sign.
    /// </summary>
    public bool FacesCamera
    {
        get;
        set => Set(ref field, value);
    }

    /// <summary>The depth comparison against what is already drawn; text never writes depth itself.</summary>
    public CompareFunction DepthTest
    {
        get;
        set => Set(ref field, value);
    } = CompareFunction.LessEqual;

    /// <summary>Among world texts, lower orders draw first.</summary>
    public int SortingOrder { get; set; }

    public int Layer => Object.Layer;

    /// <summary>Whether this camera draws the text this frame.</summary>
    public bool IsVisibleTo(Camera camera)
        => IsActiveAndEnabled && length > 0 && size > 0f && (camera.CullingMask & (1 << (Layer & 31))) != 0;

    /// <summary>
    /// The matrix the text's plane is drawn with for a camera whose camera-to-world matrix is
    /// <paramref name="cameraToWorld"/>: the object's own, or turned to face that camera.
    /// </summary>
    public Matrix4x4 DrawMatrixFor(in Matrix4x4 cameraToWorld)
    {
        var world = Transform.LocalToWorld;
        if (!FacesCamera)
        {
            return world;
        }

        var facing = cameraToWorld;
        facing.Translation = Vector3.Zero;
        var scale = Matrix4x4.CreateScale(Transform.LossyScale);
        return scale * facing * Matrix4x4.CreateTranslation(world.Translation);
    }

    protected internal override void OnCreated() => RenderWorld.Of(Runtime);

    private int registrySlot = -1;

    ref int IRegistered.RegistrySlot => ref registrySlot;

    internal override void Track(bool enabled) => Runtime.WorldTexts.Track(this, enabled);

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
        }
    }
}
