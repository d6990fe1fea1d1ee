namespace Janken.Engine.UI;

/// <summary>
/// Routes pointer input to UI elements. Without one in the loaded scenes the UI gets no pointer input;
/// with several, only the first enabled one (the current one) processes input.
/// Needs a <see cref="PointerInputModule"/> on the same object to read the mouse and touches.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class UiEventSystem : Behaviour
{
    /// <summary>The event system that processes input this frame, or null.</summary>
    public static UiEventSystem? CurrentFor(Runtime runtime) => runtime.FindFirstOfType<UiEventSystem>();
}

/// <summary>Reads the mouse (left button), every touch and the keyboard, as pointers for the event system.</summary>
public sealed class PointerInputModule : Behaviour
{
}
