using Raylib_cs;

namespace Janken.Engine.Desktop.Rendering;

/// <summary>
/// Image files loaded as textures, once per path. Relative paths are looked up under the content
/// root, then the working directory. A file that fails to load is reported once and drawn as a plain rectangle.
/// </summary>
internal sealed class SpriteTextures(string contentRoot, Log log) : IDisposable
{
    private readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);

    /// <summary>The texture for the path; Id 0 when it could not be loaded.</summary>
    public Texture2D Get(string path)
    {
        if (textures.TryGetValue(path, out var texture))
        {
            return texture;
        }

        var file = Resolve(path);
        if (file is not null)
        {
            texture = Raylib.LoadTexture(file);
            if (texture.Id != 0)
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            }
        }

        if (texture.Id == 0)
        {
            log.Warning($"Sprite texture not found or unreadable: \"{path}\".");
        }

        textures.Add(path, texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            if (texture.Id != 0)
            {
                Raylib.UnloadTexture(texture);
            }
        }

        textures.Clear();
    }

    private string? Resolve(string path)
    {
        if (Path.IsPathRooted(path))
        {
            return File.Exists(path) ? path : null;
        }

        var underRoot = Path.Combine(contentRoot, path);
        if (File.Exists(underRoot))
        {
            return underRoot;
        }

        return File.Exists(path) ? Path.GetFullPath(path) : null;
    }
}
