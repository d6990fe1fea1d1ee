using Janken.Engine;
using Janken.Engine.Hosting;

namespace Janken.Testing;

/// <summary>
/// A runtime of its own on the headless host, stepped with a fixed delta, its log captured.
/// Disposing destroys everything it made. Test projects derive their own rigs from it.
/// </summary>
public class HeadlessWorld : IDisposable
{
    public const float Delta = 1f / 60f;

    public HeadlessWorld(float delta = Delta)
    {
        Runtime = new Runtime();
        Runtime.Log.AddSink(Log);
        Host = new HeadlessHost(Runtime, delta);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A new root object named <paramref name="name"/> with one component of type <typeparamref name="T"/>.</summary>
    public T Add<T>(string name) where T : Component, new() => new SceneObject(name, Runtime).AddComponent<T>();

    public void Dispose() => Runtime.Dispose();
}
