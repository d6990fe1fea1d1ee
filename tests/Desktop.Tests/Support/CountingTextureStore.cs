/*
 * Stands in for GPU texture storage by issuing increasing ids from 1 and tallying calls for tests
 * to check.
 */
using Janken.Engine.Desktop.Text;

namespace Janken.Desktop.Tests.Support;

/// <summary>Hands out texture ids without a GPU and counts what was asked of it.</summary>
public sealed class CountingTextureStore : ITextureStore
{
    private uint nextId = 1;

    public int Created { get; private set; }

    public int Updated { get; private set; }

    public List<uint> Released { get; } = new();

    /// <summary>
    /// Released keeps duplicates, so releasing one id twice lowers this by two.
    /// </summary>
    public int Live => Created - Released.Count;

    public TextureHandle Create(PixelBuffer pixels)
    {
        Created++;
        return new TextureHandle(nextId++, pixels.Width, pixels.Height);
    }

    public TextureHandle Update(TextureHandle texture, PixelBuffer pixels)
    {
        Updated++;
        // The same size keeps the id; after one Create, a resizing Update leaves Created 2,
        // Updated 1 and Live 1.
        if (texture.Width == pixels.Width && texture.Height == pixels.Height)
        {
            return texture;
        }

        Release(texture);
        return Create(pixels);
    }

    public void Release(TextureHandle texture) => Released.Add(texture.Id);
}
