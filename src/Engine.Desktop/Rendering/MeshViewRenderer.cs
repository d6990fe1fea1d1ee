using System.Numerics;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Janken.Engine.Rendering.Mesh;
using EngineRenderTexture = Janken.Engine.Rendering.RenderTexture;
using EngineTexture = Janken.Engine.Rendering.Texture;

namespace Janken.Engine.Desktop.Rendering;

/// <summary>
/// Draws the 3D part of a frame from its snapshot (<see cref="RenderFrame"/>): every camera in depth order
/// into its viewport of the window or into its off-screen target, each camera's draws in the order the
/// snapshot gives (render queue, then sorting order), with each material's depth comparison.
/// </summary>
/// <remarks>
/// Skinning and blend shapes run on the CPU in the draw phase (<see cref="SkinnedMeshRenderer.UpdateSkin"/>); the
/// bent vertices the snapshot carries are streamed into a dynamic buffer when they moved. GPU objects are cached by
/// mesh, renderer and texture, and those unused for a few seconds are freed. Steady frames allocate nothing.
/// </remarks>
public sealed class MeshViewRenderer : IViewRenderer, IDisposable
{
    private const int UnusedFrames = 300;

    private readonly Dictionary<int, GpuMesh> staticMeshes = new();
    private readonly Dictionary<ContentHandle, GpuMesh> skinnedMeshes = new();
    private readonly Dictionary<int, (RenderTexture2D Target, long LastUsed)> targets = new();
    private readonly Dictionary<int, (Texture2D Texture, int Version)> images = new();
    private readonly List<int> staleKeys = new();
    private readonly List<ContentHandle> staleRenderers = new();
    private Shader shader;
    private bool loaded;
    private long frameNumber;
    private int locMvp, locModel, locNormal, locEye, locColor, locShade, locLightDir, locLightColor, locAmbient, locMode, locTextured, locTexture, locCutoff;

    /// <summary>The renderer that drew last in this process, for UI images that show a camera's target.</summary>
    internal static MeshViewRenderer? Active { get; private set; }

    /// <summary>Draws the cameras' world texts from the window's glyph atlas; without it they are left out.</summary>
    internal SdfTextRenderer? WorldText { get; set; }

    /// <summary>World texts drawn in the last frame, over all cameras.</summary>
    public int TextsLastFrame { get; private set; }

    /// <summary>Meshes drawn in the last frame, over all cameras.</summary>
    public int DrawsLastFrame { get; private set; }

    /// <summary>Runs in the window's drawing: draws the snapshot's camera views.</summary>
    public void Draw(FrameSnapshot frame, int renderWidth, int renderHeight) => Draw(frame.Scene, renderWidth, renderHeight);

    /// <summary>Draws one snapshot into the window (sizes in render pixels) and the cameras' targets.</summary>
    public void Draw(RenderFrame frame, int renderWidth, int renderHeight)
    {
        EnsureLoaded();
        Active = this;
        frameNumber++;
        DrawsLastFrame = 0;
        TextsLastFrame = 0;

        // Whatever the 2D batch holds must reach the screen before the state changes below.
        Rlgl.DrawRenderBatchActive();
        var cameras = frame.Cameras;
        for (var c = 0; c < cameras.Length; c++)
        {
            ref readonly var view = ref cameras[c];
            if (view.Target is { } target)
            {
                var rt = TargetFor(target);
                Raylib.BeginTextureMode(rt);
                DrawView(frame, view, 0, 0, target.Width, target.Height);
                Raylib.EndTextureMode();
                if (view.ShowsTargetOnScreen)
                {
                    ShowOnScreen(rt, view.Viewport, renderWidth, renderHeight);
                }
            }
            else
            {
                var x = (int)MathF.Round(view.Viewport.X * renderWidth);
                var y = (int)MathF.Round(view.Viewport.Y * renderHeight);
                var w = (int)MathF.Round(view.Viewport.Width * renderWidth);
                var h = (int)MathF.Round(view.Viewport.Height * renderHeight);
                DrawView(frame, view, x, y, w, h);
            }
        }

        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
        if ((frameNumber & 63) == 0)
        {
            Sweep();
        }
    }

