/*
 * Checks that DebugActions.List finds marked methods without parameters on active objects, in the
 * order the objects were created, and that the overload filling the caller's lists agrees with the
 * one returning its own.
 */
using Janken.Engine.Debugging;

namespace Janken.Engine.Tests.Debugging;

public class DebugActionsTests
{
    private sealed class Tools : Behaviour
    {
        [DebugAction("Reset")]
        public void ResetAll() { }

        [DebugAction("Needs an argument")]
        public void Take(int amount) => _ = amount;

        public void NotAnAction() { }
    }

    private sealed class Plain : Behaviour
    {
    }

    [Fact]
    public void ListingWithReusedListsFindsTheSameActions()
    {
        using var runtime = new Runtime();
        var first = new SceneObject("First", runtime).AddComponent<Tools>();
        new SceneObject("Between", runtime).AddComponent<Plain>();
        var second = new SceneObject("Second", runtime).AddComponent<Tools>();
        new SceneObject("Hidden", runtime).AddComponent<Tools>().Object.SetActive(false);

        var results = new List<DebugAction>();
        var scratch = new List<Component>();
        DebugActions.List(runtime, results, scratch);
        Assert.Equal([(first, "Reset"), (second, "Reset")], results.Select(a => ((Component)a.Component, a.Name)));
        Assert.Equal(results, DebugActions.List(runtime));

        // The list still holds two entries here, so a count of 2 and not 4 shows that it is
        // emptied before being filled again.
        DebugActions.List(runtime, results, scratch);
        Assert.Equal(2, results.Count);
    }
}
