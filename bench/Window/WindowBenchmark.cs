/*
 * Measures what a frame of the window host costs by timing it against a plain Raylib loop drawing
 * the same content in the same open window. Run builds the screen, opens the host and lets it run
 * frames, then RawLoop.From turns the screen's draw list into a flat array of ready-made
 * operations. The order matters: the raw loop borrows textures from the host's text cache, so it
 * can be built only once the window is open and is usable only while the host lives. Timed rounds
 * of both loops then alternate, and the totals are printed against the targets.
 */
using System.Diagnostics;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Text;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Janken.Bench;

/// <summary>
/// Frame time of the window host (input, runtime step, draw list, cached text) against a bare Raylib
/// loop drawing the same rectangles and the same text textures, in one window under the same
/// conditions, plus the managed bytes the host allocates per steady frame.
/// </summary>
public sealed class WindowBenchmark : IBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Rounds = 10;
    private const int FramesPerRound = 100;
    private const double TargetRatio = 1.25;

    public string Name => "window";

    public string Description => "window host vs a raw Raylib loop, 40 buttons + 10 Japanese texts (Xvfb when no display)";

    public int Run(string[] args)
    {
        // Declared first, so it is disposed last, after the host that runs on this display.
        using var display = VirtualDisplay.Acquire(out var reason, Width, Height);
        if (display is null)
        {
            Console.WriteLine($"window: skipped, {reason}");
            // A skipped run returns 0 just like a measured one; a missed target also shows only in
            // the printed text.
            return 0;
        }

        using var runtime = new Runtime();
        var screen = new BenchScreen(runtime, Width, Height);
        // The host draws the very list that RawLoop.From reads below, which keeps the two
        // workloads comparable.
        var options = new WindowOptions { Title = "bench", Width = Width, Height = Height, VSync = false, DrawList = _ => screen.List };
        using var host = new WindowHost(runtime, options);
        host.Open();
        // Unmeasured warm-up, so one-time costs such as JIT compilation and filling the text cache
        // stay out of the steady-frame figures.
        for (var i = 0; i < 200; i++)
        {
            host.RunFrame();
        }

        var raw = RawLoop.From(screen.List, host, Height);
        for (var i = 0; i < 200; i++)
        {
            raw.Frame();
        }

        // Alternate short rounds so both loops see the same machine load.
        double hostSeconds = 0;
        double rawSeconds = 0;
        long hostBytes = 0;
        for (var round = 0; round < Rounds; round++)
        {
            // Counts this thread's allocations only. It is read outside the timed span, and the
            // raw loop's allocations are not counted.
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < FramesPerRound; i++)
            {
                host.RunFrame();
            }

            hostSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
            hostBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;

            start = Stopwatch.GetTimestamp();
            for (var i = 0; i < FramesPerRound; i++)
            {
                raw.Frame();
            }

            rawSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
        }

        var frames = Rounds * FramesPerRound;
        // Both totals cover the same 1000 frames, so they divide directly: 2.4 s against 2.0 s
        // gives 1.20, which is within the target.
        var ratio = hostSeconds / rawSeconds;
        var perFrame = hostBytes / (double)frames;
        Console.WriteLine($"window: {BenchScreen.Buttons} buttons + {BenchScreen.Texts} texts at {Width}x{Height}, {frames} frames each, vsync off");
        Console.WriteLine($"  host {hostSeconds * 1000 / frames:0.000} ms/frame, raw Raylib {rawSeconds * 1000 / frames:0.000} ms/frame");
        // The verdict uses the unrounded ratio, so 1.254 prints as 1.25 and still reads MISSED.
        Console.WriteLine($"  ratio {ratio:0.00} (target <= {TargetRatio:0.00}) {(ratio <= TargetRatio ? "ok" : "MISSED")}");
        // Tests the total, not the rounded average: 40 bytes over 1000 frames prints as 0 but is a
        // miss.
        Console.WriteLine($"  host allocated {perFrame:0.#} bytes/frame (target 0) {(hostBytes == 0 ? "ok" : "MISSED")}");
        Console.WriteLine($"  text rasterisations {host.Texts.Rasterizations} (once per text)");
        return 0;
    }

    /// <summary>
    /// The same pixels straight through Raylib: the draw list's rectangles (pre-flipped) and the host's own
    /// text textures, in the draw list's order, which decides what covers what.
    /// </summary>
    private sealed class RawLoop
    {
        private readonly Op[] ops;
        private readonly RColor clear = new((byte)0, (byte)0, (byte)0, (byte)255);

        private RawLoop(Op[] ops) => this.ops = ops;

        public static RawLoop From(DrawList list, WindowHost host, int height)
        {
            var ops = new List<Op>();
            foreach (var command in list.Commands)
            {
                if (command.Kind == DrawKind.Rectangle)
                {
                    var (r, g, b, a) = command.Color.ToBytes();
                    // Raylib's y runs down from the top, so the rectangle's upper edge YMax
                    // becomes its y: at height 720, a YMax of 700 gives 20.
                    var rect = new Rectangle(command.Rect.X, height - command.Rect.YMax, command.Rect.Width, command.Rect.Height);
                    // The default texture has Id 0, which is how Frame recognises a rectangle.
                    ops.Add(new Op(rect, new RColor(r, g, b, a), default, 0, 0));
                }
                else if (command.Source is Label label)
                {
                    var request = TextRequest.For(label, command.Scale, command.Rect.Width, command.Color);
                    host.Texts.TryGet(label, command.Version, request, host.Runtime.Time.FrameCount, out var sprite);
                    var (x, y) = TextRenderer.Place(sprite.Metrics, label.Alignment, command.Rect.X, height - command.Rect.YMax, command.Rect.Width, command.Rect.Height);
                    // Only wraps the id of a texture already on the GPU; nothing is uploaded, and
                    // the raw loop must not unload it.
                    var texture = new Texture2D { Id = sprite.Texture.Id, Width = sprite.Texture.Width, Height = sprite.Texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    // A white tint leaves the texture's pixels unchanged; the text colour already
                    // went into the request.
                    ops.Add(new Op(default, new RColor((byte)255, (byte)255, (byte)255, (byte)255), texture, x, y));
                }
            }

            return new RawLoop(ops.ToArray());
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            for (var i = 0; i < ops.Length; i++)
            {
                ref readonly var op = ref ops[i];
                if (op.Texture.Id == 0)
                {
                    Raylib.DrawRectangleRec(op.Rect, op.Colour);
                }
                else
                {
                    Raylib.DrawTexture(op.Texture, op.X, op.Y, op.Colour);
                }
            }

            // Presents the frame, so the raw time includes the buffer swap.
            Raylib.EndDrawing();
        }

        private readonly record struct Op(Rectangle Rect, RColor Colour, Texture2D Texture, int X, int Y);
    }
}
