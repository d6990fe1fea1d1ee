// 3D rendering: cameras, meshes, materials, renderers, the sun light, per-camera submissions.
//
// - Renderers and cameras are components; what a frame shows is recorded as values in a RenderFrame
//   during the draw phase, so the headless host sees what the window draws.
// - Draw order per camera: render queue, then sorting order; ties keep renderers in hierarchy order,
//   then this frame's submissions in the order they were made.
// - Skinning and blend shapes run on the CPU in the draw phase, once per frame and only when something
//   moved; the frame's draws carry the bent vertices.
// - Models come from glTF files (Models/GltfLoader, through SharpGLTF). No window or GPU code here.
using System.Runtime.CompilerServices;

namespace Janken.Engine.Rendering;

/// <summary>
/// The 3D state of one runtime that belongs to no scene object: the ambient colour, this frame's
/// per-camera submissions, the camera being drawn, and the 3D part of the frame snapshot
/// (<see cref="FrameSnapshot.Scene"/>) the draw phase builds.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Runtime, RenderWorld> Worlds = new();
    private readonly Runtime runtime;
    private MeshSubmission[] submissions = new MeshSubmission[16];
    private int submissionCount;
    private readonly RenderFrameBuilder builder = new();

    private RenderWorld(Runtime runtime) => this.runtime = runtime;

    /// <summary>
    /// The runtime's render state, made on first use (a camera or renderer coming to life makes it); from
    /// then on every draw phase rebuilds <see cref="Frame"/>.
    /// </summary>
    public static RenderWorld Of(Runtime runtime) => Worlds.GetValue(runtime, static r => new RenderWorld(r));

    /// <summary>The runtime's render state if something made it.</summary>
    internal static bool TryOf(Runtime runtime, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RenderWorld? world)
        => Worlds.TryGetValue(runtime, out world);

    /// <summary>Light that reaches every surface, shadowed or not.</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.4f, 0.5f, 1f);

    /// <summary>Whether stereo (two-eye) rendering is on for this run; cameras in a stereo mode render per eye only then.</summary>
    public bool StereoRenderingEnabled { get; set; }

    /// <summary>Set by a host while it draws one camera's view; null otherwise.</summary>
    public Camera? CurrentCamera { get; set; }

    /// <summary>The 3D part of the last draw phase's snapshot (or of the last <see cref="BuildFrame"/>).</summary>
    public RenderFrame Frame => builder.Frame;

    /// <summary>This frame's per-camera submissions, in the order they were made.</summary>
    public ReadOnlySpan<MeshSubmission> Submissions
    {
        get
        {
            DropStale();
            return submissions.AsSpan(0, submissionCount);
        }
    }

    internal void Submit(in MeshSubmission submission)
    {
        DropStale();
        if (submissionCount == submissions.Length)
        {
            Array.Resize(ref submissions, submissions.Length * 2);
        }

        submissions[submissionCount++] = submission;
    }

    /// <summary>
    /// Records what each camera shows this frame: cameras in depth order, each with its renderers and its
    /// own submissions sorted by render queue, then sorting order, then the order they were found.
    /// Called in the draw phase; allocates nothing once its buffers have grown.
    /// </summary>
    public RenderFrame BuildFrame()
    {
        DropStale();
        builder.Build(runtime, this, submissions.AsSpan(0, submissionCount));
        return builder.Frame;
    }

    private void DropStale()
    {
        if (submissionCount > 0 && submissions[0].Frame != runtime.Time.FrameCount)
        {
            Array.Clear(submissions, 0, submissionCount);
            submissionCount = 0;
        }
    }
}
