using System.Numerics;
using Janken.Engine.Debugging;
using Janken.Engine.Hosting;
using Janken.Engine.UI;

namespace Janken.Engine.Scripting;

/// <summary>
/// Plays an input script into a runtime's <see cref="InputState"/>, one frame at a time. Call
/// <see cref="Feed"/> once before every frame, after the host has rolled input over and read its own
/// devices; a host loop does so for every script attached to it (<see cref="HostLoop.Attach"/>). An action runs in the first frame
/// that starts at or after its time (unscaled seconds since the first <see cref="Feed"/>).
/// </summary>
/// <remarks>
/// Actions that share a device wait for it, in script order: a click holds the mouse for two frames
/// (down, then up), a tap or drag holds touch 0 until its release frame, a key waits until an earlier
/// press of the same key has been released. Run-time problems (a name that finds no active object)
/// are logged as warnings and the script goes on.
/// </remarks>
public sealed class ScriptPlayer
{
    /// <summary>The touch id scripted touches use.</summary>
    public const int TouchId = 0;

    private const double Epsilon = 1e-6;

    private readonly List<HeldKey> heldKeys = new();
    private readonly List<Key> releasedKeys = new();
    private double? startTime;
    private int next;
    private bool mouseReleasePending;
    private bool touchReleasePending;
    private Vector2 touchPosition;
    private bool dragging;
    private double dragStart;
    private ScriptAction drag;
    private readonly Finger[] fingers = new Finger[InputScript.MaxTouchId + 1];

    public ScriptPlayer(InputScript script)
    {
        Script = script;
    }

    public InputScript Script { get; }

    /// <summary>True once every action has run and every press it made has been released.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Raised once, from <see cref="Feed"/>, when the script is finished.</summary>
    public event Action? Finished;

    /// <summary>
    /// A screenshot action ran: the host saves the next frame it shows to this path. With no handler
    /// (the headless host) the action only logs that it was skipped.
    /// </summary>
    public event Action<string>? ScreenshotRequested;

    /// <summary>A debug action line ran (a recorder writes it down: it changes the game like input does).</summary>
    public event Action<ScriptAction>? ActionRan;

    /// <summary>Plays the script before each frame of a host loop (<see cref="HostLoop.Attach"/>).</summary>
    public void Attach(HostLoop loop) => loop.Attach(this);

    public void Detach(HostLoop loop) => loop.Detach(this);

    /// <summary>Plays the script before each frame of a headless host's loop.</summary>
    public void Attach(HeadlessHost host) => host.Loop.Attach(this);

    public void Detach(HeadlessHost host) => host.Loop.Detach(this);

    /// <summary>Feeds this frame's scripted input. Call once per frame, before <see cref="Runtime.Step"/>.</summary>
    public void Feed(Runtime runtime)
    {
        startTime ??= runtime.Time.UnscaledTimePrecise;
        var now = runtime.Time.UnscaledTimePrecise - startTime.Value;
        var input = runtime.Input;

        var mouseBusy = mouseReleasePending;
        if (mouseReleasePending)
        {
            input.SetMouseButton(MouseButton.Left, false);
            mouseReleasePending = false;
        }

        var touchBusy = touchReleasePending || dragging;
        if (touchReleasePending)
        {
            input.SetTouch(TouchId, touchPosition, false);
            touchReleasePending = false;
        }
        else if (dragging)
        {
            ContinueDrag(input, now);
        }

        for (var f = 0; f < fingers.Length; f++)
        {
            ref var finger = ref fingers[f];
            finger.LiftedThisFrame = false;
            if (finger.Moving)
            {
                ContinueMove(input, f, ref finger, now);
            }
        }

        touchBusy |= fingers[TouchId].Down || fingers[TouchId].LiftedThisFrame;
        releasedKeys.Clear();
        for (var i = heldKeys.Count - 1; i >= 0; i--)
        {
            var held = heldKeys[i];
            if (held.OneFrame || now >= held.ReleaseAt - Epsilon)
            {
                input.SetKey(held.Key, false);
                releasedKeys.Add(held.Key);
                heldKeys.RemoveAt(i);
            }
        }

        var actions = Script.Actions;
        while (next < actions.Count && actions[next].Time <= now + Epsilon)
        {
            var action = actions[next];
            var busy = action.Kind switch
            {
                ScriptActionKind.Click or ScriptActionKind.Hover => mouseBusy,
                ScriptActionKind.Touch or ScriptActionKind.TouchDrag => touchBusy,
                ScriptActionKind.Key => IsKeyBusy(action.Key),
                ScriptActionKind.TouchDown => fingers[action.TouchId].Moving || fingers[action.TouchId].LiftedThisFrame
                    || (action.TouchId == TouchId && (touchReleasePending || dragging)),
                ScriptActionKind.TouchMove or ScriptActionKind.TouchUp => fingers[action.TouchId].Moving,
                _ => false,
            };
            if (busy)
            {
                break;
            }

            next++;
            Run(runtime, action, now);
            mouseBusy |= mouseReleasePending;
            touchBusy |= touchReleasePending || dragging || fingers[TouchId].Down || fingers[TouchId].LiftedThisFrame;
        }

        // A finger left down stays down; only moves still under way keep the script going.
        if (!IsFinished && next == actions.Count && !mouseReleasePending && !touchReleasePending && !dragging && heldKeys.Count == 0 && !AnyFingerMoving())
        {
            IsFinished = true;
            Finished?.Invoke();
        }
    }

