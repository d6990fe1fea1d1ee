/*
 * Checks what a button's click event does when listeners throw or press the button again. A
 * throwing listener must be logged once, with the button named, and must not keep later listeners
 * from running; nested presses run to their end, and an endless chain of them is cut off.
 * RockButton supplies a rig, a button and a list in which listeners leave their marks, and Referee
 * stands for a component on another object that does the listening.
 */
using Janken.Engine.UI;

namespace Janken.Engine.Tests.UI;

public class ClickEventTests
{
    /// <summary>Game code on another object that listens to a button.</summary>
    private sealed class Referee : Behaviour
    {
        public void Listen(Button button, string kind)
        {
            // Captured by both lambdas, so the delegate's target is a closure and not the Referee
            // itself. The log must still trace it back to the component; in the third kind the
            // closure also holds the button, which must not be taken for the listener's owner.
            var round = 3;
            switch (kind)
            {
                case "component method": button.OnClick.AddListener(Judge); break;
                case "component lambda": button.OnClick.AddListener(() => throw new InvalidOperationException($"click boom {round} at {Name}")); break;
                case "component lambda naming the button": button.OnClick.AddListener(() => throw new InvalidOperationException($"click boom {round} on {button.Name} at {Name}")); break;
            }
        }

        private void Judge() => throw new InvalidOperationException("click boom");
    }

    private static (Rig Rig, Button Button, List<string> Heard) RockButton()
    {
        var rig = new Rig();
        var button = rig.Add<Button>("RockButton");
        var heard = new List<string>();
        rig.Step();
        return (rig, button, heard);
    }

    [Theory]
    [InlineData("component method", true)]
    [InlineData("component lambda", true)]
    [InlineData("component lambda naming the button", true)]
    [InlineData("plain lambda", false)]
    public void AThrowingListenerIsLoggedWithTheButtonAndItsComponentAndTheOthersStillRun(string kind, bool onComponent)
    {
        var (rig, button, heard) = RockButton();
        using var _ = rig;
        if (onComponent)
        {
            rig.Add<Referee>("Referee Desk").Listen(button, kind);
        }
        else
        {
            button.OnClick.AddListener(() => throw new InvalidOperationException("click boom"));
        }

        button.OnClick.AddListener(() => heard.Add("after"));
        button.Press();

        Assert.Equal(["after"], heard);
        var error = Assert.Single(rig.Log.Messages(LogLevel.Error));
        Assert.Contains("\"RockButton\"", error);
        Assert.Contains("click boom", error);
        // Compares in both directions: a component's listener must be logged with its type and
        // object name, and a plain lambda must not be.
        Assert.Equal(onComponent, error.Contains("Referee") && error.Contains("\"Referee Desk\""));
        if (!onComponent)
        {
            // With no component to name, the message has to name the class in which the lambda was
            // written.
            Assert.Contains(nameof(ClickEventTests), error);
        }
    }

    [Theory]
    [InlineData("a button's event")]
    [InlineData("an event of its own")]
    public void InvokedWithoutALogAThrowingListenerGoesToTheRuntimesLog(string whose)
    {
        var (rig, button, heard) = RockButton();
        using var _ = rig;
        // The second case uses an event that belongs to no button, so there is no object through
        // which a log could be found.
        var click = whose == "a button's event" ? button.OnClick : new ClickEvent();
        click.AddListener(() => throw new InvalidOperationException("click boom"));
        click.AddListener(() => heard.Add("after"));

        click.Invoke();

        Assert.Equal(["after"], heard);
        Assert.Single(rig.Log.Messages(LogLevel.Error), m => m.Contains("click boom"));
    }

    /// <summary>
    /// The inner press runs in the middle of the outer one. The outer call logs "scene" and "first
    /// at depth 0", the inner logs "scene", "first at depth 1" and "last", and only then does the
    /// outer reach its own "last".
    /// </summary>
    [Fact]
    public void AListenerThatPressesItsOwnButtonLetsTheOuterClickFinish()
    {
        var (rig, button, heard) = RockButton();
        using var _ = rig;
        var depth = 0;
        button.OnClick.AddSceneListener(() => heard.Add("scene"));
        button.OnClick.AddListener(() =>
        {
            heard.Add($"first at depth {depth}");
            // Presses again only at depth 0, so there is exactly one nested click.
            if (depth++ == 0)
            {
                button.Press();
            }
        });
        button.OnClick.AddListener(() => heard.Add("last"));

        button.Press();

        Assert.Equal(["scene", "first at depth 0", "scene", "first at depth 1", "last", "last"], heard);
    }

    [Fact]
    public void ARunawayPressLoopIsCutOffWithAnError()
    {
        var (rig, button, _) = RockButton();
        using var _ = rig;
        var presses = 0;
        button.OnClick.AddListener(() =>
        {
            presses++;
            button.Press();
        });

        button.Press();

        // The lower bound shows that nesting as such is allowed, and the upper one that it ends
        // well before the stack runs out. The exact limit is left open.
        Assert.InRange(presses, 2, 64);
        Assert.Single(rig.Log.Messages(LogLevel.Error), m => m.Contains("\"RockButton\""));
    }
}
