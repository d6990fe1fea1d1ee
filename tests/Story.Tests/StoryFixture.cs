using System.Numerics;
using Janken.Engine;
using Janken.Engine.Hosting;
using Janken.Engine.UI;

namespace Janken.Story.Tests;

/// <summary>A runtime stepped at 60 frames a second with one story engine object, its log kept, and keys to press.</summary>
internal sealed class StoryFixture : HeadlessWorld
{
    private readonly HashSet<Key> pressedNextFrame = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> down = new();
    private float wheelNextFrame;

    public StoryFixture()
    {
        Host.BeforeFrame += Feed;
        Engine = new SceneObject("TaleEngine", Runtime).AddComponent<TaleEngine>();
    }

    public TaleEngine Engine { get; }

    public ScenarioPlayer Player => Engine.Player;

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);

    /// <summary>Loads the text (failing the test on load errors) and plays it from the start.</summary>
    public StoryFixture Start(string scenario, string? label = null)
    {
        Assert.True(Engine.Load(scenario, "test.story"), string.Join("\n", Log.Messages()));
        Engine.Play(label);
        return this;
    }

    /// <summary>Runs one frame with the key pressed in it (released in the frame after).</summary>
    public void Press(Key key)
    {
        pressedNextFrame.Add(key);
        Step();
    }

    /// <summary>Runs one frame with the mouse button pressed in it (released in the frame after).</summary>
    public void Press(MouseButton button)
    {
        void Down(Runtime r) => r.Input.SetMouseButton(button, true);
        Host.BeforeFrame += Down;
        Step();
        Host.BeforeFrame -= Down;
        Runtime.Input.SetMouseButton(button, false);
    }

    /// <summary>Adds an event system, so clicks reach the story's canvases as a player's would.</summary>
    public void AddEventSystem()
    {
        var obj = new SceneObject("EventSystem", Runtime);
        obj.AddComponent<UiEventSystem>();
        obj.AddComponent<PointerInputModule>();
    }

    /// <summary>Presses the left mouse button at the centre of <paramref name="target"/> in one frame and releases it in the next.</summary>
    public void Click(SceneObject target)
    {
        Assert.True(UiLayout.TryGetScreenRect(target, out var rect), $"{target.Name} has no rectangle on screen");
        Click(rect.Center);
    }

    public void Click(Vector2 position)
    {
        Mouse(position, true);
        Mouse(position, false);
    }

    public void Hold(Key key) => held.Add(key);

    public void Release(Key key) => held.Remove(key);

    /// <summary>Runs one frame with the wheel turned (positive is up, away from the player).</summary>
    public void Wheel(float amount)
    {
        wheelNextFrame = amount;
        Step();
    }

    /// <summary>How often each binding made with <see cref="Bind"/> has been called.</summary>
    public Dictionary<string, int> Calls { get; } = new();

    /// <summary>Registers a binding that counts its calls, then runs <paramref name="then"/>.</summary>
    public void Bind(string name, Action? then = null)
    {
        Calls[name] = 0;
        Engine.RegisterBinding(name, () =>
        {
            Calls[name]++;
            then?.Invoke();
        });
    }

    /// <summary>Steps until another page is current; <paramref name="seconds"/> is the time it took.</summary>
    public void StepSecondsUntilNewPage(out float seconds)
    {
        var page = Player.CurrentPage;
        var frames = 0;
        while (ReferenceEquals(page, Player.CurrentPage) && frames < 100_000)
        {
            Step();
            frames++;
        }

        seconds = frames * Delta;
    }

    /// <summary>Steps until the current page is typed out.</summary>
    public void TypeOut() => Assert.True(Host.StepUntil(() => Player.State != ScenarioState.Typing, 10_000));

    private void Mouse(Vector2 position, bool down)
    {
        void Set(Runtime r)
        {
            r.Input.SetMousePosition(position);
            r.Input.SetMouseButton(MouseButton.Left, down);
        }

        Host.BeforeFrame += Set;
        Step();
        Host.BeforeFrame -= Set;
    }

    private void Feed(Runtime runtime)
    {
        foreach (var key in down)
        {
            runtime.Input.SetKey(key, false);
        }

        down.Clear();
        down.UnionWith(pressedNextFrame);
        down.UnionWith(held);
        pressedNextFrame.Clear();
        foreach (var key in down)
        {
            runtime.Input.SetKey(key, true);
        }

        if (wheelNextFrame != 0)
        {
            runtime.Input.AddWheel(wheelNextFrame);
            wheelNextFrame = 0;
        }
    }
}
