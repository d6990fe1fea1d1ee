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
/// What one frame shows: the camera views in drawing order, the mesh draws of each view (its renderers,
/// then what was submitted for that camera alone), the light, then the UI commands drawn over all views. Read it after <see cref="Runtime.Step"/> returns;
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
    private readonly List<Renderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly UiRenderer uiRenderer = new();
    private readonly Dictionary<int, Mesh> meshes = new();
    private readonly Dictionary<int, Texture> textures = new();
    private readonly Dictionary<SkinnedMeshRenderer, (int Start, int Count, int Normals)> skins = new(ReferenceEqualityComparer.Instance);
    private CameraView[] views = new CameraView[4];
    private RenderSubmission[] submissions = new RenderSubmission[16];
    private MaterialProperty[] properties = new MaterialProperty[16];
    private Vector3[] skinPositions = new Vector3[16];
    private Vector3[] skinNormals = new Vector3[16];
    private List<ContentHandle> released = new();
    private List<ContentHandle> pendingReleases = new();
    private int viewCount;
    private int submissionCount;
    private int propertyCount;
    private int skinCount;
    private int uiUsers;

    internal FrameSnapshot()
    {
    }

    /// <summary>The frame this snapshot shows (<see cref="GameTime.FrameCount"/>); 0 before the first draw phase.</summary>
    public long Frame { get; private set; }

    /// <summary>The screen size in pixels the frame was laid out for.</summary>
    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Camera views, back to front: ascending depth, ties in hierarchy order.</summary>
    public ReadOnlySpan<CameraView> Views => views.AsSpan(0, viewCount);

    /// <summary>Every mesh draw of the frame, grouped by view in view order.</summary>
    public ReadOnlySpan<RenderSubmission> Submissions => submissions.AsSpan(0, submissionCount);

    /// <summary>Light that reaches every surface (<see cref="RenderWorld.AmbientColor"/>).</summary>
    public Color AmbientColor { get; private set; }

    /// <summary>Direction the sun's light travels (unit length), or zero without a light.</summary>
    public Vector3 LightDirection { get; private set; }

    /// <summary>The sun's colour times its intensity; black without a light.</summary>
    public Color LightColor { get; private set; }

    /// <summary>
    /// The UI over every view, back to front. Built while some UI layer wants it (<see cref="UiLayer"/>;
    /// every host has one), otherwise left as it was.
    /// </summary>
    public DrawList Ui { get; } = new();

    /// <summary>Content destroyed since the last snapshot: a presenter drops what it made of these.</summary>
    public ReadOnlySpan<ContentHandle> Released => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(released);

    /// <summary>
    /// One view's draws, in drawing order: ascending render queue, then sorting order, then the order they
    /// were found (renderers in hierarchy order, then the camera's own submissions).
    /// </summary>
    public ReadOnlySpan<RenderSubmission> SubmissionsFor(in CameraView view)
        => submissions.AsSpan(view.SubmissionStart, view.SubmissionCount);

    public ReadOnlySpan<MaterialProperty> PropertiesOf(in RenderSubmission submission)
        => properties.AsSpan(submission.PropertyStart, submission.PropertyCount);

    /// <summary>A skinned draw's bent positions, in the renderer's own space; empty for other draws.</summary>
    public ReadOnlySpan<Vector3> SkinnedPositionsOf(in RenderSubmission submission)
        => skinPositions.AsSpan(submission.SkinStart, submission.SkinCount);

    /// <summary>A skinned draw's bent normals; empty when its mesh has none.</summary>
    public ReadOnlySpan<Vector3> SkinnedNormalsOf(in RenderSubmission submission)
        => skinNormals.AsSpan(submission.SkinStart, submission.SkinNormalCount);

    /// <summary>
    /// The mesh a draw of this frame names, for a presenter to upload when <see cref="MeshDraw.MeshVersion"/>
    /// moved; null for an id this frame does not draw. Read it before the next step.
    /// </summary>
    public Mesh? MeshOf(int id) => meshes.GetValueOrDefault(id);

    /// <summary>A texture a material value of this frame names, for a presenter to upload; null for others.</summary>
    public Texture? TextureOf(int id) => textures.GetValueOrDefault(id);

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

    /// <summary>The draw phase's snapshot: views, then each view's draws, then the UI.</summary>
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
        skinCount = 0;
        meshes.Clear();
        textures.Clear();
        skins.Clear();
        var world = RenderWorld.Of(runtime);
        AmbientColor = world.AmbientColor;
        CollectLight(runtime);
        CollectViews(runtime);
        if (viewCount > 0)
        {
            runtime.FindAllOfType(renderers);
            var own = world.Submissions;
            for (var v = 0; v < viewCount; v++)
            {
                AddDraws(runtime, v, cameras[v], own);
            }

            renderers.Clear();
        }

        cameras.Clear();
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

    private void CollectLight(Runtime runtime)
    {
        runtime.FindAllOfType(lights);
        LightDirection = default;
        LightColor = Color.Black;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.IsActiveAndEnabled)
            {
                LightDirection = light.Transform.Forward;
                var k = Math.Max(light.Intensity, 0f);
                LightColor = new Color(light.Color.R * k, light.Color.G * k, light.Color.B * k, 1f);
                break;
            }
        }

        lights.Clear();
    }

    // Leaves the drawing cameras, sorted, at the front of the camera list for the draw pass.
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

        cameras.RemoveRange(count, cameras.Count - count);
        Grow(ref views, count);
        for (var i = 0; i < count; i++)
        {
            views[viewCount++] = ViewOf(cameras[i]);
        }
    }

    private CameraView ViewOf(Camera camera)
    {
        var texture = camera.TargetTexture;
        var target = texture is null ? RenderTarget.Screen : new RenderTarget(texture.Id, texture.Width, texture.Height);
        float width = target.IsScreen ? ScreenWidth : target.Width;
        float height = target.IsScreen ? ScreenHeight : target.Height;
        var normal = camera.Viewport;
        var x0 = Math.Clamp(normal.X, 0f, 1f);
        var y0 = Math.Clamp(normal.Y, 0f, 1f);
        var x1 = Math.Clamp(normal.X + normal.Width, x0, 1f);
        var y1 = Math.Clamp(normal.Y + normal.Height, y0, 1f);
        var viewport = new ScreenRect(x0 * width, y0 * height, (x1 - x0) * width, (y1 - y0) * height);
        var aspect = viewport.Height > 0 ? viewport.Width / viewport.Height : 1f;
        return new CameraView(
            camera.Handle,
            camera.Object.Name,
            camera.Depth,
            camera.ViewMatrix,
            camera.ProjectionMatrix(aspect),
            camera.Projection,
            camera.FieldOfView,
            camera.OrthographicSize,
            camera.NearClip,
            camera.FarClip,
            camera.ClearsScreen,
            camera.ClearColor,
            camera.CullingMask,
            viewport,
            target,
            camera.Stereo,
            camera.StereoSeparation,
            0,
            0);
    }

    private void AddRenderer(int v, Camera camera, Renderer renderer)
    {
        if (!renderer.IsVisibleTo(camera) || renderer.RenderMesh is not { } mesh)
        {
            return;
        }

        var skin = renderer is SkinnedMeshRenderer skinned ? SkinOf(skinned) : default;
        var matrix = renderer.DrawMatrix;
        var materials = renderer.SharedMaterials;
        var parts = Math.Min(mesh.SubMeshCount, materials.Length);
        for (var s = 0; s < parts; s++)
        {
            if (!materials[s].IsDestroyed)
            {
                Add(v, mesh, s, materials[s], matrix, renderer.SortingOrder, renderer.Layer, fromRenderer: true, skin);
            }
        }
    }

    private void AddDraws(Runtime runtime, int v, Camera camera, ReadOnlySpan<MeshSubmission> own)
    {
        var start = submissionCount;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var before = submissionCount;
            try
            {
                AddRenderer(v, camera, renderer);
            }
            catch (Exception ex)
            {
                // A renderer that fails draws nothing this frame; the others still do.
                submissionCount = before;
                runtime.LogException(renderer, "draw", ex);
            }
        }

        for (var i = 0; i < own.Length; i++)
        {
            ref readonly var sub = ref own[i];
            if (sub.Camera == camera && !sub.Material.IsDestroyed && (uint)sub.SubMeshIndex < (uint)sub.Mesh.SubMeshCount && views[v].Shows(sub.Layer))
            {
                Add(v, sub.Mesh, sub.SubMeshIndex, sub.Material, sub.Matrix, 0, sub.Layer, fromRenderer: false, default);
            }
        }

        SortByQueue(start, submissionCount);
        views[v] = views[v] with { SubmissionStart = start, SubmissionCount = submissionCount - start };
    }

    // A skinned renderer bends its mesh once a frame, however many views draw it.
    private (int Start, int Count, int Normals) SkinOf(SkinnedMeshRenderer renderer)
    {
        if (skins.TryGetValue(renderer, out var skin))
        {
            return skin;
        }

        renderer.UpdateSkin();
        var positions = renderer.SkinnedVertices;
        var normals = renderer.SkinnedNormals;
        Grow(ref skinPositions, skinCount + positions.Length);
        Grow(ref skinNormals, skinCount + positions.Length);
        positions.CopyTo(skinPositions.AsSpan(skinCount));
        normals[..Math.Min(normals.Length, positions.Length)].CopyTo(skinNormals.AsSpan(skinCount));
        skin = (skinCount, positions.Length, Math.Min(normals.Length, positions.Length));
        skinCount += positions.Length;
        skins.Add(renderer, skin);
        return skin;
    }

    private void Add(int view, Mesh mesh, int subMesh, Material material, in Matrix4x4 matrix, int sortingOrder, int layer, bool fromRenderer, (int Start, int Count, int Normals) skin)
    {
        meshes[mesh.Id] = mesh;
        var firstProperty = propertyCount;
        var count = material.PropertyCount;
        Grow(ref properties, propertyCount + count);
        for (var i = 0; i < count; i++)
        {
            var (value, texture) = material.GetPropertyAt(i);
            var version = 0;
            if (texture is not null)
            {
                textures[texture.Id] = texture;
                version = texture is ImageTexture image ? image.Version : 0;
            }

            properties[propertyCount++] = new MaterialProperty(material.GetPropertyName(i), value, texture?.Id ?? 0, version);
        }

        var draw = new MeshDraw(mesh.Id, mesh.Version, subMesh, material.Id, material.Version, material.ShaderName, matrix, material.RenderQueue, material.DepthTest, sortingOrder, layer, fromRenderer);
        Grow(ref submissions, submissionCount + 1);
        submissions[submissionCount++] = new RenderSubmission(draw, view, firstProperty, count, skin.Start, skin.Count, skin.Normals);
    }

    // Stable insertion sort: renderers mostly come in queue order already, so this is close to one pass.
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
