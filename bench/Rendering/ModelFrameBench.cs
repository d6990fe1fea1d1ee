/*
 * Builds a headless scene around one loaded model, then times whole runtime steps and, separately,
 * the skinning of the same mesh. Mouth and Director do their work inside runtime.Step, so Frame
 * includes them, while SkinAlone drives its own renderer by hand. Both are warmed up together and
 * then measured in alternating rounds, whose medians give the reported time and ratio. Allocated
 * bytes are counted for the whole frames only.
 */
using System.Diagnostics;
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Animation;
using Janken.Engine.Rendering;
using Janken.Engine.Rendering.Models;
using Janken.Game.Rendering;

namespace Janken.Bench;

/// <summary>
/// The shipped character stepped headless as the window would draw her: the animator cycling her four
/// clips with cross-fades, the mouth shape moving every frame, a priority-drawn object and a billboard,
/// the frame snapshot built with her skin bent on the CPU. Against the skinning alone (the same mesh,
/// the same mouth weights, bones held), which is the part no runtime can skip.
/// </summary>
public static class ModelFrameBench
{
    private const float Delta = 1f / 60f;

    private sealed class Mouth : Behaviour
    {
        public SkinnedMeshRenderer? renderer;
        public int shape;
        private int frame;

        /// <summary>
        /// The weight climbs 0, 5, 10 up to 95 and drops back to 0 on the twenty-first frame, so it
        /// differs from the previous frame's and the mesh is never asked for the same shape twice
        /// running.
        /// </summary>
        protected override void OnFrame() => renderer?.SetBlendShapeWeight(shape, (frame++ % 20) * 5f);
    }

    private sealed class Director : Behaviour
    {
        /// <summary>
        /// One pass through the list takes 6 × 90 = 540 frames, so the default warm-up of 600 has
        /// already faded into each state before timing starts.
        /// </summary>
        private static readonly string[] States = ["Rock", "Idle", "Paper", "Idle", "Scissors", "Idle"];
        public Animator? animator;
        private int frame;
        private int next;

        protected override void OnFrame()
        {
            // The counter goes up before the test, so the first fade comes on the 90th frame, 1.5
            // seconds in, and not on the first.
            if (++frame % 90 == 0)
            {
                animator?.CrossFade(States[next++ % States.Length], 0.3f, 0);
            }
        }
    }

    public static BenchResult Run(int rounds = 7, int framesPerRound = 1000, int warmup = 600)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Content", "models", "mina.glb");
        var asset = GltfLoader.Load(path);

        using var runtime = new Runtime();
        var camera = new SceneObject("Main Camera", runtime) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0.6f, 2.4f);
        new SceneObject("Sun", runtime).AddComponent<Light>();
        var mina = asset.Instantiate(runtime);
        var animator = mina.AddComponent<Animator>();
        animator.Controller = asset.CreateController("Idle");
        var body = mina.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var mouth = mina.AddComponent<Mouth>();
        mouth.renderer = body;
        // SkinAlone reads this index too, so both renderers move the same shape.
        mouth.shape = body.GetBlendShapeIndex("Fcl_MTH_A");
        mina.AddComponent<Director>().animator = animator;
        var star = new SceneObject("Star", runtime);
        star.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube();
        star.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shaders.Unlit, "Star");
        star.AddComponent<ShaderPriorityController>();
        new SceneObject("Sparkle", runtime).AddComponent<ParticleStyleBillboard>();

        // The skinning alone: a second renderer on the same mesh and bones, only its mouth weight moving.
        var alone = new SceneObject("Alone", runtime).AddComponent<SkinnedMeshRenderer>();
        // Switched off so that the timed frames do not carry a second skinned body; SkinAlone
        // calls UpdateSkin itself.
        alone.Object.SetActive(false);
        alone.SharedMesh = body.SharedMesh;
        alone.Bones = body.Bones;

        void Frame() => runtime.Step(Delta);

        var aloneFrame = 0;
        // Has its own counter but follows the same 0 to 95 ramp as Mouth. No runtime step runs
        // between calls within a round, so the bones stay in the pose the last Frame left.
        void SkinAlone()
        {
            alone.SetBlendShapeWeight(mouth.shape, (aloneFrame++ % 20) * 5f);
            alone.UpdateSkin();
        }

        for (var i = 0; i < warmup; i++)
        {
            Frame();
            SkinAlone();
        }

        var watch = new Stopwatch();
        var frameTimes = new double[rounds];
        var aloneTimes = new double[rounds];
        long allocated = 0;
        for (var r = 0; r < rounds; r++)
        {
            // This counter covers the current thread only, so allocations made on other threads
            // would not show in the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            for (var i = 0; i < framesPerRound; i++)
            {
                Frame();
            }

            watch.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            frameTimes[r] = watch.Elapsed.TotalSeconds / framesPerRound;

            // The same stopwatch is reused, which is why the frame time is stored before this
            // restart.
            watch.Restart();
            for (var i = 0; i < framesPerRound; i++)
            {
                SkinAlone();
            }

            watch.Stop();
            aloneTimes[r] = watch.Elapsed.TotalSeconds / framesPerRound;
        }

        var perFrame = Median(frameTimes);
        var alonePerFrame = Median(aloneTimes);
        // An average over all rounds, 7 × 1000 = 7000 frames by default, unlike the times, which
        // are medians. The cast keeps fractions: 3500 bytes would give 0.5, not 0.
        var bytesPerFrame = allocated / (double)(rounds * framesPerRound);
        var mesh = body.SharedMesh!;
        // The ratio divides a whole frame by the skinning alone: 1.5 ms against 1.0 ms gives 1.5,
        // the extra half being everything else in the step.
        return new BenchResult(
            "model: the character animated, shaped, snapshot and skinned headless",
            perFrame,
            bytesPerFrame,
            perFrame / alonePerFrame,
            $"{perFrame * 1e3:0.000} ms/frame with the skin bent in the snapshot ({mesh.VertexCount:N0} vertices, {body.Bones.Length} bones), "
            + $"{bytesPerFrame:0.##} B/frame; skinning alone {alonePerFrame * 1e3:0.000} ms/frame");
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, so the caller's rounds keep their order. Seven values give index 3, the
        // true middle; an even count gives the upper of the two middle values, and an empty array
        // throws.
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }
}
