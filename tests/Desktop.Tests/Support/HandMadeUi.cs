using Janken.Engine;
using Janken.Engine.Rendering;
using Janken.Engine.UI;

namespace Janken.Desktop.Tests.Support;

/// <summary>A draw list rebuilt in every draw phase from a fixed set of commands, standing in for a canvas.</summary>
public sealed class HandMadeUi
{
    private readonly List<Func<DrawCommand>> items = new();

    public HandMadeUi(Runtime runtime) => runtime.Drawing += _ =>
    {
        List.Clear();
        foreach (var item in items)
        {
            List.Add(item());
        }
    };

    public DrawList List { get; } = new();

    public HandMadeUi Rectangle(ScreenRect rect, Color color) => Add(() => new DrawCommand(DrawKind.Rectangle, rect, color, null, 0));

    public HandMadeUi Rectangle(ScreenRect rect, Func<Color> color) => Add(() => new DrawCommand(DrawKind.Rectangle, rect, color(), null, 0));

    public HandMadeUi Text(ScreenRect rect, Label label, float scale = 1f, float contentScaleX = 1f, float contentScaleY = 1f)
        => Add(() => new DrawCommand(DrawKind.Text, rect, label.Color, label, label.Version, scale, contentScaleX, contentScaleY));

    public HandMadeUi Sprite(ScreenRect rect, Image image, float contentScaleX = 1f, float contentScaleY = 1f)
        => Add(() => new DrawCommand(DrawKind.Sprite, rect, image.Color, image, image.Version, 1f, contentScaleX, contentScaleY));

    private HandMadeUi Add(Func<DrawCommand> item)
    {
        items.Add(item);
        return this;
    }
}
