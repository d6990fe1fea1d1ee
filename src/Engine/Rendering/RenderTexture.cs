namespace Janken.Engine.Rendering;

/// <summary>
/// An off-screen picture a camera can draw into instead of the screen (<see cref="Camera.TargetTexture"/>).
/// The runtime only names it; the presenter makes the texture the first time a view targets it.
/// </summary>
public sealed class RenderTexture(int width, int height)
{
    public ContentHandle Handle { get; } = ContentHandle.Next();

    public int Width { get; } = Math.Max(1, width);

    public int Height { get; } = Math.Max(1, height);

    internal RenderTarget Target => new(Handle, Width, Height);
}
