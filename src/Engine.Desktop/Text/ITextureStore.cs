namespace Janken.Engine.Desktop.Text;

/// <summary>A texture made from a <see cref="PixelBuffer"/>, by id and size.</summary>
public readonly record struct TextureHandle(uint Id, int Width, int Height)
{
    public bool IsValid => Id != 0;
}

/// <summary>Where rasterised text goes: GPU textures in the window, a counter in tests.</summary>
public interface ITextureStore
{
    TextureHandle Create(PixelBuffer pixels);

    /// <summary>Replaces the pixels; may hand back a new texture when the size changed.</summary>
    TextureHandle Update(TextureHandle texture, PixelBuffer pixels);

    void Release(TextureHandle texture);
}
