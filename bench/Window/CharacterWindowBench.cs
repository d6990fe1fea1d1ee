/*
 * Times the engine's window host and a direct Raylib loop drawing the same animated character and
 * UI in the same window. Run builds the scene, warms the host, and only then creates RawCharacter
 * and the raw UI loop, because both are built from what the host's frames have produced. The two
 * sides then take turns, round by round, and the medians of their frame times give the ratio.
 * RawCharacter reads the live bones of the host's scene, so it draws the pose the latest host
 * frame left behind. The cost of skinning alone is measured last.
 */
using System.Diagnostics;
using System.Numerics;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Animation;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Rendering;
using Janken.Engine.Rendering;
using Janken.Engine.Rendering.Models;
using Janken.Testing;
using Raylib_cs;
using Transform = Janken.Engine.Transform;

namespace Janken.Bench;

/// <summary>
/// A window frame with Mina (skinned, playing "Idle", her mouth blend shape moving every frame) under the
/// 40-button UI screen, against a bare Raylib loop that bends the same mesh with the same CPU skinning
/// and blend-shape sum, uploads it, draws its submeshes with the same shader and then the same UI.
/// Alternating rounds in one 1280×720 window, vsync off. Also the skinning alone per frame.
/// Targets: ratio ≤ 1.25, 0 B per steady frame.
/// </summary>
public static class CharacterWindowBench
{
    private const int Width = 1280;
    private const int Height = 720;

    public static BenchResult Run(int rounds = 10, int framesPerRound = 60)
    {
        const string name = "window-3d: skinned Mina with a moving blend shape + 40-button UI at 1280x720, host vs raw Raylib";
        using var display = VirtualDisplay.Acquire(out var reason, Width, Height);
        // Without a display the benchmark still returns a result, with zeros for figures and the
        // reason in its text, so a caller needs no special case.
        if (display is null)
        {
            return new BenchResult(name, 0, 0, 0, $"skipped, {reason}");
        }

        using var runtime = new Runtime();
        var model = GltfLoader.Load(CharacterStageScene.ModelPath);
        var mina = model.Instantiate(runtime, "Mina");
        var animator = mina.AddComponent<Animator>();
        animator.Controller = model.CreateController(defaultState: "Idle");
        mina.AddComponent<MouthWobble>();
        var cameraObject = new SceneObject("Main Camera", runtime) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0.62f, 2.4f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 32f;
        camera.NearClip = 0.1f;
        camera.FarClip = 40f;
        var sun = new SceneObject("Sun", runtime);
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.35f, -0.32f, 0f);
        sun.AddComponent<Light>();
        BenchScreen.Build(runtime);

        // With vsync on, both sides would wait for the display and the ratio would drift towards 1
        // whatever the code costs.
        var options = new WindowOptions { Title = "bench", Width = Width, Height = Height, VSync = false };
        // The using declarations are released in reverse order: the raw character and the mesh
        // renderer go before the host, and so while its window still exists.
        using var host = new WindowHost(runtime, options);
        using var meshes = new MeshViewRenderer();
        host.ViewRenderers.Add(meshes);
        host.Open();
        // Beyond warming up, these frames fill the camera list and the UI draw list that the raw
        // side is built from below.
        for (var i = 0; i < 200; i++)
        {
            host.RunFrame();
        }

        var skinned = mina.GetComponentInChildren<SkinnedMeshRenderer>()!;
        using var raw = new RawCharacter(skinned, RenderWorld.Of(runtime).Frame.Cameras[0], Width, Height);
        var ui = WindowBench.RawLoop.From(host.Ui.DrawList, host, host.RenderHeight);
        // Converted to a delegate once, so the loops do not create a new one for each frame.
        Action under = raw.Draw;
        for (var i = 0; i < 200; i++)
        {
            ui.Frame(under);
        }

        var hostTimes = new double[rounds];
        var rawTimes = new double[rounds];
        long hostBytes = 0;
        // Alternating short rounds spreads slow changes, such as processor clock or other load,
        // over both sides instead of charging them to whichever runs second.
        for (var round = 0; round < rounds; round++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < framesPerRound; i++)
            {
                host.RunFrame();
            }

            hostTimes[round] = Stopwatch.GetElapsedTime(start).TotalSeconds / framesPerRound;
            // Only the host's frames are inside the byte count; the raw loop starts after the
            // reading.
            hostBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;

            start = Stopwatch.GetTimestamp();
            for (var i = 0; i < framesPerRound; i++)
            {
                ui.Frame(under);
            }

