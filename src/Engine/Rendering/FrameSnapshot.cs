// The frame snapshot: everything a presenter needs to show one frame, copied out of the scene in the
// runtime's draw phase (see Runtime.Step for where that sits in the frame).
//
// Rules: only values and versioned handles go in (no component, no scene object, no mutable buffer
// the scene keeps writing); it is rebuilt in place every frame and is valid until the next draw phase;
// headless runs build exactly what the window presents. Buffers are reused, so a steady frame allocates nothing.

using System.Numerics;
using Janken.Engine.UI;

namespace Janken.Engine.Rendering;

/// <summary>
/// What one frame shows: the camera views in drawing order, the mesh draws renderers submitted for each
/// view, then the UI commands drawn over all views. Read it after <see cref="Runtime.Step"/> returns;
/// <see cref="Runtime.Drawing"/> handlers may still add UI commands.
/// </summary>
/// <remarks>
/// A camera disabled or destroyed at once (<see cref="SceneObject.DestroyImmediate(Component?)"/>) before the
/// draw phase is not in the frame; one whose destruction was asked for with <see cref="SceneObject.Destroy(Component?)"/>
/// during the frame still is, as everything else asked to go this frame is still drawn: deferred
/// destroys happen after drawing.
/// </remarks>
public sealed class FrameSnapshot
{
    private readonly List<Camera> cameras = new();
    private readonly UiRenderer uiRenderer = new();
    private readonly SubmissionWriter writer;
    private CameraView[] views = new CameraView[4];
    private RenderSubmission[] submissions = new RenderSubmission[16];
    private MaterialProperty[] properties = new MaterialProperty[16];
    private Matrix4x4[] bones = new Matrix4x4[16];
    private float[] weights = new float[16];
    private List<ContentHandle> released = new();
    private List<ContentHandle> pendingReleases = new();
    private int viewCount;
    private int submissionCount;
    private int propertyCount;
    private int boneCount;
    private int weightCount;
    private int uiUsers;

    internal FrameSnapshot() => writer = new SubmissionWriter(this);

    /// <summary>The frame this snapshot shows (<see cref="GameTime.FrameCount"/>); 0 before the first draw phase.</summary>
    public long Frame { get; private set; }

    /// <summary>The screen size in pixels the frame was laid out for.</summary>
    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Camera views, back to front: ascending depth, ties in hierarchy order.</summary>
    public ReadOnlySpan<CameraView> Views => views.AsSpan(0, viewCount);

    /// <summary>Every mesh draw of the frame, grouped by view in view order.</summary>
    public ReadOnlySpan<RenderSubmission> Submissions => submissions.AsSpan(0, submissionCount);

    /// <summary>
    /// The UI over every view, back to front. Built while some UI layer wants it (<see cref="UiLayer"/>;
    /// every host has one), otherwise left as it was.
    /// </summary>
    public DrawList Ui { get; } = new();

    /// <summary>Content destroyed since the last snapshot: a presenter drops what it made of these.</summary>
    public ReadOnlySpan<ContentHandle> Released => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(released);

    /// <summary>
    /// One view's draws, in drawing order: ascending render queue, then sorting order, then the order the
    /// renderers submitted them.
    /// </summary>
    public ReadOnlySpan<RenderSubmission> SubmissionsFor(in CameraView view)
        => submissions.AsSpan(view.SubmissionStart, view.SubmissionCount);

    public ReadOnlySpan<MaterialProperty> PropertiesOf(in RenderSubmission submission)
        => properties.AsSpan(submission.PropertyStart, submission.PropertyCount);

    public ReadOnlySpan<Matrix4x4> BonesOf(in RenderSubmission submission)
        => bones.AsSpan(submission.BoneStart, submission.BoneCount);

    public ReadOnlySpan<float> BlendWeightsOf(in RenderSubmission submission)
        => weights.AsSpan(submission.BlendWeightStart, submission.BlendWeightCount);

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