    private void Run(Runtime runtime, ScriptAction action, double now)
    {
        runtime.Log.Info($"[InputScript] {Script.Source}:{action.Line}: {action.Text}");
        var input = runtime.Input;
        switch (action.Kind)
        {
            case ScriptActionKind.Click:
            case ScriptActionKind.Hover:
                if (TryFindCentre(runtime, action, out var centre))
                {
                    input.SetMousePresent(true);
                    input.SetMousePosition(centre);
                    if (action.Kind == ScriptActionKind.Click)
                    {
                        input.SetMouseButton(MouseButton.Left, true);
                        mouseReleasePending = true;
                    }
                }

                break;

            case ScriptActionKind.Key:
                input.SetKey(action.Key, true);
                heldKeys.Add(new HeldKey(action.Key, now + action.Duration, action.Duration <= 0));
                break;

            case ScriptActionKind.Touch:
                input.SetTouch(TouchId, action.From, true);
                touchPosition = action.From;
                touchReleasePending = true;
                break;

            case ScriptActionKind.TouchDrag:
                input.SetTouch(TouchId, action.From, true);
                touchPosition = action.From;
                drag = action;
                dragStart = now;
                dragging = true;
                break;

            case ScriptActionKind.TouchDown:
                {
                    ref var finger = ref fingers[action.TouchId];
                    if (finger.Down)
                    {
                        runtime.Log.Warning($"[InputScript] {Script.Source}:{action.Line}: finger {action.TouchId} is already down; touch-down skipped.");
                        break;
                    }

                    finger = new Finger { Down = true, Position = action.From };
                    input.SetTouch(action.TouchId, action.From, true);
                    break;
                }

            case ScriptActionKind.TouchMove:
                {
                    ref var finger = ref fingers[action.TouchId];
                    if (!finger.Down)
                    {
                        runtime.Log.Warning($"[InputScript] {Script.Source}:{action.Line}: finger {action.TouchId} is not down; touch-move skipped.");
                        break;
                    }

                    finger.Moving = true;
                    finger.From = finger.Position;
                    finger.To = action.To;
                    finger.Start = now;
                    finger.Duration = action.Duration;
                    break;
                }

            case ScriptActionKind.TouchUp:
                {
                    ref var finger = ref fingers[action.TouchId];
                    if (!finger.Down)
                    {
                        runtime.Log.Warning($"[InputScript] {Script.Source}:{action.Line}: finger {action.TouchId} is not down; touch-up skipped.");
                        break;
                    }

                    input.SetTouch(action.TouchId, finger.Position, false);
                    finger = new Finger { LiftedThisFrame = true };
                    break;
                }

            case ScriptActionKind.Wheel:
                input.AddWheel(action.Amount);
                break;

            case ScriptActionKind.Screenshot:
                if (ScreenshotRequested is null)
                {
                    runtime.Log.Info($"[InputScript] {Script.Source}:{action.Line}: this host cannot take screenshots; \"{action.Target}\" skipped.");
                }
                else
                {
                    ScreenshotRequested(action.Target);
                }

                break;

            case ScriptActionKind.Action:
                DebugActions.Invoke(runtime, action.Target, action.Argument);
                break;

            case ScriptActionKind.Quit:
                runtime.Quit();
                break;

            case ScriptActionKind.KeyState:
                input.SetKey(action.Key, action.Down);
                break;

            case ScriptActionKind.Button:
                input.SetMouseButton(action.Button, action.Down);
                break;

            case ScriptActionKind.MouseMove:
                input.SetMousePosition(action.From);
                break;

            case ScriptActionKind.MousePresence:
                input.SetMousePresent(action.Down);
                break;

            case ScriptActionKind.Finger:
                input.SetTouch(action.Finger, action.From, action.Phase != TouchPhase.Ended);
                break;

            case ScriptActionKind.Focus:
                if (!action.Down)
                {
                    input.ReleaseAll();
                }

                input.SetFocused(action.Down);
                break;

            case ScriptActionKind.End:
                break;
        }

        if (action.Kind == ScriptActionKind.Action)
        {
            ActionRan?.Invoke(action);
        }
    }