            rawTimes[round] = Stopwatch.GetElapsedTime(start).TotalSeconds / framesPerRound;
        }

        // Runs after the timed rounds because it overwrites the blend-shape weight.
        var skinning = SkinningCost(skinned, 200);
        var hostFrame = Median(hostTimes);
        var rawFrame = Median(rawTimes);
        var bytesPerFrame = hostBytes / (double)(rounds * framesPerRound);
        return new BenchResult(
            name,
            1 / hostFrame,
            bytesPerFrame,
            hostFrame / rawFrame,
            $"host {hostFrame * 1e3:0.00} ms/frame, raw {rawFrame * 1e3:0.00} ms/frame, {bytesPerFrame:0.##} B/frame over {rounds * framesPerRound} frames, " +
            $"{meshes.DrawsLastFrame} mesh draws, {skinned.SharedMesh!.VertexCount} vertices skinned on the CPU in {skinning * 1e3:0.00} ms/frame; targets: ratio <= 1.25, 0 B/frame");
    }

    // Bones, blend shape and upload-free: the bending alone, forced to redo every call.
    private static double SkinningCost(SkinnedMeshRenderer skinned, int frames)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            skinned.SetBlendShapeWeight(0, i % 2 == 0 ? 30f : 70f);
            skinned.UpdateSkin();
        }

        return Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's array in round order. For an even count it takes the
    /// upper of the two middle values: with 10 rounds that is index 5, the sixth smallest. It needs
    /// at least one value. A median keeps one disturbed round from shifting the result.
    /// </summary>
    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    /// <summary>Moves the mouth-open shape every frame, so each frame is bent anew.</summary>
    private sealed class MouthWobble : Behaviour
    {
        private SkinnedMeshRenderer? face;

        protected override void OnFirstFrame() => face = GetComponentInChildren<SkinnedMeshRenderer>();

        /// <summary>
        /// The weight swings between 0 and 100, one full swing taking about 0.7 seconds (2π / 9).
        /// Without a skinned renderer among the children, nothing happens.
        /// </summary>
        protected override void OnFrame()
            => face?.SetBlendShapeWeight(0, 50f + (50f * MathF.Sin(Runtime.Time.Time * 9f)));
    }

    /// <summary>
    /// The character straight through Raylib: blend-shape sum and four-bone skinning over plain arrays,
    /// the same vertex upload and the same shader, one draw per submesh.
    /// </summary>
    private sealed class RawCharacter : IDisposable
    {
        private readonly Janken.Engine.Rendering.Mesh mesh;
        /// <summary>
        /// References to the transforms of the host's scene. No runtime step happens during a raw
        /// round, so the pose stands still there, yet all matrices are still recomputed each frame.
        /// </summary>
        private readonly Transform[] bones;
        private readonly Transform self;
        private readonly GpuMesh gpu;
        private readonly Shader shader;
        /// <summary>
        /// Working buffers, allocated once and overwritten by Bend before every upload.
        /// </summary>
        private readonly Vector3[] vertices;
        private readonly Vector3[] normals;
        private readonly Matrix4x4[] skin;
        /// <summary>
        /// One colour per material, but Draw indexes it by submesh, so there must be at least as
        /// many materials as submeshes.
        /// </summary>
        private readonly Vector4[] colors;
        private readonly int locMvp, locModel, locNormal, locEye, locColor, locShade, locLightDir, locLightColor, locAmbient, locMode, locTextured;
        private readonly Matrix4x4 viewProjection;
        private readonly Vector3 eye;
        private int frame;

        /// <summary>
        /// Needs an open window, since it creates a GPU mesh and compiles a shader. The camera is
        /// read once here, so later camera movement would not reach the raw drawing.
        /// </summary>
        public RawCharacter(SkinnedMeshRenderer renderer, CameraView view, int width, int height)
        {
            mesh = renderer.SharedMesh!;
            bones = renderer.Bones;
            self = renderer.Transform;
            gpu = GpuMesh.Create(mesh, dynamic: true)!;
            vertices = new Vector3[mesh.VertexCount];
            normals = new Vector3[mesh.VertexCount];
            skin = new Matrix4x4[bones.Length];
            var materials = renderer.SharedMaterials;
            colors = new Vector4[materials.Length];
            for (var i = 0; i < materials.Length; i++)
            {
                var c = materials[i].GetColor("_Color");
                colors[i] = new Vector4(c.R, c.G, c.B, c.A);
            }

            var fov = view.FieldOfView * MathF.PI / 180f;
            // The cast matters: as integers, 1280 / 720 would be 1 instead of about 1.78.
            // System.Numerics transforms row vectors, so the view comes first and the projection
            // second.
            viewProjection = view.View * Matrix4x4.CreatePerspectiveFieldOfView(fov, (float)width / height, view.NearClip, view.FarClip);
            // The view matrix takes world to camera; the translation of its inverse is therefore
            // the camera's position in the world.
            Matrix4x4.Invert(view.View, out var cameraToWorld);
            eye = cameraToWorld.Translation;
            shader = Raylib.LoadShaderFromMemory(MeshShaders.Vertex, MeshShaders.Fragment);
            // The names must match the uniforms in the shader source. Raylib returns -1 for a name
            // it cannot find and does not throw, so a misspelling shows up only as a wrong
            // picture.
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
        }

        public void Draw()
        {
            // Time advances by a fixed 1/60 second per drawn frame, whatever the real speed. Frame
            // 10 gives sin(1.5), about 0.997, and so a weight of about 99.9.
            Bend(50f + (50f * MathF.Sin(frame++ / 60f * 9f)));
            gpu.UpdateSkin(vertices, normals);

            // Raylib collects its own drawing in a batch. Flushing it first keeps anything already
            // queued from being drawn later, under the depth and shader state set below.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.EnableShader(shader.Id);
            var model = self.LocalToWorld;
            Matrix4x4.Invert(model, out var inverse);
            Raylib.SetShaderValueMatrix(shader, locMvp, model * viewProjection);
            Raylib.SetShaderValueMatrix(shader, locModel, model);
            // The transposed inverse keeps normals perpendicular to the surface even if the model
            // is scaled unevenly.
            Raylib.SetShaderValueMatrix(shader, locNormal, Matrix4x4.Transpose(inverse));
            Raylib.SetShaderValue(shader, locEye, eye, ShaderUniformDataType.Vec3);
            // Light, ambient and shade values are constants here and are not read from the scene's
            // Sun, so changing that object affects only the host's side.
            Raylib.SetShaderValue(shader, locLightDir, Vector3.Normalize(new Vector3(-0.3f, -0.3f, -0.9f)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locLightColor, new Vector3(1f, 0.97f, 0.92f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locAmbient, new Vector3(0.42f, 0.4f, 0.5f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locShade, new Vector4(0.72f, 0.66f, 0.8f, 1f), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, locMode, MeshShaders.Toon, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, locTextured, 0, ShaderUniformDataType.Int);
            var parts = mesh.SubMeshes;
            for (var i = 0; i < parts.Length; i++)
            {
                Raylib.SetShaderValue(shader, locColor, colors[i], ShaderUniformDataType.Vec4);
                if (Rlgl.EnableVertexArray(gpu.VertexArray))
                {
                    unsafe
                    {
                        // With a null pointer, the indices come from the element buffer attached
                        // to the bound vertex array, and IndexStart counts indices, not bytes.
                        Rlgl.DrawVertexArrayElements(parts[i].IndexStart, parts[i].IndexCount, null);
                    }
                }
            }

            // Undoes the state set above, so that the UI drawn afterwards is neither depth-tested
            // nor run through this shader.
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            Rlgl.DisableDepthTest();
        }

        private void Bend(float weight)
        {
            var source = mesh.Vertices;
            var sourceNormals = mesh.Normals!;
            // Starts from the rest shape each time; adding the deltas to last frame's result would
            // make them pile up.
            source.AsSpan().CopyTo(vertices);
            sourceNormals.AsSpan().CopyTo(normals);
            var deltas = mesh.BlendShapes[0].DeltaVertices;
            // Weights run from 0 to 100, so 30 moves each vertex by 0.3 of its delta. Only
            // positions are shifted; normals change through the bones alone.
            var w = weight * 0.01f;
            for (var v = 0; v < vertices.Length; v++)
            {
                vertices[v] += deltas[v] * w;
            }

            Matrix4x4.Invert(self.LocalToWorld, out var worldToSelf);
            var bindPoses = mesh.BindPoses;
            for (var i = 0; i < skin.Length; i++)
            {
                // Read left to right: mesh space to bone space, bone to world, world back to the
                // renderer's own space. The last step is needed because the shader applies the
                // model matrix afterwards; without it, that placement would be applied twice.
                skin[i] = bindPoses[i] * bones[i].LocalToWorld * worldToSelf;
            }

            var weights = mesh.BoneWeights!;
            for (var v = 0; v < vertices.Length; v++)
            {
                var bw = weights[v];
                // Blends the four matrices first, so each vertex is transformed once. The weights
                // are expected to add up to 1; a smaller sum would pull the vertex towards the
                // origin.
                var m = (skin[bw.Bone0] * bw.Weight0) + (skin[bw.Bone1] * bw.Weight1) + (skin[bw.Bone2] * bw.Weight2) + (skin[bw.Bone3] * bw.Weight3);
                vertices[v] = Vector3.Transform(vertices[v], m);
                var n = Vector3.TransformNormal(normals[v], m);
                var length = n.Length();
                // Blended rotations shorten a normal: equal parts of two bones a quarter turn
                // apart can leave a length of about 0.71. The threshold avoids dividing by zero,
                // which would put NaN into the upload.
                normals[v] = length > 1e-8f ? n / length : n;
            }
        }

        public void Dispose()
        {
            gpu.Dispose();
            // Unloading a shader needs the window's graphics context, so it is skipped once the
            // window has closed.
            if (Raylib.IsWindowReady())
            {
                Raylib.UnloadShader(shader);
            }
        }
    }
}
