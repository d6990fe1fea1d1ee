using System.Numerics;

namespace Janken.Engine.Scripting;

public enum ScriptActionKind
{
    /// <summary>Pointer down on a named UI element, up on the next frame.</summary>
    Click,

    /// <summary>Mouse moved over a named UI element.</summary>
    Hover,

    /// <summary>A key pressed for one frame, or held for <see cref="ScriptAction.Duration"/> seconds.</summary>
    Key,

    /// <summary>A tap of touch 0 at <see cref="ScriptAction.From"/>.</summary>
    Touch,

    /// <summary>Touch 0 from <see cref="ScriptAction.From"/> to <see cref="ScriptAction.To"/> over <see cref="ScriptAction.Duration"/>.</summary>
    TouchDrag,

    /// <summary>Touch <see cref="ScriptAction.TouchId"/> goes down at <see cref="ScriptAction.From"/> and stays down.</summary>
    TouchDown,

    /// <summary>A touch that is down moves to <see cref="ScriptAction.To"/> over <see cref="ScriptAction.Duration"/>.</summary>
    TouchMove,

    /// <summary>A touch that is down lifts where it is.</summary>
    TouchUp,

    /// <summary>Mouse wheel by <see cref="ScriptAction.Amount"/>.</summary>
    Wheel,

    /// <summary>A screenshot to <see cref="ScriptAction.Target"/>, taken by the host.</summary>
    Screenshot,

    /// <summary>A debug action: component type <see cref="ScriptAction.Target"/>, action <see cref="ScriptAction.Argument"/>.</summary>
    Action,

    /// <summary>Asks the runtime to quit.</summary>
    Quit,

    /// <summary>Key <see cref="ScriptAction.Key"/> goes down or up (<see cref="ScriptAction.Down"/>) and stays so: a recording's keys.</summary>
    KeyState,

    /// <summary>Mouse button <see cref="ScriptAction.Button"/> goes down or up and stays so.</summary>
    Button,

    /// <summary>The mouse moves to <see cref="ScriptAction.From"/> (buttons and whether it is in the window stay as they are).</summary>
    MouseMove,

    /// <summary>The pointer enters (<see cref="ScriptAction.Down"/>) or leaves the window.</summary>
    MousePresence,

    /// <summary>Touch <see cref="ScriptAction.Finger"/> goes down, moves or lifts (<see cref="ScriptAction.Phase"/>) at <see cref="ScriptAction.From"/>.</summary>
    Finger,

    /// <summary>The window loses focus (everything held lets go) or gets it back (<see cref="ScriptAction.Down"/>).</summary>
    Focus,

    /// <summary>Nothing happens; the script lasts until here (where a recording stopped).</summary>
    End,
}

/// <summary>
/// One line of an input script: when (unscaled seconds since the script started), what, and where it
/// came from (for messages).
/// </summary>
public readonly record struct ScriptAction(double Time, ScriptActionKind Kind, int Line, string Text)
{
    /// <summary>Object name (click, hover), file path (screenshot) or component type name (action).</summary>
    public string Target { get; init; } = string.Empty;

    /// <summary>The debug action's name.</summary>
    public string Argument { get; init; } = string.Empty;

    public Key Key { get; init; }

    /// <summary>Key hold (0: one frame) or drag length, in seconds.</summary>
    public float Duration { get; init; }

    /// <summary>Touch position, or where a drag starts (pixels, y up).</summary>
    public Vector2 From { get; init; }

    /// <summary>Where a drag ends (pixels, y up).</summary>
    public Vector2 To { get; init; }

    /// <summary>The finger of touch-down, touch-move and touch-up.</summary>
    public int TouchId { get; init; }

    /// <summary>Wheel movement.</summary>
    public float Amount { get; init; }

    /// <summary>Down or up (key and button states), in or out (the pointer), back or lost (focus).</summary>
    public bool Down { get; init; }

    public MouseButton Button { get; init; }

    /// <summary>A finger's touch id.</summary>
    public int Finger { get; init; }

    /// <summary>What a finger does: <see cref="TouchPhase.Began"/>, <see cref="TouchPhase.Moved"/> or <see cref="TouchPhase.Ended"/>.</summary>
    public TouchPhase Phase { get; init; }
}
