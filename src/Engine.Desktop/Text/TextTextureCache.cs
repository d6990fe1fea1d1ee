using Janken.Engine.Rendering;

namespace Janken.Engine.Desktop.Text;

/// <summary>A cached text texture, how its block sits in it, and where each typed-out start of it ends.</summary>
public readonly record struct TextSprite(TextureHandle Texture, TextMetrics Metrics, TextReveal? Reveal = null);

/// <summary>
/// One texture per text owner (a text element, an overlay line), named by its handle and rasterised again
/// only when what it shows changes. A steady frame finds every text by handle and version and allocates nothing.
/// </summary>
/// <remarks>
/// The owner's version is the quick check; when it moved (a text element's version also moves for colour
/// or alpha changes) the request is compared field by field, so a fade does not rasterise again.
/// A text being typed out is rasterised once, whole: the visible count is not part of the key, and the
/// drawing clips the texture with the sprite's <see cref="TextSprite.Reveal"/>, so typing costs nothing per character.
/// Textures of destroyed elements go when the presenter <see cref="Forget"/>s them (the frame snapshot lists
/// them), those of owners not drawn for a while at the next <see cref="Sweep"/>.
/// </remarks>
public sealed class TextTextureCache : IDisposable
{
    private readonly TextRenderer renderer;
    private readonly ITextureStore store;
    private readonly PixelBuffer pixels = new();
    private readonly Dictionary<ContentHandle, Entry> entries = new();
    private readonly List<ContentHandle> doomed = new();

    public TextTextureCache(TextRenderer renderer, ITextureStore store)
    {
        this.renderer = renderer;
        this.store = store;
    }

    /// <summary>Frames an owner may go undrawn before its texture is released.</summary>
    public int KeepUnusedFrames { get; init; } = 600;

    /// <summary>Rasterisations so far: stays put while nothing changes.</summary>
    public long Rasterizations { get; private set; }

    public int Count => entries.Count;

    public TextRenderer Renderer => renderer;

    /// <summary>
    /// The texture for <paramref name="owner"/>'s text, rasterised now if its content changed.
    /// False for empty text. Called every frame for every drawn text.
    /// </summary>
    public bool TryGet(ContentHandle owner, int version, in TextRequest request, long frame, out TextSprite sprite)
    {
        var key = TextKey.From(request with { VisibleCharacters = -1 });
        if (!entries.TryGetValue(owner, out var entry))
        {
            entry = new Entry();
            entries.Add(owner, entry);
            Rasterize(entry, key, request);
        }
        else
        {
            // The text itself never changes without the owner's version moving, so it is compared only then.
            var same = entry.Version == version ? entry.Key.EqualsIgnoringText(key) : entry.Key.Equals(key);
            if (!same)
            {
                Rasterize(entry, key, request);
            }
        }

        entry.Version = version;
        entry.LastFrame = frame;
        sprite = new TextSprite(entry.Texture, entry.Metrics, entry.Reveal);
        return entry.Texture.IsValid;
    }

    /// <summary>Releases the textures of owners unused for <see cref="KeepUnusedFrames"/>.</summary>
    public void Sweep(long frame)
    {
        foreach (var (owner, entry) in entries)
        {
            if (frame - entry.LastFrame > KeepUnusedFrames)
            {
                doomed.Add(owner);
            }
        }

        for (var i = 0; i < doomed.Count; i++)
        {
            Forget(doomed[i]);
        }

        doomed.Clear();
    }

    /// <summary>Drops one owner's texture at once.</summary>
    public void Forget(ContentHandle owner)
    {
        if (entries.Remove(owner, out var entry) && entry.Texture.IsValid)
        {
            store.Release(entry.Texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            if (entry.Texture.IsValid)
            {
                store.Release(entry.Texture);
            }
        }

        entries.Clear();
    }

    private void Rasterize(Entry entry, in TextKey key, in TextRequest request)
    {
        entry.Key = key;
        entry.Metrics = renderer.Rasterize(request, pixels, entry.Reveal);
        Rasterizations++;
        if (entry.Metrics.IsEmpty)
        {
            if (entry.Texture.IsValid)
            {
                store.Release(entry.Texture);
            }

            entry.Texture = default;
            return;
        }

        entry.Texture = entry.Texture.IsValid ? store.Update(entry.Texture, pixels) : store.Create(pixels);
    }

    private sealed class Entry
    {
        public int Version;
        public TextKey Key;
        public TextMetrics Metrics;
        public TextureHandle Texture;
        public long LastFrame;
        public readonly TextReveal Reveal = new();
    }
}
