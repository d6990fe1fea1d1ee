/*
 * Checks ErrorHandler and EventSystemManager, which reduce a scene to one UI event system, and the
 * handler's repair of animators with issues. A test opens its own World, places objects through
 * the EventSystem and Character helpers, lets frames run or calls the manager directly, then
 * compares the surviving objects and the exact log text. Objects are placed before the component
 * under test acts, since the earliest event system is the one that survives. The handler needs
 * stepped frames to act, while the manager acts inside the call.
 */
using Janken.Engine;
using Janken.Engine.Animation;
using Janken.Engine.UI;
using Janken.Game.Safeguards;
using Janken.Game.Tests.FeedbackGame;

namespace Janken.Game.Tests.Safeguards;

public class SafeguardTests
{
    /// <summary>
    /// Gives the object both the event system and its pointer module, the same pair the handler
    /// creates by itself. The order in which a test calls this decides which object counts as the
    /// first and is kept.
    /// </summary>
    private static SceneObject EventSystem(World w, string name)
    {
        var o = new SceneObject(name, w.Runtime);
        o.AddComponent<UiEventSystem>();
        o.AddComponent<PointerInputModule>();
        return o;
    }

    [Fact]
    public void TheHandlerKeepsTheFirstOfThreeEventSystemsOneFrameAfterItStarts()
    {
        using var w = new World();
        var first = EventSystem(w, "ES1");
        var second = EventSystem(w, "ES2");
        var third = EventSystem(w, "ES3");
        var handler = w.Add<ErrorHandler>("ErrorHandler");
        // Leaves the animator pass out, so the exact message list below concerns event systems
        // alone.
        handler.autoFixAnimatorStates = false;

        w.Step();
        // The first frame only starts the handler; duplicates still live here and go during the
        // next frame.
        Assert.True(second.IsAlive);

        w.Step();
        Assert.True(first.IsAlive);
        Assert.False(second.IsAlive || third.IsAlive);
        Assert.Equal(
            [
                "[ErrorHandler] Found 3 Event Systems. Removing duplicates...",
                "[ErrorHandler] Removing duplicate Event System: ES2",
                "[ErrorHandler] Removing duplicate Event System: ES3",
            ],
            w.Messages);
        // Of the three lines above, the count alone is a warning; the two removal lines are logged
        // at another level.
        Assert.Equal(["[ErrorHandler] Found 3 Event Systems. Removing duplicates..."], w.Log.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutAnEventSystemTheHandlerMakesOneAndIsSilentWhenAsked(bool verbose)
    {
        using var w = new World();
        var handler = w.Add<ErrorHandler>("ErrorHandler");
        handler.showDebugMessages = verbose;
        // One frame starts the handler and the next lets it look for event systems, so both are
        // needed before anything is created.
        w.Step(2);

        var made = w.Find("EventSystem");
        Assert.NotNull(made.GetComponent<UiEventSystem>());
        Assert.NotNull(made.GetComponent<PointerInputModule>());
        // The object is made in both cases; the flag decides only whether the two lines are
        // logged.
        Assert.Equal(
            verbose ? ["[ErrorHandler] No Event System found. Creating one...", "[ErrorHandler] Event System created successfully"] : [],
            w.Messages);
    }

    /// <summary>
    /// Passing null leaves the animator without a controller, the case the handler must pass over
    /// without a message.
    /// </summary>
    private static Animator Character(World w, string name, AnimatorController? controller)
    {
        var o = new SceneObject(name, w.Runtime);
        new SceneObject("Body", w.Runtime).SetParent(o, keepWorldPlacement: false);
        var a = o.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    [Theory]
    [InlineData("Idle", true)]
    [InlineData("", false)]
    [InlineData("Nowhere", false)]
    public void AnAnimatorWithIssuesGetsTheFallbackStateAndOneWithoutAControllerIsLeftAlone(string fallback, bool played)
    {
        using var w = new World();
        EventSystem(w, "ES");
        var controller = ZingTable.HandController();
        // A state added with null and made the default is what gives Mina's animator its issues.
        // Fine gets its own controller from a second call, and is still reported as properly
        // configured.
        controller.Layers[0].AddState("Broken", null);
        controller.Layers[0].DefaultState = "Broken";
        var broken = Character(w, "Mina", controller);
        Character(w, "Fine", ZingTable.HandController());
        Character(w, "Bare", null);
        var handler = w.Add<ErrorHandler>("ErrorHandler");
        handler.fallbackAnimationName = fallback;
        w.Step(2);

        var messages = w.Messages;
        Assert.Contains("[ErrorHandler] Animator 'Fine' is properly configured", messages);
        Assert.DoesNotContain(messages, m => m.Contains("'Bare'", StringComparison.Ordinal));
        Assert.Contains(w.Log.Messages(LogLevel.Warning), m => m.StartsWith("[ErrorHandler] Animator 'Mina' has issues: ", StringComparison.Ordinal));
        if (played)
        {
            // Only "Idle" names a state the controller can play. "Nowhere" ends in a logged error,
            // and an empty name skips the attempt, so the issues warning stays the single line
            // about Mina.
            Assert.Equal("Idle", broken.GetCurrentAnimatorStateInfo(0).Name);
            Assert.Contains("[ErrorHandler] Set fallback animation 'Idle' for 'Mina'", messages);
        }
        else if (fallback.Length > 0)
        {
            Assert.Contains(w.Log.Messages(LogLevel.Error), m => m.StartsWith("[ErrorHandler] Failed to set fallback animation: ", StringComparison.Ordinal));
        }
        else
        {
            Assert.Single(messages, m => m.Contains("'Mina'", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TheManagerIsMadeOnDemandKeptAcrossLoadsAndASecondOneRemovesItself()
    {
        using var w = new World();
        EventSystem(w, "ES1");
        EventSystem(w, "ES2");

        // Reading Instance creates the manager and removes ES2 within the same call; no frame is
        // stepped before the checks that follow.
        var manager = EventSystemManager.Instance;
        Assert.Equal(EventSystemManager.ObjectName, manager.Name);
        Assert.True(manager.Object.Scene.IsPersistent);
        Assert.Single(w.Runtime.FindAllOfType<UiEventSystem>());
        Assert.Equal(
            ["Multiple Event Systems found (2). Removing duplicates...", "Removing duplicate Event System: ES2"],
            w.Messages);
        Assert.Same(manager, EventSystemManager.Instance);

        // Clearing here makes the later empty check cover the second manager alone.
        w.Log.Clear();
        EventSystem(w, "ES3");
        var second = w.Add<EventSystemManager>("Another");
        w.Step();
        Assert.False(second.Object.IsAlive);
        // The second manager removes itself without tidying first: ES1 and the newly added ES3
        // both remain, and nothing is logged.
        Assert.Equal(2, w.Runtime.FindAllOfType<UiEventSystem>().Count);
        Assert.Empty(w.Messages);

        // Removal takes effect at once, so the following call finds no event system and creates
        // one, giving exactly these two messages.
        manager.RemoveAllEventSystems();
        Assert.Empty(w.Runtime.FindAllOfType<UiEventSystem>());
        manager.EnsureEventSystemExists();
        Assert.Equal(["All Event Systems removed", "Event System created successfully"], w.Messages);
    }
}
