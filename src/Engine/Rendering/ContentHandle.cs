namespace Janken.Engine.Rendering;

/// <summary>
/// Names one piece of drawable content (a text element, an image, a mesh, a material, an off-screen
/// texture) in a frame snapshot, so a presenter can cache what it made of it without holding the thing
/// itself. Ids are never reused; the content's version travels beside the handle and moves whenever
/// what it shows changes.
/// </summary>
public readonly record struct ContentHandle(long Id)
{
    private static long last;

    /// <summary>No content.</summary>
    public static ContentHandle None => default;

    public bool IsNone => Id == 0;

    /// <summary>A handle no other content has had in this process.</summary>
    public static ContentHandle Next() => new(Interlocked.Increment(ref last));
}
