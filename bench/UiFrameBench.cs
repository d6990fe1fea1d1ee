using System.Diagnostics;
using System.Numerics;
using Janken.Engine;
using Janken.Engine.Hosting;
using Janken.Engine.UI;

namespace Janken.Bench;

/// <summary>
/// A game-sized screen (texts, four buttons with hover triggers) with the mouse and a touch moving,
/// pressing and clicking every few frames: layout, hit testing, events and the draw list each frame.
/// Target: 0 bytes allocated per frame once warmed up.
/// </summary>
public static class UiFrameBench
{
    public static void Run()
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

        var clicks = 0;
        for (var i = 0; i < 4; i++)
        {
            var button = Element($"Button{i}", panel, new(0.1f + (0.2f * i), 0.25f), new(0.25f + (0.2f * i), 0.35f));
            button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            button.AddComponent<Image>();
            button.AddComponent<PointerEventTrigger>().Add(PointerEventType.PointerEnter, _ => { });
            Element("Text", button, Vector2.Zero, Vector2.One).AddComponent<Label>().Text = "button";
        }

        UiLayout.TryGetScreenRect(panel.FindChild("Button1")!, out var rect);
        var over = rect.Center;
        var away = new Vector2(5, 5);
        host.BeforeFrame += r =>
        {
            var f = r.Time.FrameCount;
            r.Input.SetMousePosition(f % 20 < 10 ? over : away);
            r.Input.SetMouseButton(MouseButton.Left, f % 7 < 3);
            r.Input.SetTouch(0, over, f % 5 < 2);
        };

        host.Step(300);
        const int frames = 20_000;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Console.WriteLine($"ui frame: {watch.Elapsed.TotalMicroseconds / frames:0.0} µs/frame, {(double)bytes / frames:0.##} bytes/frame allocated, {host.Ui.DrawList.Count} commands, {clicks} clicks");
    }

    private static SceneObject Element(string name, SceneObject parent, Vector2 min, Vector2 max)
    {
        var obj = new SceneObject(name, parent.Runtime);
        obj.SetParent(parent, keepWorldPlacement: true);
        obj.AddComponent<RectLayout>().Fill(min, max);
        return obj;
    }
}
