/*
 * Gives the engine tests a headless runtime and a component that writes down its lifecycle calls.
 * A test builds a Rig, adds components through it and steps it, while the delegates on Recording
 * let the test act from inside a frame.
 */
namespace Janken.Engine.Tests;

/// <summary>A runtime on the headless host with its log captured.</summary>
public sealed class Rig : HeadlessWorld
{
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Setup runs once AddComponent has returned, so a callback raised during the adding does not
    /// see what it sets.
    /// </summary>
    public T Add<T>(string name, Action<T>? setup = null) where T : Component, new()
    {
        var o = new SceneObject(name, Runtime);
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }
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

        // Runs with RecordFrames off too: that switch silences only the frame notes.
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
