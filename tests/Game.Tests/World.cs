using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Game.Tests;

/// <summary>A runtime of its own on the headless host, with the log captured; disposing destroys everything.</summary>
public sealed class World : HeadlessWorld
{
    public World(float fixedDelta = Delta)
        : base(fixedDelta)
    {
    }

    public List<string> Messages => Log.Messages().ToList();

    public List<string> Errors => Log.Messages(LogLevel.Error).Concat(Log.Messages(LogLevel.Warning)).ToList();

    /// <summary>Holds the key for one frame, then lets it go for one (input is fed as each frame begins).</summary>
    public void Press(Key key)
    {
        void Down(Runtime r) => r.Input.SetKey(key, true);
        void Up(Runtime r) => r.Input.SetKey(key, false);
        Host.BeforeFrame += Down;
        Step();
        Host.BeforeFrame -= Down;
        Host.BeforeFrame += Up;
        Step();
        Host.BeforeFrame -= Up;
    }

    public Label Text(string name) => Add<Label>(name);

    public Button Button(string name) => Add<Button>(name);

    public SceneObject Find(string name) => Runtime.FindObjectIncludingInactive(name) ?? throw new InvalidOperationException($"no object \"{name}\"");

    public int CountNamed(string name)
    {
        var n = 0;
        for (var s = 0; s < Runtime.Scenes.LoadedCount; s++)
        {
            foreach (var root in Runtime.Scenes.GetSceneAt(s).RootObjects)
            {
                n += Count(root, name);
            }
        }

        foreach (var root in Runtime.Scenes.Persistent.RootObjects)
        {
            n += Count(root, name);
        }

        return n;
    }

    private static int Count(SceneObject o, string name)
    {
        var n = o.Name == name && o.IsAlive ? 1 : 0;
        foreach (var child in o.Children)
        {
            n += Count(child, name);
        }

        return n;
    }
}
