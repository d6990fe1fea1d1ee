using Janken.Engine;
using Janken.Engine.Hosting;

namespace Janken.Engine.Tests;

/// <summary>A runtime on the headless host with its log captured.</summary>
public sealed class Rig : IDisposable
{
    public Rig()
    {
        Runtime = new Runtime();
        Runtime.Log.AddSink(Log);
        Host = new HeadlessHost(Runtime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; } = new();
    public List<string> Calls { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);

    public T Add<T>(string name, Action<T>? setup = null) where T : Component, new()
    {
        var o = new SceneObject(name, Runtime);
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Writes each lifecycle call it gets as "name:Call" into a shared list.</summary>
public class Recording : Behaviour
{
    public List<string>? Calls { get; set; }
    public Action<Recording>? OnFrameDo { get; set; }
    public Action<Recording>? OnFirstFrameDo { get; set; }
    public bool RecordFrames { get; set; } = true;

    private void Note(string what) => Calls?.Add($"{Name}:{what}");

    protected override void OnCreated() => Note("Created");

    protected override void OnEnabled() => Note("Enabled");

    protected override void OnFirstFrame()
    {
        Note("FirstFrame");
        OnFirstFrameDo?.Invoke(this);
    }

    protected override void OnFrame()
    {
        if (RecordFrames)
        {
            Note("Frame");
        }

        OnFrameDo?.Invoke(this);
    }

    protected override void OnLateFrame()
    {
        if (RecordFrames)
        {
            Note("LateFrame");
        }
    }

    protected override void OnDisabled() => Note("Disabled");

    protected override void OnDestroyed() => Note("Destroyed");
}
