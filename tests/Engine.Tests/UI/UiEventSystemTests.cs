/*
 * Drives the pointer input of the UI from simulated mouse and touch states and checks which
 * events, clicks and button states result. A UiFixture builds the canvas, the controls and, if
 * wanted, an event system; its Mouse and Touch calls set the pointer and let the UI process it, so
 * a press and a release take separate calls. Buttons write into a list of clicks, while
 * EventRecorder components show the raw events and their order. The fixture has to be disposed by
 * the test that made it.
 */
using System.Numerics;
using Janken.Engine.UI;

namespace Janken.Engine.Tests.UI;

public class UiEventSystemTests
{
    /// <summary>
    /// A point that lies over neither the button nor the target panel, used to move the pointer
    /// away from them.
    /// </summary>
    private static readonly Vector2 Outside = new(5, 5);

    /// <summary>
    /// Adds one scene listener and one runtime listener, so a full click leaves exactly "scene" and
    /// "runtime" in that order. A frame is stepped before returning, and the caller must dispose
    /// the fixture.
    /// </summary>
    private static (UiFixture Ui, Button Button, List<string> Clicks) OneButton(bool eventSystem = true)
    {
        var ui = new UiFixture(eventSystem: eventSystem);
        var button = ui.Button("RockButton", ui.Canvas, new(0.1f, 0.25f), new(0.3f, 0.35f));
        var clicks = new List<string>();
        button.OnClick.AddSceneListener(() => clicks.Add("scene"));
        button.OnClick.AddListener(() => clicks.Add("runtime"));
        ui.Host.Step();
        return (ui, button, clicks);
    }

    /// <summary>
    /// Presses and releases at the same point in two separate frames, since a click needs the
    /// system to see both states.
    /// </summary>
    private static void ClickAt(UiFixture ui, Vector2 at)
    {
        ui.Mouse(at, down: true);
        ui.Mouse(at, down: false);
    }

    [Fact]
    public void EventsArriveAsEnterDownUpClickExit()
    {
        using var ui = new UiFixture();
        var target = ui.Panel("Target", ui.Canvas, new(0.4f, 0.4f), new(0.6f, 0.6f));
        var events = target.AddComponent<EventRecorder>().Events;
        var centre = ui.CentreOf(target.Object);

        ui.Mouse(Outside, false);
        ui.Mouse(centre, false);
        ui.Mouse(centre, true);
        // A drift of 3 pixels in each direction with the button held stays on the target, so it
        // adds no event and does not cancel the click.
        ui.Mouse(centre + new Vector2(3, 3), true);
        ui.Mouse(centre, false);
        ui.Mouse(Outside, false);

        Assert.Equal(["Target:enter", "Target:down", "Target:up", "Target:click", "Target:exit"], events);
    }

    /// <summary>
    /// Enter and exit follow the pointer, but up goes to the object that took the press. Here Other
    /// is entered while the button is held and gets no up, and nobody gets a click.
    /// </summary>
    [Fact]
    public void APressThatSlidesOffGoesUpOnItsObjectButDoesNotClick()
    {
        using var ui = new UiFixture();
        var target = ui.Panel("Target", ui.Canvas, new(0.4f, 0.4f), new(0.6f, 0.6f));
        var other = ui.Panel("Other", ui.Canvas, new(0f, 0f), new(0.2f, 0.2f));
        var events = new List<string>();
        target.AddComponent<EventRecorder>().Events = events;
        other.AddComponent<EventRecorder>().Events = events;

        ui.Mouse(ui.CentreOf(target.Object), true);
        ui.Mouse(ui.CentreOf(other.Object), true);
        ui.Mouse(ui.CentreOf(other.Object), false);

        Assert.Equal(["Target:enter", "Target:down", "Target:exit", "Other:enter", "Target:up"], events);
    }

    [Fact]
    public void LosingFocusWhileAButtonIsHeldDoesNotClickIt()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Ok", ui.Canvas, new(0.4f, 0.4f), new(0.6f, 0.6f));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Mouse(ui.CentreOf(button.Object), true);
        // Hooked in for a single frame, in which the held button is let go without the user
        // releasing it. To the UI this must not look like a finished click.
        ui.Host.BeforeFrame += LoseFocus;
        ui.Host.Step();
        ui.Host.BeforeFrame -= LoseFocus;
        // One more frame without the hook, so that a click that came late would be caught too.
        ui.Host.Step();
        Assert.Equal(0, clicks);

        // The next real press and release still clicks.
        ui.Mouse(ui.CentreOf(button.Object), true);
        ui.Mouse(ui.CentreOf(button.Object), false);
        Assert.Equal(1, clicks);

