using Janken.Engine.Rendering;

namespace Janken.Engine.UI;

/// <summary>
/// The UI of one runtime as a draw list, rebuilt in every frame's draw phase. Hosts make one per runtime
/// (the headless host has one built in, <see cref="Hosting.HeadlessHost.Ui"/>) and read
/// <see cref="DrawList"/> after <see cref="Runtime.Step"/> returns; the list stays as it is until the next draw phase.
/// </summary>
public sealed class UiLayer : IDisposable
{
    private readonly UiRenderer renderer = new();
    private readonly Action<Runtime> onDrawing;
    private bool disposed;

    /// <summary>Subscribes to the runtime's draw phase.</summary>
    public UiLayer(Runtime runtime)
    {
        Runtime = runtime;
        onDrawing = Rebuild;
        runtime.Drawing += onDrawing;
    }

    public Runtime Runtime { get; }

    /// <summary>What the UI showed in the last draw phase, back to front.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Raised after each rebuild, still inside the draw phase.</summary>
    public event Action<DrawList>? Built;

    /// <summary>Rebuilds the list now; the draw phase calls it, a host may call it between frames (a resize).</summary>
    public void Rebuild() => Rebuild(Runtime);

    /// <summary>Stops following the runtime's draw phase; the list keeps its last contents.</summary>
    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            Runtime.Drawing -= onDrawing;
        }
    }

    private void Rebuild(Runtime runtime)
    {
        DrawList.Clear();
        renderer.Build(runtime, DrawList);
        Built?.Invoke(DrawList);
    }
}
