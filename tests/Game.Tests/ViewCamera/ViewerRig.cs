using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.ViewCamera;

namespace Janken.Game.Tests.ViewCamera;

/// <summary>
/// A controller viewing "Target" (a child of "Pivot" at (0, 1, 0)), with its six hold buttons, reset and
/// value display, on the headless host's 1280×720 screen. Input set through <see cref="Keys"/>,
/// <see cref="Mouse"/> and <see cref="Touches"/> is fed at the start of every frame until changed.
/// </summary>
internal sealed class ViewerRig : IDisposable
{
    public static readonly Vector3 PivotPosition = new(0f, 1f, 0f);

    private readonly List<(int Id, Vector2 Position, bool Down)> touchFeed = new();

    public ViewerRig(float delta = World.Delta, Action<IntegratedPanZoomRotationController>? configure = null)
    {
        World = new World(delta);
        var pivot = new SceneObject("Pivot", World.Runtime);
        pivot.Transform.LocalPosition = PivotPosition;
        Target = new SceneObject("Target", World.Runtime);
        Target.SetParent(pivot, keepWorldPlacement: false);
        Target.Transform.LocalPosition = new Vector3(0.3f, 0.2f, 0.1f);

        var holder = new SceneObject("Controller", World.Runtime);
        holder.SetActive(false);
        Controller = holder.AddComponent<IntegratedPanZoomRotationController>();
        Controller.targetObject = Target;
        Controller.valueText = new SceneObject("Values", World.Runtime).AddComponent<SdfLabel>();
        Controller.buttonPanUp = World.Button("Up");
        Controller.buttonPanDown = World.Button("Down");
        Controller.buttonPanLeft = World.Button("Left");
        Controller.buttonPanRight = World.Button("Right");
        Controller.buttonZoomIn = World.Button("ZoomIn");
        Controller.buttonZoomOut = World.Button("ZoomOut");
        Controller.buttonReset = World.Button("Reset");
        configure?.Invoke(Controller);
        World.Host.BeforeFrame += Feed;
        holder.SetActive(true);
    }

    public World World { get; }

    public SceneObject Target { get; }

    public IntegratedPanZoomRotationController Controller { get; }

    public HashSet<Key> Keys { get; } = new();

    /// <summary>Mouse position (pixels, y up) and whether the left button is held.</summary>
    public (Vector2 Position, bool Down) Mouse { get; set; }

    public float Delta => World.Host.FixedDelta;

    public string Display => Controller.valueText!.Text;

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Reports a touch on the next frame (and, while down, every frame after until changed).</summary>
    public void Touch(int id, Vector2 position, bool down = true)
    {
        touchFeed.RemoveAll(t => t.Id == id);
        touchFeed.Add((id, position, down));
    }

    /// <summary>Fires a hold button's pointer event as the event system would.</summary>
    public void Pointer(Button button, PointerEventType type)
    {
        var trigger = button.GetComponent<PointerEventTrigger>()!;
        var data = new PointerEventData();
        switch (type)
        {
            case PointerEventType.PointerDown: trigger.OnPointerDown(data); break;
            case PointerEventType.PointerUp: trigger.OnPointerUp(data); break;
            case PointerEventType.PointerExit: trigger.OnPointerExit(data); break;
            default: trigger.OnPointerEnter(data); break;
        }
    }

    /// <summary>The target's yaw (about world up) and pitch (about world X) in degrees, for rotations that are one or the other.</summary>
    public static float AngleAbout(Quaternion q, Vector3 axis)
    {
        var projected = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis);
        return 2f * MathF.Atan2(projected, q.W) * 180f / MathF.PI;
    }

    private void Feed(Runtime r)
    {
        foreach (var key in (Key[])[Key.A, Key.D, Key.W, Key.S, Key.Q, Key.E, Key.R, Key.Up, Key.Down, Key.Left, Key.Right])
        {
            r.Input.SetKey(key, Keys.Contains(key));
        }

        r.Input.SetMousePosition(Mouse.Position);
        r.Input.SetMouseButton(MouseButton.Left, Mouse.Down);
        foreach (var (id, position, down) in touchFeed)
        {
            r.Input.SetTouch(id, position, down);
        }

        touchFeed.RemoveAll(t => !t.Down);
    }

    public void Dispose() => World.Dispose();
}
