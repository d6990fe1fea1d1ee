using System.Numerics;
using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Story.UI;

/// <summary>Makes the story UI's elements: child objects with a rectangle and one UI component each.</summary>
internal static class StoryUiFactory
{
    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, parent.Runtime);
        child.SetParent(parent, false);
        return child;
    }

    /// <summary>
    /// A screen-space canvas scaled against the 1280×720 reference, with pointer hits. It matches the
    /// window's shorter side: at any window shape the story's UI keeps its proportions, edges stay on edges.
    /// </summary>
    public static Canvas CreateCanvas(SceneObject parent, string name, int sortOrder)
    {
        var obj = Child(parent, name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        obj.AddComponent<CanvasScaler>().Mode = ScaleMode.MatchShorterSide;
        obj.AddComponent<PointerRaycaster>();
        return canvas;
    }

    public static RectLayout Place(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rect = obj.GetComponent<RectLayout>() ?? obj.AddComponent<RectLayout>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return rect;
    }

    public static RectLayout Fill(SceneObject obj, float inset = 0f)
        => Place(obj, Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset));

    /// <summary>An empty rectangle that groups elements.</summary>
    public static SceneObject Group(SceneObject parent, string name)
    {
        var obj = Child(parent, name);
        Fill(obj);
        return obj;
    }

    public static Image CreateImage(SceneObject parent, string name, Color color, bool raycastTarget)
    {
        var obj = Child(parent, name);
        Fill(obj);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Label CreateLabel(SceneObject parent, string name, string text, int fontSize, Color color, TextAlignment alignment)
    {
        var obj = Child(parent, name);
        Fill(obj);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.Font = Font.Default;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button: a coloured image that takes the clicks, its caption centred on a child label.</summary>
    public static Button CreateButton(SceneObject parent, string name, string caption, int fontSize, Color color, Action onClick)
    {
        var obj = Child(parent, name);
        Fill(obj);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = StoryUiStyle.ButtonRadius;
        image.BorderWidth = StoryUiStyle.BorderWidth;
        image.BorderColor = StoryUiStyle.ButtonBorder;
        var button = obj.AddComponent<Button>();
        button.TargetImage = image;
        button.Colors = StoryUiStyle.ButtonTints;
        button.ClickSound = StoryUiStyle.ClickSound;
        button.HoverSound = StoryUiStyle.HoverSound;
        button.OnClick.AddSceneListener(onClick);
        CreateLabel(obj, "Text", caption, fontSize, StoryUiStyle.Text, TextAlignment.MiddleCenter);
        return button;
    }

    /// <summary>The caption label of a button made by <see cref="CreateButton"/>.</summary>
    public static Label CaptionOf(Button button) => button.Object.FindChild("Text")!.GetComponent<Label>()!;
}
