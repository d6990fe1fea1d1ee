using Janken.Engine.Rendering;

namespace Janken.Engine.UI;

/// <summary>
/// Turns the canvases of a runtime into draw commands. Each image becomes a rectangle (no sprite) or a
/// sprite command, coloured image colour × the state tint of the button driving it × canvas-group alpha;
/// each label with text becomes a text command in its colour (alpha × group alpha, × the button's
/// <see cref="Button.DisabledLabelAlpha"/> when the nearest button above it is disabled) with its visible count
/// and the stroke of an enabled <see cref="TextOutline"/> on its object (width × canvas scale).
/// Commands name their element by <see cref="Graphic.Handle"/>, carry its <see cref="Graphic.Version"/> and copy what it shows.
/// Reuses its buffers: no allocation per frame once warmed up. Most hosts use <see cref="UiLayer"/>.
/// </summary>
public sealed class UiRenderer
{
    private readonly UiFrame frame = new();

    /// <summary>
    /// Lays out every enabled canvas (updating each <see cref="RectLayout.LastRect"/>) and appends its
    /// commands to <paramref name="list"/>, back to front; the list is not cleared first.
    /// Call from the draw phase (<see cref="Runtime.Drawing"/>) or between frames.
    /// </summary>
    public void Build(Runtime runtime, DrawList list)
    {
        frame.Collect(runtime);
        for (var i = 0; i < frame.Count; i++)
        {
            ref readonly var e = ref frame[i];
            switch (e.Graphic)
            {
                case Image image:
                    {
                        var tint = image.ButtonTint();
                        var color = image.Color * tint;
                        color = color.WithAlpha(color.A * e.Alpha);
                        var shape = image.Sprite is null && image.Texture is null ? ShapeOf(image, tint, e) : default;
                        list.Add(DrawCommand.ForImage(image, e.Rect, color, e.ScaleFactor, e.ContentScaleX, e.ContentScaleY, shape));
                        break;
                    }

                case SdfLabel sdf when sdf.Length > 0:
                    list.Add(DrawCommand.ForSdfText(sdf, e.Rect, sdf.Color.WithAlpha(sdf.Color.A * e.Alpha), e.ScaleFactor, e.ContentScaleX, e.ContentScaleY));
                    break;

                case Label label when label.Text.Length > 0:
                    {
                        var alpha = label.Color.A * e.Alpha;
                        if (e.Button is { } button && button.State == ButtonState.Disabled)
                        {
                            alpha *= Math.Clamp(button.DisabledLabelAlpha, 0f, 1f);
                        }

                        var color = label.Color.WithAlpha(alpha);
                        var outline = label.Object.GetComponent<TextOutline>();
                        var outlineWidth = 0f;
                        var outlineColor = default(Color);
                        if (outline is not null && outline.IsActiveAndEnabled && outline.Width > 0 && outline.Strokes(label.Color))
                        {
                            outlineWidth = outline.Width * e.ScaleFactor;
                            outlineColor = outline.Color;
                        }

                        list.Add(DrawCommand.ForText(label, e.Rect, color, e.ScaleFactor, e.ContentScaleX, e.ContentScaleY, outlineColor, outlineWidth));
                        break;
                    }
            }
        }
    }

    // Sizes go to pixels; the second colours take the same tint and fade as the fill.
    private static ShapeStyle ShapeOf(Image image, Color tint, in UiFrame.Entry e)
    {
        if (image.Shape == ImageShape.Rectangle && image.CornerRadius <= 0f && image.GradientColor is null && image.BorderWidth <= 0f)
        {
            return default;
        }

        var scale = e.ScaleFactor * MathF.Min(MathF.Abs(e.ContentScaleX), MathF.Abs(e.ContentScaleY));
        Color? gradient = image.GradientColor is { } g ? Faded(g * tint, e.Alpha) : null;
        var border = Faded(image.BorderColor * tint, e.Alpha);
        return new ShapeStyle(image.Shape, MathF.Max(0f, image.CornerRadius * scale), gradient, MathF.Max(0f, image.BorderWidth * scale), border);
    }

    private static Color Faded(Color color, float alpha) => color.WithAlpha(color.A * alpha);
}
