/*
 * Checks the life of a touch in InputState, both when reported directly and when made from the
 * mouse. A frame starts with BeginFrame, which clears the deltas and drops ended touches; SetTouch
 * or MapMouseToTouch then reports the new state.
 */
using System.Numerics;

namespace Janken.Engine.Tests.Input;

public class TouchStateTests
{
    [Fact]
    public void ATouchKeepsItsIdAndWalksThroughItsPhases()
    {
        var input = new InputState();
        input.SetTouch(7, new Vector2(10, 10), true);
        input.SetTouch(7, new Vector2(14, 10), true);
        // A second report in the same frame updates the position and delta, but the phase stays
        // Began.
        Assert.Equal(new Touch(7, new Vector2(14, 10), new Vector2(4, 0), TouchPhase.Began), input.GetTouch(0));

        input.BeginFrame();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        Assert.Equal(Vector2.Zero, input.GetTouch(0).Delta);

        input.BeginFrame();
        input.SetTouch(7, new Vector2(20, 5), true);
        Assert.Equal(new Touch(7, new Vector2(20, 5), new Vector2(6, -5), TouchPhase.Moved), input.GetTouch(0));

        input.BeginFrame();
        input.SetTouch(7, new Vector2(20, 5), false);
        // An ended touch can still be read for the rest of this frame and is gone after the next
        // BeginFrame.
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        input.BeginFrame();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void TheMouseBecomesATouchOnlyWhenAsked()
    {
        var input = new InputState();
        input.SetMousePosition(new Vector2(100, 50));
        input.SetMouseButton(MouseButton.Left, true);
        input.MapMouseToTouch();
        Assert.Equal(0, input.TouchCount);

        input.MouseAsTouch = true;
        input.BeginFrame();
        input.MapMouseToTouch();
        // The button was already held when the mapping was switched on, yet the touch begins here,
        // with no movement.
        Assert.Equal(new Touch(InputState.MouseTouchId, new Vector2(100, 50), Vector2.Zero, TouchPhase.Began), input.GetTouch(0));

        input.BeginFrame();
        input.SetMousePosition(new Vector2(130, 50));
        input.MapMouseToTouch();
        Assert.Equal((TouchPhase.Moved, new Vector2(30, 0)), (input.GetTouch(0).Phase, input.GetTouch(0).Delta));

        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, false);
        input.MapMouseToTouch();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        input.BeginFrame();
        input.MapMouseToTouch();
        // With the button still up, mapping again does not bring the ended touch back.
        Assert.Equal(0, input.TouchCount);
    }
}