    /// <summary>The draw phase's snapshot: views, then each view's submissions, then the UI.</summary>
    internal void Build(Runtime runtime)
    {
        Frame = runtime.Time.FrameCount;
        ScreenWidth = runtime.Input.ScreenWidth;
        ScreenHeight = runtime.Input.ScreenHeight;
        (released, pendingReleases) = (pendingReleases, released);
        pendingReleases.Clear();

        viewCount = 0;
        submissionCount = 0;
        propertyCount = 0;
        boneCount = 0;
        weightCount = 0;
        CollectViews(runtime);
        for (var v = 0; v < viewCount; v++)
        {
            SubmitView(runtime, v);
        }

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

    internal void AddSubmission(int view, in MeshDraw draw, ReadOnlySpan<MaterialProperty> values, ReadOnlySpan<Matrix4x4> boneMatrices, ReadOnlySpan<float> blendWeights)
    {
        Grow(ref submissions, submissionCount + 1);
        Grow(ref properties, propertyCount + values.Length);
        Grow(ref bones, boneCount + boneMatrices.Length);
        Grow(ref weights, weightCount + blendWeights.Length);
        values.CopyTo(properties.AsSpan(propertyCount));
        boneMatrices.CopyTo(bones.AsSpan(boneCount));
        blendWeights.CopyTo(weights.AsSpan(weightCount));
        submissions[submissionCount++] = new RenderSubmission(draw, view, propertyCount, values.Length, boneCount, boneMatrices.Length, weightCount, blendWeights.Length);
        propertyCount += values.Length;
        boneCount += boneMatrices.Length;
        weightCount += blendWeights.Length;
    }

    private void CollectViews(Runtime runtime)
    {
        runtime.FindAllOfType(cameras);

        // Stable insertion sort: a scene has a handful of cameras, and equal depths keep hierarchy order.
        var count = 0;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            var j = count - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }

            cameras[j + 1] = c;
            count++;
        }

        Grow(ref views, count);
        for (var i = 0; i < count; i++)
        {
            views[viewCount++] = ViewOf(cameras[i]);
        }

        cameras.Clear();
    }

    private CameraView ViewOf(Camera camera)
    {
        var target = camera.TargetTexture?.Target ?? RenderTarget.Screen;
        float width = target.IsScreen ? ScreenWidth : target.Width;
        float height = target.IsScreen ? ScreenHeight : target.Height;
        var normal = camera.Viewport;
        var x0 = Math.Clamp(normal.X, 0f, 1f);
        var y0 = Math.Clamp(normal.Y, 0f, 1f);
        var x1 = Math.Clamp(normal.XMax, x0, 1f);
        var y1 = Math.Clamp(normal.YMax, y0, 1f);
        var viewport = new ScreenRect(x0 * width, y0 * height, (x1 - x0) * width, (y1 - y0) * height);
        var aspect = viewport.Height > 0 ? viewport.Width / viewport.Height : 1f;
        return new CameraView(
            camera.Handle,
            camera.ViewMatrix,
            camera.ProjectionMatrix(aspect),
            viewport,
            camera.ClearColor,
            camera.ClearsScreen,
            camera.Depth,
            camera.CullingMask,
            target,
            0,
            0);
    }

    private void SubmitView(Runtime runtime, int v)
    {
        var start = submissionCount;
        var renderers = runtime.Renderers;
        writer.View = v;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!views[v].Shows(renderer.Layer))
            {
                continue;
            }

            try
            {
                renderer.Submit(views[v], writer);
            }
            catch (Exception ex)
            {
                if (renderer is Component component)
                {
                    runtime.LogException(component, "Submit", ex);
                }
                else
                {
                    runtime.Log.Error($"Exception in renderer {renderer.GetType().Name} (Submit): {ex}");
                }
            }
        }

        SortByQueue(start, submissionCount);
        views[v] = views[v] with { SubmissionStart = start, SubmissionCount = submissionCount - start };
    }

    // Stable insertion sort: renderers mostly submit in queue order already, so this is close to one pass.
    private void SortByQueue(int start, int end)
    {
        for (var i = start + 1; i < end; i++)
        {
            var item = submissions[i];
            var j = i - 1;
            while (j >= start && Before(item.Draw, submissions[j].Draw))
            {
                submissions[j + 1] = submissions[j];
                j--;
            }

            submissions[j + 1] = item;
        }
    }

    private static bool Before(in MeshDraw a, in MeshDraw b)
        => a.RenderQueue != b.RenderQueue ? a.RenderQueue < b.RenderQueue : a.SortingOrder < b.SortingOrder;

    private static void Grow<T>(ref T[] buffer, int needed)
    {
        if (needed > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(needed, buffer.Length * 2));
        }
    }
}
