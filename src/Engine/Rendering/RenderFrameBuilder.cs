/*
 * Flattens one runtime's scene into the arrays of a single reused frame, so it can be drawn
 * without touching scene objects' lists. Build zeroes the frame's counts, picks the light, then
 * gathers cameras, renderers and texts once for all views. For each camera it appends draws and
 * texts, sorts that camera's draws, and records a view holding the start and count of both ranges.
 * The skin table and scratch lists are shared by the helper methods and are valid only during one
 * Build, so builds must not overlap.
 */
using System.Numerics;

namespace Janken.Engine.Rendering;

/// <summary>Fills a <see cref="RenderFrame"/> from the scene; reuses its lists from frame to frame.</summary>
internal sealed class RenderFrameBuilder
{
    // A cached delegate: sorting with an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<MeshDraw> Order = CompareDraws;
    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<WorldText> worldTexts = new();
    /// <summary>
    /// Keyed by renderer identity: where this frame's skin buffers hold each renderer's bent
    /// vertices. The ranges mean nothing once SkinVertexCount restarts at 0, so the table is
    /// cleared with it.
    /// </summary>
    private readonly Dictionary<SkinnedMeshRenderer, (int Start, int Count, int Normals, int Version)> skins = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The same instance after every Build, so a caller that keeps it sees its contents overwritten
    /// by the next frame.
    /// </summary>
    public RenderFrame Frame { get; } = new();

    public void Build(Runtime runtime, RenderWorld world, ReadOnlySpan<MeshSubmission> submissions)
    {
        var frame = Frame;
        frame.FrameNumber = runtime.Time.FrameCount;
        // Only the counts are reset. The arrays keep their size and old entries, so readers must
        // stop at the counts.
        frame.CameraCount = 0;
        frame.DrawCount = 0;
        frame.TextCount = 0;
        frame.SkinVertexCount = 0;
        skins.Clear();
        frame.AmbientColor = world.AmbientColor;
        BuildLight(runtime, frame);

        Camera.AllEnabled(runtime, cameras);
        SortByDepth(cameras);
        runtime.Renderers.CopyInHierarchyOrder(runtime, renderers);
        runtime.WorldTexts.CopyInHierarchyOrder(runtime, worldTexts);
        SortBySortingOrder(worldTexts);

        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (!camera.Enabled)
            {
                continue;
            }

            // Draws are only appended while this camera is handled, so its draws form one unbroken
            // range from here.
            var start = frame.DrawCount;
            // Restarts for each camera and numbers its draws in the order found, which the sort
            // uses to break ties.
            var sequence = 0;
            for (var r = 0; r < renderers.Count; r++)
            {
                var renderer = renderers[r];
                // Rewinding to this count drops the submeshes a renderer added before it threw.
                // The sequence is not rewound; gaps do no harm because its values are only
                // compared.
                var before = frame.DrawCount;
                try
                {
                    AddRenderer(frame, camera, renderer, ref sequence);
                }
                catch (Exception ex)
                {
                    // A renderer that fails draws nothing this frame; the others and the UI still do.
                    frame.DrawCount = before;
                    runtime.LogException(renderer, "draw", ex);
                }
            }

            for (var i = 0; i < submissions.Length; i++)
            {
                ref readonly var sub = ref submissions[i];
                // The unsigned casts reject a negative submesh index together with one that is too
                // large. The layer test checks one mask bit: layer 5 needs bit value 32 in the
                // culling mask.
                if (sub.Camera != camera || sub.Material.IsDestroyed || (uint)sub.SubMeshIndex >= (uint)sub.Mesh.SubMeshCount
                    || (camera.CullingMask & (1 << (sub.Layer & 31))) == 0)
                {
                    continue;
                }

                // A submission has sorting order 0 and no renderer handle or name. Its sequence
                // continues after the renderers', so it follows them on a tie, yet a renderer of
                // order 1 in the same queue still draws after it.
                Add(frame, new MeshDraw(sub.Mesh, sub.Mesh.Version, sub.SubMeshIndex, sub.Material, sub.Material.Version, sub.Matrix, sub.Material.RenderQueue, sub.Material.DepthTest, 0, sub.Layer, ContentHandle.None, null, sequence++));
            }

            var count = frame.DrawCount - start;
            // Sorts this camera's slice alone; moving draws across slices would break the ranges
            // already stored for earlier cameras.
            frame.draws.AsSpan(start, count).Sort(Order);
            var textStart = frame.TextCount;
            AddTexts(runtime, frame, camera);
            AddCamera(frame, camera, start, count, textStart, frame.TextCount - textStart);
        }

