/*
 * Checks that the result and end lines carry a dark outline, for the basic game also when its
 * scene is added over another or its screen is cleared and built again. AssertOutlined holds the
 * common check. One test runs the builder without its scene and finds no outline, which shows that
 * the outline doesn't come from SetupGameObject.
 */
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.SceneBuilders;

namespace Janken.Game.Tests.Scenes;

/// <summary>The dark outline the shipped scenes put on their result and end lines.</summary>
public class ResultOutlineTests
{
    private static void AssertOutlined(World world, string name)
    {
        var outline = world.Find(name).GetComponent<TextOutline>();
        Assert.NotNull(outline);
        // Dark means that red, green and blue add up to less than 0.5: 0.1 each gives 0.3 and
        // passes, while mid grey at 0.5 each gives 1.5.
        Assert.True(outline.Width > 0 && outline.Color.R + outline.Color.G + outline.Color.B < 0.5f, $"{name}'s outline is not dark");
    }

    [Theory]
    [InlineData("loaded directly")]
    [InlineData("cleared and built again")]
    [InlineData("loaded over another scene")]
    public void TheBasicGamesBuiltResultLineIsOutlined(string how)
    {
        using var world = new World();
        JankenBasicScene.Register(world.Runtime.Scenes);
        if (how == "loaded over another scene")
        {
            world.Runtime.Scenes.Register("Below", _ => new SceneObject("BelowRoot"));
            world.Runtime.Scenes.Load("Below");
            world.Step();
            world.Runtime.Scenes.LoadAsync(JankenBasicScene.Name, LoadMode.Additive);
        }
        else
        {
            world.Runtime.Scenes.Load(JankenBasicScene.Name);
        }

        world.Step(3);
        var first = world.Find(StandardGameScreen.ResultText);
        if (how == "cleared and built again")
        {
            // The step after the clearing lets the old screen go before a second builder makes it
            // anew; NotSame then confirms that the line is a new object.
            world.Runtime.FindFirstOfType<SetupGameObject>()!.ClearScene();
            world.Step();
            world.Add<SetupGameObject>("Setup again");
            world.Step(2);
            Assert.NotSame(first, world.Find(StandardGameScreen.ResultText));
        }

        AssertOutlined(world, StandardGameScreen.ResultText);
        // Inactive objects are searched too, so a leftover or doubled outline can't hide.
        Assert.Single(world.Runtime.FindAllOfType<TextOutline>(includeInactive: true));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void TheBuilderItselfAddsNoOutline()
    {
        using var world = new World();
        world.Add<SetupGameObject>("Setup");
        world.Step(3);

        Assert.Null(world.Find(StandardGameScreen.ResultText).GetComponent<TextOutline>());
    }

    [Fact]
    public void TheMenuScenesResultAndEndLinesAreOutlined()
    {
        using var world = new World();
        SampleScene.Register(world.Runtime.Scenes);
        world.Runtime.Scenes.Load(SampleScene.Name);
        world.Step();

        AssertOutlined(world, StandardGameScreen.ResultText);
        AssertOutlined(world, "FinalScoreText");
    }
}
