using Janken.Engine.Rendering;

namespace Janken.Engine.UI;

/// <summary>
/// Asks a runtime to lay its UI out in every draw phase, into the frame snapshot's UI commands
/// (<see cref="FrameSnapshot.Ui"/>). Every host has one (the headless host's is <see cref="Hosting.HeadlessHost.Ui"/>);
/// while none is alive the snapshot carries no fresh UI. Read <see cref="DrawList"/> after <see cref="Runtime.Step"/>
/// returns; it stays as it is until the next draw phase.
/// </summary>
public sealed class UiLayer : IDisposable
{
    private readonly Action<Runtime> onDrawing;
    private bool disposed;

    /// <summary>Subscribes to the runtime's draw phase.</summary>
    public UiLayer(Runtime runtime)
    {
        Runtime = runtime;
        runtime.Frame.RetainUi();
        onDrawing = _ => Built?.Invoke(DrawList);
        runtime.Drawing += onDrawing;
    }

    public Runtime Runtime { get; }

    /// <summary>What the UI showed in the last draw phase, back to front.</summary>
    public DrawList DrawList => Runtime.Frame.Ui;

    /// <summary>Raised after each rebuild, still inside the draw phase.</summary>
    public event Action<DrawList>? Built;

    /// <summary>Rebuilds the list now; the draw phase does so, a host may between frames (a resize).</summary>
    public void Rebuild()
    {
        Runtime.Frame.RebuildUi(Runtime);
        Built?.Invoke(DrawList);
    }

    /// <summary>Stops asking for the UI; the list keeps its last contents.</summary>
    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            Runtime.Frame.ReleaseUi();
            Runtime.Drawing -= onDrawing;
        }
    }
}
