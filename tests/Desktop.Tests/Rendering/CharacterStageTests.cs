/*
 * Plays the character stage through a fixed timetable in a real window and checks the saved
 * pictures by counting pixels of given colours in small boxes. StageRun.Take runs the window,
 * changes the scene at set frames, projects the mouth, hand, star and board to window points, and
 * returns the pictures under their names. Tests that need priority drawing on share one lazily
 * made run; the case with it off makes its own. Around turns a projected point into the box in
 * which a colour test counts.
 */
using System.Numerics;
using Janken.App.Scenes;
using Janken.Desktop.Tests.Support;
using Janken.Engine;
using Janken.Engine.Animation;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Rendering;
using Janken.Engine.Rendering;
using Janken.Game.Rendering;
using SkiaSharp;

namespace Janken.Desktop.Tests.Rendering;

/// <summary>
/// The character stage in a real window. One run takes the pictures most checks need: idle with the
/// mouth shut, then open, then each hand held, then the mosaic; points are found by projecting bones.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CharacterStageTests
{
    private const int Width = 640;
    private const int Height = 360;

    /// <summary>
    /// Read only after the display check, so a machine without a display never opens the window. A
    /// Lazy made from a factory keeps an exception as well as a value, so one failed run fails
    /// every test that reads it, with the same error.
    /// </summary>
    private static readonly Lazy<StageRun> Shared = new(() => StageRun.Take(priority: true));

    private readonly DisplayFixture display;

    public CharacterStageTests(DisplayFixture display) => this.display = display;

    [SkippableFact]
    public void MinaStandsOnTheStageAndOpeningHerMouthChangesThePixelsAroundIt()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var run = Shared.Value;
        var closed = run.Shots["closed"];
        var open = run.Shots["open"];

        // Her coral dress fills the middle of the picture.
        var body = new SKRectI((Width / 2) - 60, Height / 2, (Width / 2) + 60, (Height / 2) + 60);
        Assert.True(Pixels.Count(closed, body, IsDress) > 2000, "no dress in the middle of the stage");

        var mouth = Around(run.Mouth, 16, 14);
        var shut = Pixels.Count(closed, mouth, IsInsideMouth);
        var wide = Pixels.Count(open, mouth, IsInsideMouth);
        Assert.True(wide > shut + 25, $"the open mouth shows {wide} mouth pixels against {shut} shut");
        // Dress colour can pass for mouth: (220, 100, 80) satisfies both tests. Requiring skin in
        // the box ties it to the face.
        Assert.True(Pixels.Count(open, mouth, IsSkin) > 20, "the mouth box is not on her face");
    }

    [SkippableFact]
    public void EachHeldHandLooksDifferentAroundTheRightHand()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var run = Shared.Value;
        var hand = Around(run.Hand, 22, 24);
        string[] poses = ["Rock", "Paper", "Scissors"];
        foreach (var pose in poses)
        {
            Assert.True(Pixels.Count(run.Shots[pose], hand, IsSkin) > 40, $"no hand at the hand's place in {pose}");
        }

        // The wrap-around compares Rock with Paper, Paper with Scissors and Scissors with Rock, so
        // every pair is covered.
        for (var i = 0; i < poses.Length; i++)
        {
            var a = run.Shots[poses[i]];
            var b = run.Shots[poses[(i + 1) % poses.Length]];
            var differing = 0;
            for (var y = hand.Top; y < hand.Bottom; y++)
            {
                for (var x = hand.Left; x < hand.Right; x++)
                {
                    // Counts pixels that are skin in exactly one of the two pictures, so a change
                    // of shade within the skin range adds nothing.
                    differing += IsSkin(a.GetPixel(x, y)) != IsSkin(b.GetPixel(x, y)) ? 1 : 0;
                }
            }

            Assert.True(differing > 40, $"{poses[i]} and {poses[(i + 1) % poses.Length]} differ in only {differing} pixels");
        }
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStarFragmentShowsThroughTheNearerSignboardOnlyWhileItIsPriorityDrawn(bool priority)
    {
        Skip.If(display.Display is null, display.SkipReason);
        var run = priority ? Shared.Value : StageRun.Take(priority: false);
        var shot = run.Shots["closed"];
        var star = Around(run.Star, 3, 3);
        var board = Around(run.Board, 3, 3);
        Assert.True(star.IntersectsWith(new SKRectI(0, 0, Width, Height)) && Pixels.Count(shot, board, IsWood) > 20, "the signboard is not where it should be");
        if (priority)
        {
            // The box is 6 by 6, so 36 means every pixel: a single one of another colour fails the
            // case.
            Assert.Equal(36, Pixels.Count(shot, star, IsGold));
        }
        else
        {
            Assert.Equal(36, Pixels.Count(shot, star, IsWood));
        }
    }

    [SkippableFact]
    public void TheMosaicCameraTurnsThePictureIntoBlocks()
    {
        Skip.If(display.Display is null, display.SkipReason);
        var shot = Shared.Value.Shots["mosaic"];

        // 64 blocks across a 640-pixel window: 10-pixel squares. Above the help line, each is one colour.
        const int block = 10;
        var mixed = 0;
        var colours = new HashSet<SKColor>();
        for (var by = 0; by < (Height - 60) / block; by++)
        {
            for (var bx = 0; bx < Width / block; bx++)
            {
                var first = shot.GetPixel((bx * block) + 1, (by * block) + 1);
                colours.Add(first);
                // Leaves out the outer pixel on each side: block 2 spans 20 to 29 and is compared
                // from 21 to 28, so blending at a seam does not count.
                var area = new SKRectI((bx * block) + 1, (by * block) + 1, ((bx + 1) * block) - 1, ((by + 1) * block) - 1);
                mixed += Pixels.Count(shot, area, c => c != first) == 0 ? 0 : 1;
            }
        }

        Assert.Equal(0, mixed);
        // A blank picture would also have no mixed blocks, so a spread of colours is needed too.
        Assert.True(colours.Count > 20, "the mosaic is nearly one colour");
    }

    /// <summary>
    /// Right and bottom edges are exclusive, so the box is twice the half sizes: 16 and 14 give 32
    /// by 28 pixels.
    /// </summary>
    private static SKRectI Around(Vector2 point, int halfWidth, int halfHeight)
        => new((int)point.X - halfWidth, (int)point.Y - halfHeight, (int)point.X + halfWidth, (int)point.Y + halfHeight);

    private static bool IsDress(SKColor c) => c.Red > 170 && c.Green is > 60 and < 140 && c.Blue is > 40 and < 120;

    private static bool IsSkin(SKColor c) => c.Red > 200 && c.Green is > 150 and < 225 && c.Blue is > 120 and < 205 && c.Red - c.Blue > 30;

    private static bool IsInsideMouth(SKColor c) => c.Red > 90 && c.Red - c.Green > 70 && c.Blue < c.Red - 40 && c.Green < 150;

    private static bool IsGold(SKColor c) => c.Red > 200 && c.Green > 140 && c.Blue < 120;

    /// <summary>
    /// Wood stops below red 160 and gold starts above 200, so no pixel counts as both and the two
    /// star cases exclude each other.
    /// </summary>
    private static bool IsWood(SKColor c) => c.Red is > 70 and < 160 && c.Green is > 40 and < 110 && c.Blue is > 20 and < 90 && c.Red > c.Green;

    /// <summary>Pictures of one run of the stage and the window points of what the checks look at.</summary>
    private sealed class StageRun
    {
        public Dictionary<string, SKBitmap> Shots { get; } = new();
        public Vector2 Mouth { get; private set; }
        public Vector2 Hand { get; private set; }
        public Vector2 Star { get; private set; }
        public Vector2 Board { get; private set; }

        public static StageRun Take(bool priority)
        {
            var run = new StageRun();
            var folder = Path.Combine(Path.GetTempPath(), "janken-stage-tests", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            using var runtime = new Runtime();
            SceneCatalog.RegisterAll(runtime.Scenes);
            runtime.Scenes.Load(CharacterStageScene.Name);

            // Frame: what to do before it steps, and the picture it shows, if any.
            var plan = new SortedDictionary<long, (Action<Runtime>? Act, string? Shot)>
            {
                // Before the first step, so a switched-off controller never takes the renderer's material.
                [0] = (r => SetUp(r, priority), null),
                [6] = (null, "closed"),
                [7] = (r => Find<MouthToggle>(r).open = true, null),
                [22] = (null, "open"),
                [23] = (r => Hold(r, "Rock"), null),
                [26] = (null, "Rock"),
                [27] = (r => Hold(r, "Paper"), null),
                [30] = (null, "Paper"),
                [31] = (r => Hold(r, "Scissors"), null),
                [34] = (null, "Scissors"),
                [35] = (r => Find<StageControls>(r).mosaicCameraObject!.SetActive(true), null),
                [38] = (null, "mosaic"),
            };
            var options = new WindowOptions
            {
                Title = "stage test",
                Width = Width,
                Height = Height,
                VSync = false,
                FixedDelta = 1f / 60f,
                MaxFrames = 40,
                PerFrame = host =>
                {
                    // Frames with no entry pass untouched. The gaps give a change time to show:
                    // the mouth is told to open at 7 and is shot at 22, 15 frames or a quarter of
                    // a second of fixed steps later.
                    if (!plan.TryGetValue(host.FramesDrawn, out var step))
                    {
                        return;
                    }

                    step.Act?.Invoke(host.Runtime);
                    if (step.Shot is { } name)
                    {
                        // Each call overwrites the four points, so those of the last shot, at
                        // frame 38, are what the tests use on every picture. The camera and the
                        // bones looked at must therefore keep their places from shot to shot.
                        run.Locate(host.Runtime);
                        host.RequestScreenshot(Path.Combine(folder, name + ".png"));
                    }
                },
            };
            using (var host = new WindowHost(runtime, options))
            {
                // Added before Run so that it takes part from the first frame. Declared inside the
                // host's block, it is disposed before the host.
                using var meshes = new MeshViewRenderer();
                host.ViewRenderers.Add(meshes);
                host.Run();
            }

            // Read only after the host is disposed, and decoded into memory before the folder is
            // deleted.
            foreach (var file in Directory.GetFiles(folder, "*.png"))
            {
                run.Shots[Path.GetFileNameWithoutExtension(file)] = SKBitmap.Decode(file);
            }

            Directory.Delete(folder, recursive: true);
            return run;
        }

        private static void SetUp(Runtime runtime, bool priority)
        {
            // The sparkle drifts nowhere near the star, but the spin would turn the star edge-on now and then.
            Find<Spin>(runtime).Enabled = false;
            Find<ShaderPriorityController>(runtime).Enabled = priority;
        }

        // The last key of the clip at once: the hand as it is held.
        private static void Hold(Runtime runtime, string state) => Find<Animator>(runtime).Play(state, 0, 1f);

        private static T Find<T>(Runtime runtime) where T : Component
            => runtime.FindFirstOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the stage");

        // Where the mouth, the right hand, the star and the board are on the window this frame.
        private void Locate(Runtime runtime)
        {
            var camera = Camera.Main(runtime)!;
            // The aspect must match the window's, 640 to 360, or points would shift sideways.
            // System.Numerics multiplies row vectors, so view comes before projection.
            var view = camera.ViewMatrix * camera.ProjectionMatrix((float)Width / Height);
            var head = runtime.FindObject("Head")!.Transform.LocalToWorld;
            var hand = runtime.FindObject("RightHand")!.Transform.LocalToWorld;
            // The offset is in the head's own space, so the point follows the head as it moves or
            // turns.
            Mouth = Project(Vector3.Transform(new Vector3(0f, 0.075f, 0.17f), head), view);
            // The palm's middle, a little way along the fingers from the wrist.
            Hand = Project(Vector3.Transform(new Vector3(-0.02f, -0.055f, 0f), hand), view);
            Star = Project(runtime.FindObject("StarFragment")!.Transform.Position, view);
            var board = runtime.FindObject("Signboard")!.Transform.Position;
            // This offset is added in world axes, unlike those of the mouth and hand, so turning
            // the board would not turn it.
            Board = Project(board + new Vector3(0.13f, -0.08f, 0f), view);
        }

        /// <summary>
        /// Dividing by W gives coordinates from -1 to 1 across the view with y up; the window has y
        /// down, hence 1 - y. The centre (0, 0) lands at (320, 180), and (0.5, 0.5) at (480, 90).
        /// </summary>
        private static Vector2 Project(Vector3 world, Matrix4x4 viewProjection)
        {
            var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            return new Vector2((ndc.X + 1f) * 0.5f * Width, (1f - ndc.Y) * 0.5f * Height);
        }
    }
}
