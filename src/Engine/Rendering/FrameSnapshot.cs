// The frame snapshot: what a presenter needs to show one frame, gathered in the runtime's draw phase
// (see Runtime.Step for where that sits in the frame).
//
// Rules: the UI part holds values and versioned handles only (no component, no scene object); the 3D part
// copies every camera's settings and each draw's matrix, queue and versions, and names its mesh, material
// and target assets by reference (the assets, not scene objects). It is rebuilt in place every frame, valid
// until the next draw phase, and headless runs build exactly what the window presents. Buffers are reused,
// so a steady frame allocates nothing.

using Janken.Engine.UI;

namespace Janken.Engine.Rendering;

/// <summary>
/// What one frame shows: the 3D part (<see cref="Scene"/>: camera views in drawing order, each with its mesh
/// draws, and the light), then the UI commands drawn over all views (<see cref="Ui"/>). Read it after
/// <see cref="Runtime.Step"/> returns; <see cref="Runtime.Drawing"/> handlers may still add UI commands.
/// </summary>
/// <remarks>
/// A camera disabled or destroyed at once (<see cref="SceneObject.DestroyImmediate(Component?)"/>) before the
/// draw phase is not in the frame; one whose destruction was asked for with <see cref="SceneObject.Destroy(Component?)"/>
/// during the frame still is, as everything else asked to go this frame is still drawn: deferred
/// destroys happen after drawing.
/// </remarks>
public sealed class FrameSnapshot
{
    private static readonly RenderFrame NoScene = new();
    private readonly UiRenderer uiRenderer = new();
    private List<ContentHandle> released = new();
    private List<ContentHandle> pendingReleases = new();
    private RenderFrame scene = NoScene;
    private int uiUsers;

    internal FrameSnapshot()
    {
    }

    /// <summary>The frame this snapshot shows (<see cref="GameTime.FrameCount"/>); 0 before the first draw phase.</summary>
    public long Frame { get; private set; }

    /// <summary>The screen size in pixels the frame was laid out for.</summary>
    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>
    /// The 3D part: cameras in drawing order (ascending depth, ties in hierarchy order), each pointing at its
    /// draws in drawing order, and the light. Empty while nothing in the runtime has made a camera or renderer.
    /// </summary>
    public RenderFrame Scene => scene;

    /// <summary>
    /// The UI over every view, back to front. Built while some UI layer wants it (<see cref="UiLayer"/>;
    /// every host has one), otherwise left as it was.
    /// </summary>
    public DrawList Ui { get; } = new();

    /// <summary>Content destroyed since the last snapshot: a presenter drops what it made of these.</summary>
    public ReadOnlySpan<ContentHandle> Released => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(released);

    internal void RetainUi() => uiUsers++;

    internal void ReleaseUi() => uiUsers = Math.Max(0, uiUsers - 1);

    /// <summary>Notes that a piece of content is gone, for the next snapshot's <see cref="Released"/>.</summary>
    internal void ReleaseContent(ContentHandle handle)
    {
        if (!handle.IsNone)
        {
            pendingReleases.Add(handle);
        }
    }

    /// <summary>The draw phase's snapshot: the cameras and their draws, then the UI.</summary>
    internal void Build(Runtime runtime)
    {
        Frame = runtime.Time.FrameCount;
        ScreenWidth = runtime.Input.ScreenWidth;
        ScreenHeight = runtime.Input.ScreenHeight;
        (released, pendingReleases) = (pendingReleases, released);
        pendingReleases.Clear();

        scene = RenderWorld.TryOf(runtime, out var world) ? world.BuildFrame() : NoScene;
        if (uiUsers > 0)
        {
            RebuildUi(runtime);
        }
    }

    /// <summary>Lays the UI out again now (a host does so between frames, after a resize).</summary>
    internal void RebuildUi(Runtime runtime)
    {
        Ui.Clear();
        uiRenderer.Build(runtime, Ui);
    }
}
