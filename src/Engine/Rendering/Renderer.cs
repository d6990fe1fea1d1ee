using System.Numerics;

namespace Janken.Engine.Rendering;

/// <summary>
/// Draws a mesh of its object with one material per submesh, for every camera whose culling mask has
/// the object's layer. Switched off, it draws nothing (per-camera submissions still draw).
/// </summary>
/// <remarks>
/// <see cref="SharedMaterials"/> are what the renderer was given, usually assets shared with other
/// renderers. The first read of <see cref="Materials"/> or <see cref="Material"/> replaces them with
/// copies that belong to this renderer alone (and die with it); later reads return the same copies.
/// </remarks>
public abstract class Renderer : Behaviour, IRegistered
{
    private static readonly Material[] None = [];
    private Material[] materials = None;

    // The copies this renderer made: its own, destroyed with it while still assigned. Checked by identity,
    // so a material written straight into the array is never taken for one of them.
    private readonly List<Material> made = new();

    /// <summary>Names this renderer in frame snapshots.</summary>
    public ContentHandle Handle { get; } = ContentHandle.Next();

    /// <summary>Within one render queue, lower orders draw first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The object's layer, which cameras' culling masks select.</summary>
    public int Layer => Object.Layer;

    /// <summary>The mesh this renderer draws now, or null.</summary>
    public abstract Mesh? RenderMesh { get; }

    /// <summary>
    /// What is assigned now, without copying (the assets, or this renderer's copies once made). Setting it
    /// keeps a copy of the array, so one array given to two renderers is not changed by either.
    /// </summary>
    public Material[] SharedMaterials
    {
        get => materials;
        set => materials = value is null || value.Length == 0 ? None : (Material[])value.Clone();
    }

    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value is null)
            {
                materials = None;
            }
            else if (materials.Length == 0)
            {
                materials = [value];
            }
            else
            {
                materials[0] = value;
            }
        }
    }

    /// <summary>This renderer's own material copies, made on the first read.</summary>
    public Material[] Materials
    {
        get
        {
            for (var i = 0; i < materials.Length; i++)
            {
                if (materials[i] is { } shared && !made.Contains(shared))
                {
                    if (made.Count > materials.Length)
                    {
                        ForgetReplacedCopies();
                    }

                    var copy = new Material(shared) { Name = shared.Name + " (Instance)" };
                    made.Add(copy);
                    materials[i] = copy;
                }
            }

            return materials;
        }
        set => SharedMaterials = value;
    }

    /// <summary>The first of <see cref="Materials"/> (copied on first read); setting it assigns without copying.</summary>
    public Material? Material
    {
        get
        {
            var own = Materials;
            return own.Length > 0 ? own[0] : null;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Whether this camera draws the renderer the normal way this frame.</summary>
    public bool IsVisibleTo(Camera camera)
        => IsActiveAndEnabled && (camera.CullingMask & (1 << (Layer & 31))) != 0;

    /// <summary>The matrix a host draws <see cref="RenderMesh"/> with.</summary>
    public virtual Matrix4x4 DrawMatrix => Transform.LocalToWorld;

    protected internal override void OnCreated() => RenderWorld.Of(Runtime);

    private int registrySlot = -1;

    ref int IRegistered.RegistrySlot => ref registrySlot;

    internal override void Track(bool enabled) => Runtime.Renderers.Track(this, enabled);

    // Copies replaced since they were made are no longer this renderer's to destroy; dropping them keeps
    // the list as short as the material array however often new materials are given and read.
    private void ForgetReplacedCopies()
    {
        for (var i = made.Count - 1; i >= 0; i--)
        {
            if (Array.IndexOf(materials, made[i]) < 0)
            {
                made.RemoveAt(i);
            }
        }
    }

    protected internal override void OnDestroyed()
    {
        for (var i = 0; i < materials.Length; i++)
        {
            if (materials[i] is { } material && made.Contains(material))
            {
                material.Destroy();
            }
        }

        made.Clear();
    }
}