    // Stretches a camera's target over its viewport of the window; a point filter keeps the texels as blocks.
    private static void ShowOnScreen(RenderTexture2D target, ViewportRect viewport, int renderWidth, int renderHeight)
    {
        var x = viewport.X * renderWidth;
        var w = viewport.Width * renderWidth;
        var h = viewport.Height * renderHeight;
        var top = renderHeight - (viewport.Y * renderHeight) - h;
        var texture = target.Texture;

        // Opaque: the target's alpha is whatever its transparent draws left, not a see-through picture.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(x, top, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The GPU texture behind a camera target or a code-made picture, for drawing it in the UI.</summary>
    internal bool TryGetTexture(EngineTexture texture, out Texture2D result, out bool flipped)
    {
        flipped = false;
        if (texture is EngineRenderTexture rt)
        {
            flipped = true;
            result = TargetFor(rt).Texture;
            return true;
        }

        if (texture is ImageTexture image)
        {
            result = ImageFor(image);
            return result.Id != 0;
        }

        result = default;
        return false;
    }

    private void DrawView(RenderFrame frame, in CameraView view, int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0)
        {
            return;
        }

        // In framebuffer pixels from the bottom, like the viewport (raylib's own scissor would rescale for HiDPI).
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (view.ClearsScreen)
        {
            Raylib.ClearBackground(DrawListRenderer.ToRaylib(view.ClearColor));
        }
        else
        {
            GlDepth.ClearDepth();
        }

        if (view.Stereo == StereoMode.SideBySide && view.StereoEnabled)
        {
            var half = w / 2;
            DrawEye(frame, view, x, y, half, h, -1);
            DrawEye(frame, view, x + half, y, w - half, h, 1);
        }
        else
        {
            DrawEye(frame, view, x, y, w, h, 0);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    private void DrawEye(RenderFrame frame, in CameraView view, int x, int y, int w, int h, int eye)
    {
        Rlgl.Viewport(x, y, w, h);
        var viewMatrix = view.View;
        if (eye != 0)
        {
            // In view space the camera's right is +X; an eye moved right sees the scene moved left.
            viewMatrix *= Matrix4x4.CreateTranslation(-eye * view.StereoSeparation * 0.5f, 0f, 0f);
        }

        var projection = Projection(view, (float)w / h);
        var viewProjection = viewMatrix * projection;
        Matrix4x4.Invert(viewMatrix, out var cameraToWorld);
        var eyePosition = cameraToWorld.Translation;

        Rlgl.EnableShader(shader.Id);
        SetVector3(locEye, eyePosition);
        var light = frame.LightDirection;
        SetVector3(locLightDir, light == Vector3.Zero ? new Vector3(0f, -1f, 0f) : light);
        SetVector3(locLightColor, new Vector3(frame.LightColor.R, frame.LightColor.G, frame.LightColor.B));
        SetVector3(locAmbient, new Vector3(frame.AmbientColor.R, frame.AmbientColor.G, frame.AmbientColor.B));
        Rlgl.EnableBackfaceCulling();

        var draws = frame.DrawsOf(view);
        for (var i = 0; i < draws.Length; i++)
        {
            DrawMesh(frame, draws[i], viewProjection);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        GlDepth.Reset();

        // After every mesh, so the depth they left hides text behind them.
        var texts = frame.TextsOf(view);
        if (WorldText is { } sdf && !texts.IsEmpty)
        {
            for (var i = 0; i < texts.Length; i++)
            {
                sdf.DrawWorld(texts[i], viewProjection);
                TextsLastFrame++;
            }
        }
    }

    private void DrawMesh(RenderFrame frame, in MeshDraw draw, in Matrix4x4 viewProjection)
    {
        var gpu = GpuFor(frame, draw);
        if (gpu is null)
        {
            return;
        }

        var part = draw.Mesh.SubMeshes[draw.SubMeshIndex];
        if (part.IndexCount <= 0)
        {
            return;
        }

        var material = draw.Material;
        var model = draw.Matrix;
        Matrix4x4.Invert(model, out var inverse);
        Raylib.SetShaderValueMatrix(shader, locMvp, model * viewProjection);
        Raylib.SetShaderValueMatrix(shader, locModel, model);
        Raylib.SetShaderValueMatrix(shader, locNormal, Matrix4x4.Transpose(inverse));

        // The layered toon shader's colour is "_BaseColor"; its "_Color" is the same colour under its older
        // name, which tints change together with it, so it is not multiplied in a second time.
        var colorProperty = material.ShaderName == Shaders.ToonLayered && material.HasProperty("_BaseColor") ? "_BaseColor" : "_Color";
        var color = material.HasProperty(colorProperty) ? material.GetColor(colorProperty) : Color.White;

        var shade = material.HasProperty("_ShadeColor") ? material.GetColor("_ShadeColor") : new Color(0.72f, 0.66f, 0.8f, 1f);
        SetVector4(locColor, color);
        SetVector4(locShade, shade);
        var mode = material.ShaderName switch
        {
            Shaders.Toon or Shaders.ToonLayered => MeshShaders.Toon,
            Shaders.Unlit => MeshShaders.Unlit,
            _ => MeshShaders.Lit,
        };
        SetInt(locMode, mode);

        var textured = 0;
        if (material.GetTexture("_MainTex") is { } texture && TryGetTexture(texture, out var gpuTexture, out _))
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(gpuTexture.Id);
            SetInt(locTexture, 0);
            textured = 1;
        }

        SetInt(locTextured, textured);
        Raylib.SetShaderValue(shader, locCutoff, material.HasProperty("_Cutoff") ? material.GetFloat("_Cutoff") : 0f, ShaderUniformDataType.Float);
        GlDepth.Apply(draw.DepthTest);
        if (Rlgl.EnableVertexArray(gpu.VertexArray))
        {
            gpu.DrawElements(part.IndexStart, part.IndexCount);
        }

        DrawsLastFrame++;
    }

    private GpuMesh? GpuFor(RenderFrame frame, in MeshDraw draw)
    {
        var mesh = draw.Mesh;
        if ((uint)draw.SubMeshIndex >= (uint)mesh.SubMeshCount)
        {
            return null;
        }

        if (draw.IsSkinned)
        {
            var skinned = draw.Renderer;
            if (!skinnedMeshes.TryGetValue(skinned, out var gpu) || gpu.MeshId != mesh.Id || gpu.Version != draw.MeshVersion)
            {
                gpu?.Dispose();
                gpu = GpuMesh.Create(mesh, dynamic: true);
                if (gpu is null)
                {
                    skinnedMeshes.Remove(skinned);
                    return null;
                }

                skinnedMeshes[skinned] = gpu;
            }

            gpu.LastUsedFrame = frameNumber;
            if (gpu.LastSkinFrame != draw.SkinVersion)
            {
                // The snapshot holds the vertices the draw phase bent; upload them when they moved.
                gpu.UpdateSkin(frame.SkinnedPositionsOf(draw), frame.SkinnedNormalsOf(draw));
                gpu.LastSkinFrame = draw.SkinVersion;
            }

            return gpu;
        }

        if (!staticMeshes.TryGetValue(mesh.Id, out var shared) || shared.Version != draw.MeshVersion)
        {
            shared?.Dispose();
            shared = GpuMesh.Create(mesh, dynamic: false);
            if (shared is null)
            {
                staticMeshes.Remove(mesh.Id);
                return null;
            }

            staticMeshes[mesh.Id] = shared;
        }

        shared.LastUsedFrame = frameNumber;
        return shared;
    }

    private RenderTexture2D TargetFor(EngineRenderTexture texture)
    {
        if (targets.TryGetValue(texture.Id, out var entry))
        {
            targets[texture.Id] = (entry.Target, frameNumber);
            return entry.Target;
        }

        var target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(target.Texture, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        targets[texture.Id] = (target, frameNumber);
        return target;
    }

    private unsafe Texture2D ImageFor(ImageTexture image)
    {
        if (images.TryGetValue(image.Id, out var entry) && entry.Version == image.Version)
        {
            return entry.Texture;
        }

        if (entry.Texture.Id != 0)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        Texture2D texture;
        fixed (byte* data = image.Pixels)
        {
            texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image
            {
                Data = data,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }

        Raylib.SetTextureFilter(texture, image.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        images[image.Id] = (texture, image.Version);
        return texture;
    }

    private static Matrix4x4 Projection(in CameraView view, float aspect)
    {
        if (!float.IsFinite(aspect) || aspect <= 0)
        {
            aspect = 1f;
        }

        var near = Math.Max(view.NearClip, 1e-4f);
        var far = Math.Max(view.FarClip, near + 1e-3f);
        if (view.Projection == Janken.Engine.Rendering.CameraProjection.Orthographic)
        {
            var height = Math.Max(view.OrthographicSize, 1e-4f) * 2f;
            return Matrix4x4.CreateOrthographic(height * aspect, height, near, far);
        }

        var fov = Math.Clamp(view.FieldOfView, 1f, 179f) * (MathF.PI / 180f);
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
    }

    private void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }

        shader = Raylib.LoadShaderFromMemory(MeshShaders.Vertex, MeshShaders.Fragment);
        locMvp = Raylib.GetShaderLocation(shader, "u_mvp");
        locModel = Raylib.GetShaderLocation(shader, "u_model");
        locNormal = Raylib.GetShaderLocation(shader, "u_normal");
        locEye = Raylib.GetShaderLocation(shader, "u_eye");
        locColor = Raylib.GetShaderLocation(shader, "u_color");
        locShade = Raylib.GetShaderLocation(shader, "u_shade");
        locLightDir = Raylib.GetShaderLocation(shader, "u_lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "u_lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "u_ambient");
        locMode = Raylib.GetShaderLocation(shader, "u_mode");
        locTextured = Raylib.GetShaderLocation(shader, "u_textured");
        locTexture = Raylib.GetShaderLocation(shader, "texture0");
        locCutoff = Raylib.GetShaderLocation(shader, "u_cutoff");
        loaded = true;
    }

    private void SetVector3(int location, Vector3 value) => Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);

    private void SetVector4(int location, Color value) => Raylib.SetShaderValue(shader, location, new Vector4(value.R, value.G, value.B, value.A), ShaderUniformDataType.Vec4);

    private void SetInt(int location, int value) => Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Int);

    // Frees GPU copies of meshes, renderers and targets that no frame has drawn for a while.
    private void Sweep()
    {
        foreach (var (id, gpu) in staticMeshes)
        {
            if (frameNumber - gpu.LastUsedFrame > UnusedFrames)
            {
                gpu.Dispose();
                staleKeys.Add(id);
            }
        }

        for (var i = 0; i < staleKeys.Count; i++)
        {
            staticMeshes.Remove(staleKeys[i]);
        }

        staleKeys.Clear();
        foreach (var (renderer, gpu) in skinnedMeshes)
        {
            if (frameNumber - gpu.LastUsedFrame > UnusedFrames)
            {
                gpu.Dispose();
                staleRenderers.Add(renderer);
            }
        }

        for (var i = 0; i < staleRenderers.Count; i++)
        {
            skinnedMeshes.Remove(staleRenderers[i]);
        }

        staleRenderers.Clear();
        foreach (var (id, entry) in targets)
        {
            if (frameNumber - entry.LastUsed > UnusedFrames)
            {
                Raylib.UnloadRenderTexture(entry.Target);
                staleKeys.Add(id);
            }
        }

        for (var i = 0; i < staleKeys.Count; i++)
        {
            targets.Remove(staleKeys[i]);
        }

        staleKeys.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in staticMeshes.Values)
        {
            gpu.Dispose();
        }

        foreach (var gpu in skinnedMeshes.Values)
        {
            gpu.Dispose();
        }

        if (Raylib.IsWindowReady())
        {
            foreach (var entry in targets.Values)
            {
                Raylib.UnloadRenderTexture(entry.Target);
            }

            foreach (var entry in images.Values)
            {
                Raylib.UnloadTexture(entry.Texture);
            }

            if (loaded)
            {
                Raylib.UnloadShader(shader);
            }
        }

        staticMeshes.Clear();
        skinnedMeshes.Clear();
        targets.Clear();
        images.Clear();
        loaded = false;
        if (Active == this)
        {
            Active = null;
        }
    }
}
