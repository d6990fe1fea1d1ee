using System.Numerics;

namespace Janken.Engine.Rendering;

/// <summary>Standard render-queue positions: lower queues draw first.</summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// A shader by name plus named properties (colours, floats, textures), a render-queue position and,
/// through "_ZTest", a depth comparison. Renderers share materials as assets until someone reads their
/// <see cref="Renderer.Materials"/>, which gives each renderer its own copies.
/// </summary>
/// <remarks>
/// Integers are stored as floats, as shaders read them. <see cref="Version"/> grows with each change, so
/// a snapshot can hold the material and know whether its values moved.
/// </remarks>
public sealed class Material
{
    private static int nextId;
    private readonly List<Entry> entries = new();
    private int renderQueue = -1;

    /// <summary>A material of that shader, with the shader's default properties (see <see cref="Shaders"/>).</summary>
    public Material(string shaderName, string name = "Material")
    {
        ShaderName = shaderName;
        Name = name;
        Shaders.AddDefaults(this);
    }

    /// <summary>A copy: same shader, properties, queue and name; changes to either leave the other alone.</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        renderQueue = source.renderQueue;
        entries.AddRange(source.entries);
    }

    /// <summary>Unique per material, for host caches.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    public string Name { get; set; }
    public string ShaderName { get; set; }
    public int Version { get; private set; }

    /// <summary>True once <see cref="Destroy"/> ran; renderers skip destroyed materials.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Draw order across materials (see <see cref="RenderQueues"/>); unset, it is <see cref="RenderQueues.Geometry"/>.</summary>
    public int RenderQueue
    {
        get => renderQueue < 0 ? RenderQueues.Geometry : renderQueue;
        set
        {
            renderQueue = value;
            Version++;
        }
    }

    /// <summary>The depth comparison "_ZTest" names; less-equal when the material has no such property.</summary>
    public CompareFunction DepthTest
    {
        get
        {
            var i = Find("_ZTest");
            if (i < 0)
            {
                return CompareFunction.LessEqual;
            }

            var value = (int)entries[i].Value.X;
            return value is >= 0 and <= 8 ? (CompareFunction)value : CompareFunction.LessEqual;
        }
    }

    /// <summary>Shortcut for the "_Color" property.</summary>
    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public int PropertyCount => entries.Count;

    public string GetPropertyName(int index) => entries[index].Name;

    public bool HasProperty(string name) => Find(name) >= 0;

    /// <summary>The colour, or black when the material has no such property.</summary>
    public Color GetColor(string name)
    {
        var i = Find(name);
        if (i < 0)
        {
            return new Color(0, 0, 0, 0);
        }

        var v = entries[i].Value;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetColor(string name, Color value) => Set(name, new Vector4(value.R, value.G, value.B, value.A), null);

    /// <summary>The number, or 0 when the material has no such property.</summary>
    public float GetFloat(string name)
    {
        var i = Find(name);
        return i < 0 ? 0f : entries[i].Value.X;
    }

    public void SetFloat(string name, float value) => Set(name, new Vector4(value, 0, 0, 0), null);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public Texture? GetTexture(string name)
    {
        var i = Find(name);
        return i < 0 ? null : entries[i].Texture;
    }

    public void SetTexture(string name, Texture? value) => Set(name, default, value);

    /// <summary>Marks the material gone; renderers and submissions skip it from now on.</summary>
    public void Destroy() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({ShaderName})";

    // For the baked model file: the queue as set (−1 unset) and the properties as stored, in order.
    internal int RawRenderQueue => renderQueue;

    internal (string Name, Vector4 Value, Texture? Texture) GetEntry(int index)
        => (entries[index].Name, entries[index].Value, entries[index].Texture);

    internal void SetEntry(string name, Vector4 value, Texture? texture) => Set(name, value, texture);

    private int Find(string name)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (string.Equals(entries[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private void Set(string name, Vector4 value, Texture? texture)
    {
        var entry = new Entry(name, value, texture);
        var i = Find(name);
        if (i < 0)
        {
            entries.Add(entry);
        }
        else
        {
            entries[i] = entry;
        }

        Version++;
    }

    private readonly record struct Entry(string Name, Vector4 Value, Texture? Texture);
}
