using System.Numerics;

namespace Janken.Engine.UI;

/// <summary>
/// Routes pointer input to UI elements, in the runtime's input phase (before any component's frame
/// calls). Only one event system processes input: the first enabled one on an active object in the
/// loaded scenes, in hierarchy order (scenes in load order, then the objects kept across loads).
/// Without one the UI gets no pointer input. Needs an enabled <see cref="PointerInputModule"/> on the
/// same object to read the mouse and touches. It lays the canvases out afresh each frame, so hits
/// follow the elements as they stand at the start of the frame.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class UiEventSystem : Behaviour, IInputPhase, IRegistered
{
    private readonly UiFrame frame = new();
    private PointerInputModule? activeModule;

    /// <summary>The event system that processes input this frame, or null.</summary>
    public static UiEventSystem? CurrentFor(Runtime runtime) => runtime.EventSystems.First(runtime.Scenes);

    /// <summary>True when this is the event system that processes input.</summary>
    public bool IsCurrent => IsActiveAndEnabled && CurrentFor(Runtime) == this;

    /// <summary>
    /// The topmost graphic that pointer events would hit at <paramref name="position"/> (pixels, y up),
    /// laying the canvases out as they stand now. For tests and debugging tools; sends no events.
    /// </summary>
    public Graphic? Raycast(Vector2 position)
    {
        frame.Collect(Runtime);
        return frame.Raycast(position);
    }

    void IInputPhase.ProcessInput(Runtime runtime)
    {
        var module = GetComponent<PointerInputModule>();
        if (module is null || !module.IsActiveAndEnabled || CurrentFor(runtime) != this)
        {
            Release();
            return;
        }

        if (activeModule != module)
        {
            Release();
            activeModule = module;
        }

        frame.Collect(runtime);
        module.Process(frame, runtime.Input);
    }

    private int registrySlot = -1;

    ref int IRegistered.RegistrySlot => ref registrySlot;

    internal override void Track(bool enabled) => Runtime.EventSystems.Track(this, enabled);

    protected internal override void OnEnabled() => Runtime.AddInputPhase(this);

    protected internal override void OnDisabled()
    {
        Runtime.RemoveInputPhase(this);
        Release();
    }

    private void Release()
    {
        if (activeModule is not null)
        {
            var module = activeModule;
            activeModule = null;
            module.Clear();
        }
    }

}
