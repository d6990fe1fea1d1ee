/*
 * Steps a headless UI screen under scripted mouse and touch input, then runs a hand-written array
 * version of similar work for comparison. Run builds the canvas through Element, hooks the input
 * into the host's BeforeFrame, warms up, and measures time and allocated bytes over the same
 * frames. It then warms and times BareUi with the same two pointer positions. One stopwatch serves
 * both measurements, so the first result has to be read before the second begins.
 */
using System.Diagnostics;
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Hosting;
using Janken.Engine.UI;

namespace Janken.Bench;

/// <summary>
/// A game-sized screen (texts, four buttons with hover triggers) with the mouse and a touch moving,
/// pressing and clicking every few frames: layout, hit testing, events and the draw list each frame.
/// Target: 0 bytes allocated per frame once warmed up. The baseline is the same layout, hit tests and
/// command list written as a bare loop over flat arrays (no objects, no events).
/// </summary>
public static class UiFrameBench
{
    public static BenchResult Run(int frames = 20_000)
    {
        using var runtime = new Runtime();
        var host = new HeadlessHost(runtime, 1f / 60f);
        var canvas = new SceneObject("Canvas", runtime);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<PointerRaycaster>();
        var system = new SceneObject("EventSystem", runtime);
        system.AddComponent<UiEventSystem>();
        system.AddComponent<PointerInputModule>();

        var panel = Element("MainPanel", canvas, Vector2.Zero, Vector2.One);
        for (var i = 0; i < 5; i++)
        {
            var label = Element($"Text{i}", panel, new(0.1f, 0.4f + (0.1f * i)), new(0.9f, 0.45f + (0.1f * i))).AddComponent<Label>();
            label.Text = $"line {i}";
        }

        // The listeners stay attached for the whole run, so the printed total includes clicks made
        // during the warm-up frames.
        var clicks = 0;
        for (var i = 0; i < 4; i++)
        {
            var button = Element($"Button{i}", panel, new(0.1f + (0.2f * i), 0.25f), new(0.25f + (0.2f * i), 0.35f));
            button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            button.AddComponent<Image>();
            button.AddComponent<PointerEventTrigger>().Add(PointerEventType.PointerEnter, _ => { });
            Element("Text", button, Vector2.Zero, Vector2.One).AddComponent<Label>().Text = "button";
        }

        // The mouse and touch target is taken from the laid-out rectangle of Button1 rather than
        // typed in, so moving the buttons keeps the pointer on it. The name must match one given
        // in the loop above.
        UiLayout.TryGetScreenRect(panel.FindChild("Button1")!, out var rect);
        var over = rect.Center;
        var away = new Vector2(5, 5);
        // The three cycles have different lengths on purpose of coverage: the mouse spends 10 of
        // 20 frames on the button, its left button is down for 3 of 7, and the touch is down for 2
        // of 5. Together they repeat only every 140 frames, so presses also begin on the button
        // and end away from it, and the other way round.
        host.BeforeFrame += r =>
        {
            var f = r.Time.FrameCount;
            r.Input.SetMousePosition(f % 20 < 10 ? over : away);
            r.Input.SetMouseButton(MouseButton.Left, f % 7 < 3);
            r.Input.SetTouch(0, over, f % 5 < 2);
        };

        // 300 warm-up frames cover the 140-frame input pattern twice, so each combination has
        // occurred before allocations are counted.
        host.Step(300);
        // The counter covers the calling thread only; allocations made on other threads would not
        // show up in the result.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // Must be computed before the Restart below, which clears the same stopwatch.
        var perFrame = watch.Elapsed.TotalSeconds / frames;
        // Nine panel children (five texts, four buttons), the panel itself and the four button
        // captions: 14 rectangles. Changing the screen above means adjusting the constant 4 if the
        // number of captions changes.
        var bare = new BareUi(panel.Children.Count + 1 + 4);
        for (var i = 0; i < 300; i++)
        {
            bare.Step(i, over, away);
        }

        watch.Restart();
        for (var i = 0; i < frames; i++)
        {
            bare.Step(i, over, away);
        }

        watch.Stop();
        var barePerFrame = watch.Elapsed.TotalSeconds / frames;
        var bytesPerFrame = bytes / (double)frames;
        return new BenchResult(
            "ui: standard-sized screen, mouse and touch pressing every few frames",
            1 / perFrame,
            bytesPerFrame,
            perFrame / barePerFrame,
            $"{perFrame * 1e6:0.0} us/frame for layout, hits, events and draw list, {bytesPerFrame:0.##} B/frame; {host.Ui.DrawList.Count} commands, {clicks} clicks; bare loop {barePerFrame * 1e6:0.00} us/frame");
    }

    /// <summary>
    /// The anchors are fractions of the parent's rectangle, so (0,0) to (1,1) covers it completely.
    /// </summary>
    private static SceneObject Element(string name, SceneObject parent, Vector2 min, Vector2 max)
    {
        var obj = new SceneObject(name, parent.Runtime);
        obj.SetParent(parent, keepWorldPlacement: true);
        obj.AddComponent<RectLayout>().Fill(min, max);
        return obj;
    }

    /// <summary>Flat arrays of anchors laid out under their parent, hit twice (mouse, touch) and listed twice (layout pass per use).</summary>
    private sealed class BareUi
    {
        private readonly int[] parent;
        private readonly Vector2[] min;
        private readonly Vector2[] max;
        private readonly Vector4[] rects;
        private readonly Vector4[] commands;

        public BareUi(int count)
        {
            parent = new int[count];
            min = new Vector2[count];
            max = new Vector2[count];
            rects = new Vector4[count];
            commands = new Vector4[count];
            for (var i = 0; i < count; i++)
            {
                // Element 0 is the root and all others hang directly under it. A parent always has
                // a lower index than its children, which lets Step lay everything out in one
                // forward sweep.
                parent[i] = i == 0 ? -1 : 0;
                min[i] = new Vector2(0.1f, 0.05f * i);
                max[i] = new Vector2(0.9f, (0.05f * i) + 0.04f);
            }
        }

        public int Hits { get; private set; }

        public void Step(int frame, Vector2 over, Vector2 away)
        {
            for (var pass = 0; pass < 2; pass++)
            {
                for (var i = 0; i < parent.Length; i++)
                {
                    // Rectangles hold the minimum corner in X and Y and the maximum corner in Z
                    // and W. The root is laid out in 1280×720: with anchors (0.1, 0) and (0.9,
                    // 0.04) it becomes (128, 0, 1152, 28.8), and its children are then fractions
                    // of that.
                    var p = parent[i] < 0 ? new Vector4(0, 0, 1280, 720) : rects[parent[i]];
                    var size = new Vector2(p.Z - p.X, p.W - p.Y);
                    var a = new Vector2(p.X, p.Y) + (min[i] * size);
                    var b = new Vector2(p.X, p.Y) + (max[i] * size);
                    rects[i] = new Vector4(a, b.X, b.Y);
                }
            }

            var at = frame % 20 < 10 ? over : away;
            for (var pointer = 0; pointer < 2; pointer++)
            {
                // Searches from the last element to the first and stops at the first match, so a
                // later element wins over an earlier one it overlaps and each pointer adds at most
                // one hit.
                for (var i = rects.Length - 1; i >= 0; i--)
                {
                    var r = rects[i];
                    if (at.X >= r.X && at.X <= r.Z && at.Y >= r.Y && at.Y <= r.W)
                    {
                        Hits++;
                        break;
                    }
                }
            }

            Array.Copy(rects, commands, rects.Length);
        }
    }
}