        cameras.Clear();
        renderers.Clear();
        worldTexts.Clear();
        skins.Clear();
    }

    private void AddRenderer(RenderFrame frame, Camera camera, Renderer renderer, ref int sequence)
    {
        if (!renderer.IsVisibleTo(camera) || renderer.RenderMesh is not { } mesh)
        {
            return;
        }

        // With neither bind poses nor blend shapes the skin stays default, and its count of 0
        // marks the draw as unskinned.
        var skin = renderer is SkinnedMeshRenderer skinned && mesh.BindPoses.Length + mesh.BlendShapeCount > 0 ? SkinOf(frame, skinned) : default;
        var matrix = renderer.DrawMatrix;
        var materials = renderer.SharedMaterials;
        // Submeshes and materials pair by index and extras are ignored: 3 submeshes with 2
        // materials draw submeshes 0 and 1.
        var parts = Math.Min(mesh.SubMeshCount, materials.Length);
        for (var s = 0; s < parts; s++)
        {
            var material = materials[s];
            if (!material.IsDestroyed)
            {
                Add(frame, new MeshDraw(mesh, mesh.Version, s, material, material.Version, matrix, material.RenderQueue, material.DepthTest, renderer.SortingOrder, renderer.Layer, renderer.Handle, renderer.Object.Name, sequence++, skin.Start, skin.Count, skin.Normals, skin.Version));
            }
        }
    }

    // A skinned renderer bends its mesh once a frame, however many cameras draw it; the frame keeps a copy.
    private (int Start, int Count, int Normals, int Version) SkinOf(RenderFrame frame, SkinnedMeshRenderer renderer)
    {
        if (skins.TryGetValue(renderer, out var skin))
        {
            return skin;
        }

        // Must run before the spans are read, since it may replace the arrays behind them. Its
        // result is not needed: even an unchanged skin has to be copied again, because the frame's
        // buffers refill from 0.
        renderer.UpdateSkin();
        var positions = renderer.SkinnedVertices;
        var normals = renderer.SkinnedNormals;
        var normalCount = Math.Min(normals.Length, positions.Length);
        var start = frame.SkinVertexCount;
        Grow(ref frame.skinPositions, start + positions.Length);
        // Sized by positions, not normals, so one start index serves both buffers. With start 100,
        // 50 positions and no normals, the entry is (100, 50, 0, version) and the next skin starts
        // at 150.
        Grow(ref frame.skinNormals, start + positions.Length);
        positions.CopyTo(frame.skinPositions.AsSpan(start));
        normals[..normalCount].CopyTo(frame.skinNormals.AsSpan(start));
        frame.SkinVertexCount = start + positions.Length;
        skin = (start, positions.Length, normalCount, renderer.SkinVersion);
        skins.Add(renderer, skin);
        return skin;
    }

    private static void Grow<T>(ref T[] buffer, int needed)
    {
        if (needed > buffer.Length)
        {
            // Resizing keeps the skins already copied. A length of 1000 grows to 2000 when 1200
            // are needed, but straight to 5000 when 5000 are.
            Array.Resize(ref buffer, Math.Max(needed, buffer.Length * 2));
        }
    }

    private void BuildLight(Runtime runtime, RenderFrame frame)
    {
        runtime.Lights.CopyInHierarchyOrder(runtime, lights);
        frame.LightDirection = default;
        // Stays black with a zero direction when no light is enabled; otherwise the first enabled
        // light in hierarchy order wins.
        frame.LightColor = Color.Black;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Enabled)
            {
                frame.LightDirection = light.Transform.Forward;
                // A negative intensity counts as 0, giving black. There is no upper limit: red 0.5
                // at intensity 4 becomes 2.
                var k = Math.Max(light.Intensity, 0f);
                frame.LightColor = new Color(light.Color.R * k, light.Color.G * k, light.Color.B * k, 1f);
                break;
            }
        }

        lights.Clear();
    }

    private static void Add(RenderFrame frame, in MeshDraw draw)
    {
        if (frame.DrawCount == frame.draws.Length)
        {
            // Doubling relies on the array never having length 0.
            Array.Resize(ref frame.draws, frame.draws.Length * 2);
        }

        frame.draws[frame.DrawCount++] = draw;
    }

    private void AddTexts(Runtime runtime, RenderFrame frame, Camera camera)
    {
        // Inverted once per camera and shared by its texts, whose draw matrices depend on the
        // camera's placement.
        Matrix4x4.Invert(camera.ViewMatrix, out var cameraToWorld);
        // The list is already in sorting order, so each camera's texts come out sorted without a
        // sort of their own.
        for (var i = 0; i < worldTexts.Count; i++)
        {
            var text = worldTexts[i];
            try
            {
                if (!text.IsVisibleTo(camera))
                {
                    continue;
                }

                if (frame.TextCount == frame.texts.Length)
                {
                    Array.Resize(ref frame.texts, frame.texts.Length * 2);
                }

                frame.texts[frame.TextCount++] = new TextDraw(
                    text.Handle, text.Object.Name, text.Characters, text.Version, text.DrawMatrixFor(cameraToWorld), text.Size, text.Alignment,
                    text.Color, text.OutlineWidth, text.OutlineColor, text.Softness, text.DepthTest, text.Layer);
            }
            catch (Exception ex)
            {
                runtime.LogException(text, "draw", ex);
            }
        }
    }

    /// <summary>
    /// Called after the camera's draws and texts are complete, because the view stores their final
    /// ranges.
    /// </summary>
    private static void AddCamera(RenderFrame frame, Camera camera, int start, int count, int textStart, int textCount)
    {
        if (frame.CameraCount == frame.cameras.Length)
        {
            Array.Resize(ref frame.cameras, frame.cameras.Length * 2);
        }

        frame.cameras[frame.CameraCount++] = new CameraView(
            camera.Handle, camera.Object.Name, camera.Depth, camera.ViewMatrix, camera.Projection, camera.FieldOfView, camera.OrthographicSize,
            camera.NearClip, camera.FarClip, camera.ClearsScreen, camera.ClearColor, camera.CullingMask, camera.Viewport,
            camera.TargetTexture, camera.ShowsTargetOnScreen && camera.TargetTexture is not null, camera.Stereo, camera.StereoEnabled, camera.StereoSeparation, start, count, textStart, textCount);
    }

    // Insertion sort: stable and allocation-free for the handful of cameras a scene has.
    private static void SortByDepth(List<Camera> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            // The strict comparison keeps cameras of equal depth in their gathered order: depths
            // 2, 0, 2 become 0, 2, 2 with the first 2 still ahead.
            while (j >= 0 && list[j].Depth > c.Depth)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = c;
        }
    }

    // Stable, so equal orders keep hierarchy order.
    private static void SortBySortingOrder(List<WorldText> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var t = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].SortingOrder > t.SortingOrder)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = t;
        }
    }

    /// <summary>
    /// Queue decides first, then sorting order, then sequence: queue 1 with order 9 precedes queue
    /// 2 with order 0. The library's span sort is not stable, so without the sequence, equal draws
    /// could swap places between frames.
    /// </summary>
    private static int CompareDraws(MeshDraw a, MeshDraw b)
    {
        var byQueue = a.Queue.CompareTo(b.Queue);
        if (byQueue != 0)
        {
            return byQueue;
        }

        var bySorting = a.SortingOrder.CompareTo(b.SortingOrder);
        return bySorting != 0 ? bySorting : a.Sequence.CompareTo(b.Sequence);
    }
}
