/*
 * Builds the small world that the UI tests run in: a runtime sized to a chosen window, a scaled
 * canvas and, unless turned off, an event system. Tests hang elements under the canvas with the
 * builder methods, then advance the world by stepping the host. The pointer helpers feed input and
 * run exactly one frame per call, so a press and its release take two calls.
 */
using System.Numerics;
using Janken.Engine.Hosting;
using Janken.Engine.UI;

namespace Janken.Engine.Tests.UI;

/// <summary>A runtime with a headless host, a canvas (scaler and raycaster) and an event system.</summary>
internal sealed class UiFixture : HeadlessWorld
{
    public UiFixture(int width = 1280, int height = 720, bool eventSystem = true)
    {
        // The window size is set in the constructor because tests ask for screen rectangles before
        // running a frame.
        Runtime.Input.SetScreenSize(width, height);
        Canvas = MakeCanvas("Canvas");
        if (eventSystem)
        {
            EventSystem = MakeEventSystem("EventSystem");
        }
    }

    public SceneObject Canvas { get; }
    /// <summary>
    /// Null when the constructor got eventSystem: false; a system made later through
    /// MakeEventSystem is returned but not stored here.
    /// </summary>
    public UiEventSystem? EventSystem { get; }

    public SceneObject MakeCanvas(string name, int sortOrder = 0, bool raycaster = true)
    {
        var obj = new SceneObject(name, Runtime);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        obj.AddComponent<CanvasScaler>();
        if (raycaster)
        {
            obj.AddComponent<PointerRaycaster>();
        }

        return obj;
    }

    public UiEventSystem MakeEventSystem(string name)
    {
        var obj = new SceneObject(name, Runtime);
        var system = obj.AddComponent<UiEventSystem>();
        obj.AddComponent<PointerInputModule>();
        return system;
    }

    /// <summary>An element under <paramref name="parent"/> filling the given anchor rectangle, with zero offsets.</summary>
    public SceneObject Element(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var obj = new SceneObject(name, Runtime);
        obj.SetParent(parent, keepWorldPlacement: true);
        obj.AddComponent<RectLayout>().Fill(anchorMin, anchorMax);
        return obj;
    }

    public Image Panel(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax)
        => Element(name, parent, anchorMin, anchorMax).AddComponent<Image>();

    /// <summary>A button as game screens build it: button, light-grey image, and a "Text" label covering it.</summary>
    public Button Button(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, string text = "OK")
    {
        var obj = Element(name, parent, anchorMin, anchorMax);
        var button = obj.AddComponent<Button>();
        obj.AddComponent<Image>().Color = new Color(0.8f, 0.8f, 0.8f, 1f);
        // Anchors from zero to one with no offsets give the label the same rectangle as its
        // button.
        var label = Element("Text", obj, Vector2.Zero, Vector2.One).AddComponent<Label>();
        label.Text = text;
        label.FontSize = 18;
        label.Color = Color.Black;
        label.Alignment = TextAlignment.MiddleCenter;
        return button;
    }

    public Vector2 CentreOf(SceneObject obj)
    {
        // Computes the layout on demand, so no frame is needed first; an object outside a canvas
        // fails the test here.
        Assert.True(UiLayout.TryGetScreenRect(obj, out var rect));
        return rect.Center;
    }

    /// <summary>Moves the mouse (and sets the left button) and runs one frame.</summary>
    public void Mouse(Vector2 position, bool down)
    {
        // Feeding from BeforeFrame puts the new state in place for the very frame that Step runs.
        Host.BeforeFrame += Feed;
        Host.Step();
        // Both uses of Feed share one closure, so this removes the handler added above and later
        // frames aren't fed again.
        Host.BeforeFrame -= Feed;

        void Feed(Runtime r)
        {
            r.Input.SetMousePosition(position);
            r.Input.SetMouseButton(MouseButton.Left, down);
        }
    }

    public void Touch(int id, Vector2 position, bool down)
    {
        Host.BeforeFrame += Feed;
        Host.Step();
        Host.BeforeFrame -= Feed;

        void Feed(Runtime r) => r.Input.SetTouch(id, position, down);
    }

}
