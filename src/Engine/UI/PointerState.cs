namespace Janken.Engine.UI;

/// <summary>What the input module remembers about one pointer between frames.</summary>
internal sealed class PointerState
{
    public PointerState(int id) => Data.PointerId = id;

    public PointerEventData Data { get; } = new();

    /// <summary>The hovered object and its parents, nearest first: the objects that got pointer-enter.</summary>
    public List<SceneObject> Entered { get; private set; } = new(8);

    /// <summary>Scratch for the next hover chain; swapped with <see cref="Entered"/>.</summary>
    public List<SceneObject> NextEntered { get; private set; } = new(8);

    public bool IsDown { get; set; }

    /// <summary>The object that got the pointer-down, which gets the pointer-up.</summary>
    public SceneObject? DownTarget { get; set; }

    /// <summary>The object that would get the click, chosen at the pointer-down.</summary>
    public SceneObject? ClickTarget { get; set; }

    /// <summary>Marks touches still reported this frame.</summary>
    public bool Seen { get; set; }

    public void SwapEntered() => (Entered, NextEntered) = (NextEntered, Entered);

    public void Reset(int id)
    {
        Data.PointerId = id;
        Data.Hovered = null;
        Data.Pressed = null;
        Data.Delta = default;
        Entered.Clear();
        NextEntered.Clear();
        IsDown = false;
        DownTarget = null;
        ClickTarget = null;
        Seen = false;
    }
}