    private bool TryFindCentre(Runtime runtime, in ScriptAction action, out Vector2 centre)
    {
        centre = default;
        var obj = Find(runtime, action.Target);
        if (obj is null)
        {
            runtime.Log.Warning($"[InputScript] {Script.Source}:{action.Line}: no active object named \"{action.Target}\"; {action.Kind.ToString().ToLowerInvariant()} skipped.");
            return false;
        }

        if (!UiLayout.TryGetScreenRect(obj, out var rect))
        {
            runtime.Log.Warning($"[InputScript] {Script.Source}:{action.Line}: \"{action.Target}\" is not on a canvas; {action.Kind.ToString().ToLowerInvariant()} skipped.");
            return false;
        }

        centre = rect.Center;
        return true;
    }

    /// <summary>By name, or by a path "Canvas/MainPanel/RockButton" whose first part is found by name.</summary>
    private static SceneObject? Find(Runtime runtime, string name)
    {
        var slash = name.IndexOf('/');
        if (slash < 0)
        {
            return runtime.FindObject(name);
        }

        var found = runtime.FindObject(name[..slash])?.FindChild(name[(slash + 1)..]);
        return found is not null && found.ActiveInHierarchy ? found : null;
    }

    private void ContinueDrag(InputState input, double now)
    {
        var progress = drag.Duration <= 0 ? 1.0 : (now - dragStart) / drag.Duration;
        if (progress >= 1 - Epsilon)
        {
            touchPosition = drag.To;
            dragging = false;
            touchReleasePending = true;
        }
        else
        {
            touchPosition = Vector2.Lerp(drag.From, drag.To, (float)progress);
        }

        input.SetTouch(TouchId, touchPosition, true);
    }

    private static void ContinueMove(InputState input, int id, ref Finger finger, double now)
    {
        var progress = finger.Duration <= 0 ? 1.0 : (now - finger.Start) / finger.Duration;
        if (progress >= 1 - Epsilon)
        {
            finger.Position = finger.To;
            finger.Moving = false;
        }
        else
        {
            finger.Position = Vector2.Lerp(finger.From, finger.To, (float)progress);
        }

        input.SetTouch(id, finger.Position, true);
    }

    private bool AnyFingerMoving()
    {
        for (var f = 0; f < fingers.Length; f++)
        {
            if (fingers[f].Moving)
            {
                return true;
            }
        }

        return false;
    }

    private bool IsKeyBusy(Key key)
    {
        if (releasedKeys.Contains(key))
        {
            return true;
        }

        for (var i = 0; i < heldKeys.Count; i++)
        {
            if (heldKeys[i].Key == key)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A scripted finger of touch-down, touch-move and touch-up.</summary>
    private struct Finger
    {
        public bool Down;
        public bool Moving;
        public bool LiftedThisFrame;
        public Vector2 Position;
        public Vector2 From;
        public Vector2 To;
        public double Start;
        public float Duration;
    }

    private readonly record struct HeldKey(Key Key, double ReleaseAt, bool OneFrame);
}
