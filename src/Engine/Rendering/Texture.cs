namespace Janken.Engine.Rendering;

public enum FilterMode
{
    /// <summary>Nearest texel: a small texture drawn large shows blocks.</summary>
    Point,
    Bilinear,
}

/// <summary>A picture a material or a UI image can show.</summary>
public abstract class Texture
{
    private static int nextId;

    protected Texture(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>Unique per texture, for host caches.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
}

/// <summary>Pixels made by code: RGBA bytes, rows from the top.</summary>
public sealed class ImageTexture : Texture
{
    public ImageTexture(string name, int width, int height, byte[]? rgba = null)
        : base(name, width, height)
    {
        if (rgba is not null && rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        }

        Pixels = rgba ?? new byte[width * height * 4];
    }

    public byte[] Pixels { get; }

    /// <summary>Grows when the pixels change (call <see cref="MarkChanged"/> after editing them).</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;
}

/// <summary>
/// An off-screen picture a camera draws into instead of the window. Hosts keep one GPU target per
/// texture; a UI image can show it.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "RenderTexture")
        : base(name, width, height)
    {
    }
}
