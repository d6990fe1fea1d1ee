/*
 * Bridges CPU text pixels and GPU textures for holders of a plain TextureHandle. Create uploads a
 * buffer, Update overwrites it or replaces the texture when the size changed, and Release frees
 * it. Nothing is tracked here, so the holder must release each handle.
 */
using Janken.Engine.Desktop.Text;
using Raylib_cs;

namespace Janken.Engine.Desktop.Rendering;

/// <summary>Uploads rasterised text as RGBA textures; needs the window's GL context.</summary>
internal sealed class RaylibTextureStore : ITextureStore
{
    public static Texture2D ToTexture(TextureHandle handle) => new()
    {
        Id = handle.Id,
        Width = handle.Width,
        Height = handle.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>
    /// The array is pinned only while raylib reads it. The Image is not unloaded, because its Data
    /// is managed memory that raylib must not free.
    /// </summary>
    public unsafe TextureHandle Create(PixelBuffer pixels)
    {
        fixed (byte* data = pixels.Array)
        {
            var image = new Image
            {
                Data = data,
                Width = pixels.Width,
                Height = pixels.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);

            // Exact at whole-pixel placement, smooth when a text is drawn scaled.
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return new TextureHandle(texture.Id, texture.Width, texture.Height);
        }
    }

    /// <summary>
    /// Callers must keep the returned handle: after a size change the one passed in is already
    /// released.
    /// </summary>
    public unsafe TextureHandle Update(TextureHandle texture, PixelBuffer pixels)
    {
        if (texture.Width != pixels.Width || texture.Height != pixels.Height)
        {
            Release(texture);
            return Create(pixels);
        }

        fixed (byte* data = pixels.Array)
        {
            Raylib.UpdateTexture(ToTexture(texture), data);
        }

        return texture;
    }

    public void Release(TextureHandle texture) => Raylib.UnloadTexture(ToTexture(texture));
}
