using System.Numerics;
using Janken.Engine.Rendering;

namespace Janken.Engine.UI;

/// <summary>
/// One layout pass over every canvas: the visible graphics in drawing order (canvases by ascending
/// sort order, ties in hierarchy order; inside a canvas, hierarchy order, parents before children),
/// each with its screen rectangle and what the canvas groups above it say. The renderer draws the list
/// front to back as given; the event system hits it from the end. Reuses its buffers: no allocation
/// once they have grown. A canvas below another canvas is its own canvas and is not walked by the outer one.
/// </summary>
internal sealed class UiFrame
{
    private readonly List<Canvas> canvases = new();
    private Entry[] entries = new Entry[64];

    internal struct Entry
    {
        public Graphic Graphic;
        public ScreenRect Rect;
        public float Alpha;
        public float ScaleFactor;
        public float ContentScaleX;
        public float ContentScaleY;
        public bool Raycastable;

        /// <summary>The nearest enabled button on the graphic's object or above it, inside its canvas.</summary>
        public Button? Button;
    }

    public int Count { get; private set; }

    public ref readonly Entry this[int index] => ref entries[index];

    /// <summary>Finds the canvases of the loaded scenes, lays them out and lists their graphics.</summary>
    public void Collect(Runtime runtime)
    {
        Count = 0;
        runtime.Canvases.CopyInHierarchyOrder(runtime, canvases);
        SortCanvases();

        var input = runtime.Input;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var screen = UiLayout.CanvasRectFor(canvas, input.ScreenWidth, input.ScreenHeight);
            var scale = UiLayout.ScaleFactorFor(canvas, input.ScreenWidth, input.ScreenHeight);
            canvas.ScaleFactor = scale;
            var raycaster = canvas.Object.GetComponent<PointerRaycaster>();
            var state = new WalkState
            {
                Canvas = canvas.Object,
                Screen = screen,
                Scale = scale,
                HasRaycaster = raycaster is not null && raycaster.IsActiveAndEnabled,
                Alpha = 1f,
                BlocksRaycasts = true,
            };

            // Groups above the canvas still count.
            for (var o = canvas.Object.Parent; o is not null; o = o.Parent)
            {
                ApplyGroup(o, ref state.Alpha, ref state.BlocksRaycasts);
            }

            Walk(canvas.Object, screen, Placement.Identity, state);
        }
    }

    /// <summary>The topmost graphic at <paramref name="position"/> (pixels, y up) that pointer events can hit.</summary>
    public Graphic? Raycast(Vector2 position)
    {
        for (var i = Count - 1; i >= 0; i--)
        {
            ref readonly var e = ref entries[i];
            if (e.Raycastable && e.Rect.Width > 0 && e.Rect.Height > 0 && e.Rect.Contains(position.X, position.Y))
            {
                return e.Graphic;
            }
        }

        return null;
    }

    private struct WalkState
    {
        public SceneObject Canvas;
        public ScreenRect Screen;
        public float Scale;
        public bool HasRaycaster;
        public float Alpha;
        public bool BlocksRaycasts;
        public Button? Button;
    }

    // Stable insertion sort: few canvases, and equal sort orders keep hierarchy order.
    private void SortCanvases()
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            var j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > item.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = item;
        }
    }

    private static void ApplyGroup(SceneObject obj, ref float alpha, ref bool blocksRaycasts)
    {
        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            blocksRaycasts &= group.BlocksRaycasts;
        }
    }

    private void Walk(SceneObject obj, in ScreenRect parentLocal, in Placement parentPlacement, WalkState state)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        ScreenRect local;
        Placement placement;
        if (obj == state.Canvas)
        {
            local = state.Screen;
            placement = Placement.Identity;
        }
        else
        {
            var nested = obj.GetComponent<Canvas>();
            if (nested is not null && nested.IsActiveAndEnabled)
            {
                return;
            }

            local = UiLayout.Place(obj, parentLocal, parentPlacement, state.Scale, out placement);
        }

        var rect = placement.Apply(local);
        var layout = obj.GetComponent<RectLayout>();
        if (layout is not null)
        {
            layout.LastRect = rect;
            layout.LayoutSize = state.Scale > 0 ? new Vector2(local.Width, local.Height) / state.Scale : Vector2.Zero;
        }

        ApplyGroup(obj, ref state.Alpha, ref state.BlocksRaycasts);
        var button = obj.GetComponent<Button>();
        if (button is not null && button.IsActiveAndEnabled)
        {
            state.Button = button;
        }

        // A graphic scaled to nothing on an axis shows nothing and cannot be hit.
        if (placement.ScaleX != 0 && placement.ScaleY != 0)
        {
            var components = obj.components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled)
                {
                    Add(new Entry
                    {
                        Graphic = graphic,
                        Rect = rect,
                        Alpha = state.Alpha,
                        ScaleFactor = state.Scale,
                        ContentScaleX = placement.ScaleX,
                        ContentScaleY = placement.ScaleY,
                        Raycastable = state.HasRaycaster && state.BlocksRaycasts && graphic.RaycastTarget,
                        Button = state.Button,
                    });
                }
            }
        }

        var children = obj.children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], local, placement, state);
        }
    }

    private void Add(in Entry entry)
    {
        if (Count == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
        }

        entries[Count++] = entry;
    }
}