        static void LoseFocus(Runtime r) => r.Input.ReleaseAll();
    }

    /// <summary>
    /// The label lies on top of the button and is what the raycast finds, yet the press must reach
    /// the button above it in the hierarchy.
    /// </summary>
    [Fact]
    public void EventsBubbleFromTheLabelToTheNearestHandler()
    {
        var (ui, button, clicks) = OneButton();
        using (ui)
        {
            var panelEvents = ui.Canvas.AddComponent<EventRecorder>().Events;
            var centre = ui.CentreOf(button.Object);
            // Guards the setup: if the raycast hit the button directly, the rest would not test
            // bubbling at all.
            Assert.Equal("Text", ui.EventSystem!.Raycast(centre)!.Object.Name);

            ui.Mouse(centre, false);
            Assert.Equal(ButtonState.Highlighted, button.State);
            ui.Mouse(centre, true);
            Assert.Equal(ButtonState.Pressed, button.State);
            ui.Mouse(centre, false);
            // After the release the pointer is still over the button, so it goes back to
            // Highlighted; Normal comes only when the pointer leaves.
            Assert.Equal(ButtonState.Highlighted, button.State);
            ui.Mouse(Outside, false);
            Assert.Equal(ButtonState.Normal, button.State);

            Assert.Equal(["scene", "runtime"], clicks);

            // The canvas above is entered and left with the button, but down/up/click stop at the button.
            Assert.Equal(["Canvas:enter", "Canvas:exit"], panelEvents);
        }
    }

    [Fact]
    public void RemovingRuntimeListenersKeepsTheScenesOwn()
    {
        var (ui, button, clicks) = OneButton();
        using (ui)
        {
            button.OnClick.RemoveAllListeners();
            ClickAt(ui, ui.CentreOf(button.Object));
            Assert.Equal(["scene"], clicks);
        }
    }

    /// <summary>
    /// The button can be switched off by its own flag or through a CanvasGroup on an object above
    /// it.
    /// </summary>
    public enum NotInteractable
    {
        TheButton,
        ItsGroup,
    }

    [Theory]
    [InlineData(NotInteractable.TheButton)]
    [InlineData(NotInteractable.ItsGroup)]
    public void NonInteractableButtonsStayDisabledAndDoNotClick(NotInteractable setup)
    {
        var (ui, button, clicks) = OneButton();
        using (ui)
        {
            if (setup == NotInteractable.TheButton)
            {
                button.Interactable = false;
            }
            else
            {
                ui.Canvas.AddComponent<CanvasGroup>().Interactable = false;
            }

            var centre = ui.CentreOf(button.Object);
            ui.Mouse(centre, true);
            // Checked with the mouse held and again after the release, as neither hovering nor
            // pressing may replace the Disabled state.
            Assert.Equal(ButtonState.Disabled, button.State);
            ui.Mouse(centre, false);
            Assert.Equal(ButtonState.Disabled, button.State);
            Assert.Empty(clicks);
            // Calling Press from code is refused as well, so the flag protects more than pointer
            // input.
            button.Press();
            Assert.Empty(clicks);
        }
    }

    /// <summary>
    /// Each value describes one reason for a graphic to win or lose the press where several
    /// overlap.
    /// </summary>
    public enum Stacking
    {
        LaterSiblingIsOnTop,
        TopNotARaycastTarget,
        GroupLetsHitsThrough,
        HigherCanvasIsOnTop,
        LowerCanvasStaysBelowThoughLater,
        CanvasWithoutRaycasterIsNeverHit,
    }

    /// <summary>
    /// Pairs each setup with the panel that must win. "Bottom" wins only where Top lets the hit
    /// through, and "Overlay" only where its canvas has both a raycaster and the higher order.
    /// </summary>
    public static TheoryData<Stacking, string> TopmostCases => new()
    {
        { Stacking.LaterSiblingIsOnTop, "Top" },
        { Stacking.TopNotARaycastTarget, "Bottom" },
        { Stacking.GroupLetsHitsThrough, "Bottom" },
        { Stacking.HigherCanvasIsOnTop, "Overlay" },
        { Stacking.LowerCanvasStaysBelowThoughLater, "Top" },
        { Stacking.CanvasWithoutRaycasterIsNeverHit, "Top" },
    };

    [Theory]
    [MemberData(nameof(TopmostCases))]
    public void TheTopmostHitGraphicGetsThePress(Stacking setup, string expected)
    {
        using var ui = new UiFixture();
        // Made after the main canvas in every case. With a sort order of -1 it must still lie
        // below, so the order counts and not the time of creation.
        var overlayCanvas = ui.MakeCanvas(
            "OverlayCanvas",
            sortOrder: setup == Stacking.LowerCanvasStaysBelowThoughLater ? -1 : 1,
            raycaster: setup != Stacking.CanvasWithoutRaycasterIsNeverHit);
        // Both panels cover the same rectangle, so position cannot decide between them.
        var bottom = ui.Panel("Bottom", ui.Canvas, new(0.25f, 0.25f), new(0.75f, 0.75f));
        var top = ui.Panel("Top", ui.Canvas, new(0.25f, 0.25f), new(0.75f, 0.75f));
        var events = new List<string>();
        bottom.AddComponent<EventRecorder>().Events = events;
        top.AddComponent<EventRecorder>().Events = events;
        switch (setup)
        {
            case Stacking.TopNotARaycastTarget:
                top.RaycastTarget = false;
                break;
            case Stacking.GroupLetsHitsThrough:
                top.Object.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case Stacking.HigherCanvasIsOnTop:
            case Stacking.LowerCanvasStaysBelowThoughLater:
            case Stacking.CanvasWithoutRaycasterIsNeverHit:
                // An overlay panel exists only in the three canvas cases; in the others the extra
                // canvas stays empty and cannot take the hit.
                ui.Panel("Overlay", overlayCanvas, new(0.25f, 0.25f), new(0.75f, 0.75f)).AddComponent<EventRecorder>().Events = events;
                break;
        }

        // Lies within the area that the panels share. Since the button is already down on arrival,
        // enter and down come from this one call.
        ui.Mouse(new Vector2(640, 360), true);
        // The shared list must hold just these two entries, so the losing panels heard nothing.
        Assert.Equal([$"{expected}:enter", $"{expected}:down"], events);
    }

    [Fact]
    public void WithoutAnEventSystemTheUiGetsNoPointerInput()
    {
        var (ui, button, clicks) = OneButton(eventSystem: false);
        using (ui)
        {
            ClickAt(ui, ui.CentreOf(button.Object));
            Assert.Empty(clicks);
            // Not even hovering is noticed, since the pointer still rests on the button after the
            // click.
            Assert.Equal(ButtonState.Normal, button.State);
        }
    }

    [Fact]
    public void OnlyTheFirstEnabledEventSystemProcessesInput()
    {
        var (ui, button, clicks) = OneButton();
        using (ui)
        {
            var second = ui.MakeEventSystem("SecondEventSystem");
            ui.Host.Step();
            // A second event system that is also enabled does not displace the first. If both
            // handled input, the click below would be logged twice.
            Assert.Same(ui.EventSystem, UiEventSystem.CurrentFor(ui.Runtime));

            ClickAt(ui, ui.CentreOf(button.Object));
            Assert.Equal(["scene", "runtime"], clicks);

            ui.EventSystem!.Enabled = false;
            // The second takes over as soon as the first is disabled, with no frame in between.
            Assert.True(second.IsCurrent);
            clicks.Clear();
            ClickAt(ui, ui.CentreOf(button.Object));
            Assert.Equal(["scene", "runtime"], clicks);
        }
    }

    /// <summary>
    /// The event system stays enabled here; reading the pointer is the module's work, so without it
    /// no click arrives.
    /// </summary>
    [Fact]
    public void AnEventSystemWithoutItsInputModuleIsDeaf()
    {
        var (ui, button, clicks) = OneButton();
        using (ui)
        {
            ui.EventSystem!.GetComponent<PointerInputModule>()!.Enabled = false;
            ClickAt(ui, ui.CentreOf(button.Object));
            Assert.Empty(clicks);
        }
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        var (ui, button, clicks) = OneButton();
        using (ui)
        {
            // Sits on the same object as the Button, so one press has to reach both components.
            var trigger = button.Object.AddComponent<PointerEventTrigger>();
            trigger.Add(PointerEventType.PointerDown, _ => throw new InvalidOperationException("boom"));
            trigger.Add(PointerEventType.PointerDown, _ => clicks.Add("second down callback"));
            button.OnClick.AddListener(() => throw new InvalidOperationException("listener boom"));

            ClickAt(ui, ui.CentreOf(button.Object));
            ui.Host.Step();

            // The second callback runs although the one before it threw, and the click that
            // follows the press is delivered too.
            Assert.Equal(["second down callback", "scene", "runtime"], clicks);
            Assert.Contains(ui.Log.Messages(LogLevel.Error), m => m.Contains("boom", StringComparison.Ordinal) && m.Contains("RockButton", StringComparison.Ordinal));
            Assert.Contains(ui.Log.Messages(LogLevel.Error), m => m.Contains("listener boom", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TriggersGetEnterDownUpExitAlongsideTheButton()
    {
        var (ui, button, clicks) = OneButton();
        using (ui)
        {
            var seen = new List<string>();
            var trigger = button.Object.AddComponent<PointerEventTrigger>();
            foreach (var type in new[] { PointerEventType.PointerEnter, PointerEventType.PointerDown, PointerEventType.PointerUp, PointerEventType.PointerExit })
            {
                trigger.Add(type, d => seen.Add($"{type}@{d.PointerId}"));
            }

            var centre = ui.CentreOf(button.Object);
            ClickAt(ui, centre);
            ui.Mouse(Outside, false);

            // The mouse appears with pointer id -1. The click between up and exit is missing
            // because no trigger was added for it, and the button's own listeners still run.
            Assert.Equal(["PointerEnter@-1", "PointerDown@-1", "PointerUp@-1", "PointerExit@-1"], seen);
            Assert.Equal(["scene", "runtime"], clicks);

            trigger.Triggers.Clear();
            ClickAt(ui, centre);
            // Still the 4 entries from before, so clearing the list takes effect for callbacks
            // that had already been in use.
            Assert.Equal(4, seen.Count);
        }
    }

    [Fact]
    public void ATapClicksAndADragOffDoesNot()
    {
        var (ui, button, clicks) = OneButton();
        using (ui)
        {
            var centre = ui.CentreOf(button.Object);
            ui.Touch(3, centre, true);
            Assert.Equal(ButtonState.Pressed, button.State);
            ui.Touch(3, centre, false);
            Assert.Equal(["scene", "runtime"], clicks);
            ui.Host.Step();
            // A lifted finger no longer hovers, so the button returns to Normal, where a mouse
            // would leave it Highlighted.
            Assert.Equal(ButtonState.Normal, button.State);

            clicks.Clear();
            ui.Touch(4, centre, true);
            // Slides off while still touching, so the release in the next call happens away from
            // the button and must not count as a tap.
            ui.Touch(4, Outside, true);
            ui.Touch(4, Outside, false);
            Assert.Empty(clicks);
            Assert.Equal(ButtonState.Normal, button.State);
        }
    }

    [Fact]
    public void HiddenButtonsCannotBeClickedAndForgetTheirHover()
    {
        var (ui, button, clicks) = OneButton();
        using (ui)
        {
            var centre = ui.CentreOf(button.Object);
            ui.Mouse(centre, false);
            // Hidden while the pointer is over it.
            button.Object.SetActive(false);
            ClickAt(ui, centre);
            Assert.Empty(clicks);

            button.Object.SetActive(true);
            // Checked without a frame in between, so no pointer event can have reset it: the
            // button must drop its highlight through being hidden.
            Assert.Equal(ButtonState.Normal, button.State);
        }
    }

    private sealed class Controller : Behaviour
    {
        /// <summary>
        /// Must be set before the component's first frame, because OnFirstFrame uses it without a
        /// null check.
        /// </summary>
        public List<string>? Notes { get; set; }

        protected override void OnFirstFrame() => Notes!.Add($"controller starts in frame {Runtime.Time.FrameCount}");
    }

    /// <summary>What a screen builder does on a click: makes a controller now and wires it at the end of the frame.</summary>
    private sealed class Builder : Behaviour
    {
        public List<string> Notes { get; } = new();

        /// <summary>
        /// Runs inside the click, in the middle of a frame. AddComponent returns before the
        /// controller's first frame, which leaves time to set Notes here and to do the wiring at
        /// the end of the frame.
        /// </summary>
        public void Build()
        {
            Notes.Add($"built in frame {Runtime.Time.FrameCount}");
            new SceneObject("Controller", Runtime).AddComponent<Controller>().Notes = Notes;
            StartSequence(WireAtEndOfFrame());
        }

        /// <summary>
        /// Started by Build, it gets only as far as the yield during the click; the note is written
        /// once that frame ends.
        /// </summary>
        private IEnumerator<Wait> WireAtEndOfFrame()
        {
            yield return Wait.EndOfFrame;
            Notes.Add($"wired in frame {Runtime.Time.FrameCount}");
        }
    }

    [Fact]
    public void AControllerBuiltByAClickStartsInTheNextFrameAfterItsWiring()
    {
        var (ui, button, _) = OneButton();
        using (ui)
        {
            var builder = button.Object.AddComponent<Builder>();
            button.OnClick.AddListener(builder.Build);
            ClickAt(ui, ui.CentreOf(button.Object));
            // Read after ClickAt, when the counter still shows the frame that handled the release,
            // which is the one in which Build ran.
            var clickFrame = ui.Runtime.Time.FrameCount;
            ui.Host.Step(2);

            // If the click falls in frame n, building and wiring are both noted in n and the
            // controller starts in n + 1, so it never runs before it is wired.
            Assert.Equal(
                [$"built in frame {clickFrame}", $"wired in frame {clickFrame}", $"controller starts in frame {clickFrame + 1}"],
                builder.Notes);
        }
    }
}
