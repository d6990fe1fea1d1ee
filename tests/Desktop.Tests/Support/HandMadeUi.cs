/*
 * Collects command factories through chainable calls and runs them, in the order added, each time
 * the runtime raises Drawing, appending the results to that frame's UI list.
 */
using Janken.Engine;
using Janken.Engine.Rendering;
using Janken.Engine.UI;

namespace Janken.Desktop.Tests.Support;

/// <summary>A fixed set of UI commands added to every frame snapshot, standing in for a canvas.</summary>
public sealed class HandMadeUi
{
    private readonly List<Func<DrawCommand>> items = new();

    public HandMadeUi(Runtime runtime) => runtime.Drawing += r =>
    {
        foreach (var item in items)
        {
            r.Frame.Ui.Add(item());
        }
    };

    public HandMadeUi Rectangle(ScreenRect rect, Color color) => Add(() => new DrawCommand(DrawKind.Rectangle, rect, color, ContentHandle.None, 0));

    /// <summary>
    /// The delegate runs at each drawing, so the colour can vary by frame, while the other overload
    /// keeps the one it was given.
    /// </summary>
    public HandMadeUi Rectangle(ScreenRect rect, Func<Color> color) => Add(() => new DrawCommand(DrawKind.Rectangle, rect, color(), ContentHandle.None, 0));

    /// <summary>
    /// The label's colour is read at drawing time, but the rectangle and scales stay as passed.
    /// </summary>
    public HandMadeUi Text(ScreenRect rect, Label label, float scale = 1f, float contentScaleX = 1f, float contentScaleY = 1f)
        => Add(() => DrawCommand.ForText(label, rect, label.Color, scale, contentScaleX, contentScaleY));

    public HandMadeUi Sprite(ScreenRect rect, Image image, float contentScaleX = 1f, float contentScaleY = 1f)
        => Add(() => DrawCommand.ForImage(image, rect, image.Color, 1f, contentScaleX, contentScaleY));

    private HandMadeUi Add(Func<DrawCommand> item)
    {
        items.Add(item);
        return this;
    }
}
