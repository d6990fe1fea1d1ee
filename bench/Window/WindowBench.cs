using System.Diagnostics;
using Janken.Engine;
using Janken.Engine.Desktop.Hosting;
using Janken.Engine.Desktop.Text;
using Janken.Engine.Rendering;
using Janken.Engine.UI;
using Janken.Testing;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Janken.Bench;

/// <summary>
/// A full window frame of the host (input, runtime step with UI layout and events, draw list, cached
/// text) against a bare Raylib loop drawing the same rectangles and the same text textures in the same
/// order, alternating in one window at 1280×720 with vsync off; plus the host's managed bytes per
/// steady frame. Targets: ratio ≤ 1.25, 0 bytes per frame. Uses Xvfb when there is no display.
/// </summary>
public static class WindowBench
{
    private const int Width = 1280;
    private const int Height = 720;

    public static BenchResult Run(int rounds = 10, int framesPerRound = 100)
    {
        const string name = "window: 40 buttons + 10 Japanese texts at 1280x720, host vs raw Raylib";
        using var display = VirtualDisplay.Acquire(out var reason, Width, Height);
        if (display is null)
        {
            return new BenchResult(name, 0, 0, 0, $"skipped, {reason}");
        }

        using var runtime = new Runtime();
        BenchScreen.Build(runtime);
        var options = new WindowOptions { Title = "bench", Width = Width, Height = Height, VSync = false };
        using var host = new WindowHost(runtime, options);
        host.Open();
        for (var i = 0; i < 200; i++)
        {
            host.RunFrame();
        }

        var raw = RawLoop.From(host.Ui.DrawList, host, host.RenderHeight);
        for (var i = 0; i < 200; i++)
        {
            raw.Frame();
        }

        // Alternate short rounds so both loops see the same machine load.
        var hostTimes = new double[rounds];
        var rawTimes = new double[rounds];
        var hostCpu = new double[rounds];
        var rawCpu = new double[rounds];
        long hostBytes = 0;
        for (var round = 0; round < rounds; round++)
        {
            // The bytes are counted around the frames alone: the first read of the CPU clock binds its native
            // call, which allocates once.
            var cpu = ThreadCpu.Seconds();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < framesPerRound; i++)
            {
                host.RunFrame();
            }

            hostTimes[round] = Stopwatch.GetElapsedTime(start).TotalSeconds / framesPerRound;
            hostBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            hostCpu[round] = (ThreadCpu.Seconds() - cpu) / framesPerRound;

            cpu = ThreadCpu.Seconds();
            start = Stopwatch.GetTimestamp();
            for (var i = 0; i < framesPerRound; i++)
            {
                raw.Frame();
            }

            rawTimes[round] = Stopwatch.GetElapsedTime(start).TotalSeconds / framesPerRound;
            rawCpu[round] = (ThreadCpu.Seconds() - cpu) / framesPerRound;
        }

        var hostFrame = Median(hostTimes);
        var rawFrame = Median(rawTimes);
        var hostOwn = Median(hostCpu) - Median(rawCpu);
        var frames = rounds * framesPerRound;
        return new BenchResult(
            name,
            1 / hostFrame,
            hostBytes / (double)frames,
            hostFrame / rawFrame,
            $"host {hostFrame * 1e3:0.000} ms/frame, raw {rawFrame * 1e3:0.000} ms/frame; main-thread CPU host {Median(hostCpu) * 1e3:0.000} ms/frame, " +
            $"raw {Median(rawCpu) * 1e3:0.000} ms/frame, the host's own {hostOwn * 1e6:0} us/frame; {hostBytes} B over {frames} frames, " +
            $"{host.Ui.DrawList.Count} commands, {host.Texts.Rasterizations} text rasterisations; targets: ratio <= 1.25, 0 B/frame");
    }

    private static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        return copy[copy.Length / 2];
    }

    /// <summary>
    /// The same pixels straight through Raylib: the draw list's rectangles (pre-flipped) and the host's own
    /// text textures, in the draw list's order, which decides what covers what.
    /// </summary>
    internal sealed class RawLoop
    {
        private readonly Op[] ops;
        private readonly RColor clear = new((byte)0, (byte)0, (byte)0, (byte)255);

        private RawLoop(Op[] ops) => this.ops = ops;

        public static RawLoop From(DrawList list, WindowHost host, int height)
        {
            var ops = new List<Op>();
            foreach (var command in list.Commands)
            {
                if (command.Kind != DrawKind.Text)
                {
                    var (r, g, b, a) = command.Color.ToBytes();
                    var rect = new Rectangle(command.Rect.X, height - command.Rect.YMax, command.Rect.Width, command.Rect.Height);
                    ops.Add(new Op(rect, new RColor(r, g, b, a), default, 0, 0));
                }
                else
                {
                    var request = TextRequest.For(command, command.Rect.Width);
                    host.Texts.TryGet(command.Handle, command.Version, request, host.Runtime.Time.FrameCount, out var sprite);
                    var (x, y) = TextRenderer.Place(sprite.Metrics, command.Alignment, command.Rect.X, height - command.Rect.YMax, command.Rect.Width, command.Rect.Height);
                    var texture = new Texture2D { Id = sprite.Texture.Id, Width = sprite.Texture.Width, Height = sprite.Texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    ops.Add(new Op(default, new RColor((byte)255, (byte)255, (byte)255, (byte)255), texture, x, y));
                }
            }

            return new RawLoop(ops.ToArray());
        }

        /// <summary>One frame; <paramref name="under"/> draws beneath the UI, after the clear.</summary>
        public void Frame(Action? under = null)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            under?.Invoke();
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

            Raylib.EndDrawing();
        }

        private readonly record struct Op(Rectangle Rect, RColor Colour, Texture2D Texture, int X, int Y);
    }
}
