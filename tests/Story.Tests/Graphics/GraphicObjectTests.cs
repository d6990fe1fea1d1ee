/*
 * Follows "show", "hide" and "effect" commands from story text to the scene objects they create,
 * and checks layers, custom templates, hook calls and colours. Tests register templates on the
 * engine before starting a story, step the fixture so that the commands take effect, and then look
 * objects up by name through the GraphicManager. HookRecorder and Badge note the calls they get,
 * while ThrowingHook checks that a failing hook is logged without stopping the rest.
 */
using Janken.Engine;
using Janken.Engine.UI;
using Janken.Story.Format;
using Janken.Story.Graphics;

namespace Janken.Story.Tests.Graphics;

public class GraphicObjectTests
{
    private const string Decl = "character mina \"ミナ\"\ncharacter goro \"ゴロウ\"\nlayer top = 20\nlayer bg = -5\nlayer character = 10\n";

    /// <summary>Records every hook call it receives, as a template's component would.</summary>
    private sealed class HookRecorder : Behaviour, ICustomGraphicHooks
    {
        public List<string> Calls { get; } = new();

        public void OnGraphicDraw(GraphicResource resource) => Calls.Add($"draw {resource.Kind} {resource.Resource}");

        /// <summary>
        /// Rounds to two decimals, so the red of #808080, 128 / 255 = 0.50196, is noted as "0.5"
        /// and white as "1".
        /// </summary>
        public void OnGraphicEffectColor(EffectColor effect) => Calls.Add($"effect {effect.MultipliedColor.R:0.##}");
    }

    private sealed class ThrowingHook : Behaviour, ICustomGraphicHooks
    {
        public void OnGraphicDraw(GraphicResource resource) => throw new InvalidOperationException("broken draw");

        public void OnGraphicEffectColor(EffectColor effect) => throw new InvalidOperationException("broken tint");
    }

    /// <summary>
    /// The list starts empty and gains a recorder each time the template is built, so its length
    /// also tells how often that happened.
    /// </summary>
    private static StoryFixture WithTemplate(out List<HookRecorder> built)
    {
        var story = new StoryFixture();
        // A lambda cannot capture an out parameter, so the factory adds to this local, which
        // refers to the same list.
        var made = new List<HookRecorder>();
        built = made;
        story.Engine.RegisterTemplate("doll", () =>
        {
            var root = new SceneObject("Doll", story.Runtime);
            var part = new SceneObject("Part", story.Runtime);
            // The hooks sit on a child, not on the root, so they are called only if the whole
            // template is searched.
            part.SetParent(root, false);
            made.Add(part.AddComponent<HookRecorder>());
            part.AddComponent<ThrowingHook>();
            return root;
        });
        return story;
    }

    [Fact]
    public void LayersAreStackedByTheirOrderAndObjectsLiveOnThem()
    {
        using var story = WithTemplate(out _);
        story.Start(Decl + "*start\nshow mina character custom doll left\nshow sky bg background \"sky.png\"\n: a");
        story.Step();

        var graphics = story.Engine.GraphicManager!;
        // Sorted by order, -5, 10, 20, although the story declares top first.
        Assert.Equal(["bg", "character", "top"], graphics.Root.Children.Select(c => c.Name));
        Assert.Equal([-5, 10, 20], graphics.Root.Children.Select(c => c.GetComponent<GraphicLayer>()!.Order));
        Assert.Equal("character", graphics.Find("mina")!.Object.Parent!.Name);
        Assert.Equal("sky.png", graphics.Find("sky")!.Object.GetComponentInChildren<Image>()!.Sprite!.TexturePath);
        // Over the scene's backdrop, under the message window (100).
        Assert.InRange(graphics.Root.GetComponent<Canvas>()!.SortOrder, 1, 99);
    }

    [Fact]
    public void TheCustomObjectPlacesItsTemplateAndCallsTheHooksOnShowChangeAndEffect()
    {
        using var story = WithTemplate(out var built);
        story.Start(Decl + "*start\nshow mina character custom doll\n: a\neffect mina \"#808080\"\nshow mina top custom doll right\n: b\neffect mina \"#808080\"\n: c");
        story.Step();

        var mina = story.Engine.GraphicManager!.Find("mina")!;
        var custom = mina.Custom!;
        Assert.Equal("Doll", custom.TemplateRoot!.Name);
        Assert.Same(mina, custom.ParentObject);
        Assert.Same(story.Engine, custom.Engine);
        Assert.Equal(10, custom.LayerSettings!.Order);
        // Showing the object draws it first and then passes on its current colour, which is still
        // white.
        Assert.Equal(["draw Custom doll", "effect 1"], built.Single().Calls);

        story.Player.Advance();
        story.Player.Advance();
        story.Step();

        // Dimmed, then drawn again on another layer; the same colour set again is no change and calls nothing.
        Assert.Equal(["draw Custom doll", "effect 1", "effect 0.5", "draw Custom doll"], built.Single().Calls);
        Assert.Equal(20, custom.LayerSettings!.Order);
        // The recorder on the same part got its calls although its neighbour threw, so a failure
        // stays with its own hook and ends up in the log.
        Assert.Contains(story.Errors, e => e.Contains("the draw hook of ThrowingHook on \"Part\" failed", StringComparison.Ordinal));
        Assert.Contains(story.Errors, e => e.Contains("the effect-colour hook of ThrowingHook on \"Part\" failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Expected red for each sequence. Object and layer colours multiply: 128 / 255 is about 0.502,
    /// and both together give about 0.252. A second effect on the same object replaces the first,
    /// so white brings it back to 1, and a black bg layer leaves the character layer alone.
    /// </summary>
    public static TheoryData<string, float> EffectSequences => new()
    {
        { "effect mina \"#808080\"", 128 / 255f },
        { "effect layer character \"#808080\"", 128 / 255f },
        { "effect mina \"#808080\"\neffect layer character \"#808080\"", 128 / 255f * (128 / 255f) },
        { "effect mina \"#808080\"\neffect mina \"#ffffff\"", 1f },
        { "effect layer character \"#808080\"\neffect layer bg \"#000000\"", 128 / 255f },
    };

    [Theory]
    [MemberData(nameof(EffectSequences))]
    public void TheEffectManagerMultipliesTheObjectsAndTheLayersColours(string effects, float red)
    {
        using var story = new StoryFixture();
        story.Start(Decl + "*start\nshow mina character picture \"mina.png\"\n" + effects + "\n: a");
        story.Step();

        var picture = story.Engine.GraphicManager!.Find("mina")!.Object.GetComponentInChildren<Image>()!;
        Assert.Equal(red, picture.Color.R, 4);
        // Green can be compared with the expected red because the colours used are greys with
        // equal channels.
        Assert.Equal(red, story.Engine.GraphicManager.Find("mina")!.AppliedEffect.MultipliedColor.G, 4);
    }

    [Fact]
    public void TheGlobalColourReachesObjectsShownBeforeAndAfterIt()
    {
        using var story = new StoryFixture();
        story.Start(Decl + "*start\nshow mina character picture \"mina.png\"\n: a\nshow goro character picture \"goro.png\"\n: b");
        story.Step();
        // At this point goro is not shown yet, so the colour has to be kept and applied when he
        // appears, not just pushed to existing objects.
        story.Engine.EffectManager!.SetMultipliedColor(new Color(0.5f, 0.4f, 0.3f));
        story.Player.Advance();
        story.Player.Advance();
        story.Step();

        foreach (var name in new[] { "mina", "goro" })
        {
            Assert.Equal(new Color(0.5f, 0.4f, 0.3f), story.Engine.GraphicManager!.Find(name)!.Object.GetComponentInChildren<Image>()!.Color);
        }
    }

    [Fact]
    public void HideAndLoadingAnotherStoryRemoveTheObjectsAndTheirTemplates()
    {
        using var story = WithTemplate(out _);
        story.Start(Decl + "*start\nshow mina character custom doll\nshow goro character picture \"g.png\"\n: a\nhide goro\n: b");
        story.Step();
        var graphics = story.Engine.GraphicManager!;
        // Taken now, because once the story is replaced the object can no longer be found by name.
        var doll = graphics.Find("mina")!.Custom!.TemplateRoot!;

        // These advances carry the story past page "a", so the "hide" behind it runs.
        story.Player.Advance();
        story.Player.Advance();
        story.Step();
        Assert.Null(graphics.Find("goro"));
        Assert.Single(graphics.Objects);

        story.Start("*start\n: other");
        story.Step();
        Assert.Empty(graphics.Objects);
        Assert.Empty(graphics.Layers);
        // Clearing the manager's lists is not enough; the built template itself must be destroyed
        // with its object.
        Assert.False(doll.IsAlive);
    }

    /// <summary>An authored component with a setting, as a template holds it.</summary>
    public sealed class Badge : Behaviour, ICustomGraphicHooks
    {
        /// <summary>
        /// Set on the template before it is registered, and expected in each copy.
        /// </summary>
        public string caption = string.Empty;
        /// <summary>
        /// Counts per instance, so it tells whether the template or a copy was drawn.
        /// </summary>
        public int draws;

        public void OnGraphicDraw(GraphicResource resource) => draws++;

        public void OnGraphicEffectColor(EffectColor effect)
        {
        }
    }

    [Fact]
    public void AnObjectTemplateIsCopiedUnderTheCustomObjectAndOnlyTheCopyIsDrawn()
    {
        using var story = new StoryFixture();
        var template = new ObjectTemplate("Sign", story.Runtime);
        var badge = template.CreateChild("Badge").AddComponent<Badge>();
        badge.caption = "星";
        story.Engine.RegisterTemplate("sign", template);
        story.Start(Decl + "*start\nshow mina character custom sign\nshow goro character custom sign\n: a");
        story.Step();

        var copies = new[] { "mina", "goro" }.Select(n => story.Engine.GraphicManager!.Find(n)!.Custom!.TemplateRoot!).ToList();
        // One draw for each copy; a shared instance would have counted two.
        Assert.All(copies, root => Assert.Equal(("Sign", "星", 1), (root.Name, root.GetComponentInChildren<Badge>()!.caption, root.GetComponentInChildren<Badge>()!.draws)));
        Assert.NotSame(copies[0].GetComponentInChildren<Badge>(), copies[1].GetComponentInChildren<Badge>());
        Assert.Equal(0, badge.draws);
        // The template's own root stays inactive, so it does not appear in the scene beside its
        // copies.
        Assert.False(template.Root.ActiveSelf);
    }

    [Fact]
    public void ATemplateThatFailsToBuildIsLoggedAndShowsNothing()
    {
        using var story = new StoryFixture();
        story.Engine.RegisterTemplate("broken", () => throw new InvalidOperationException("no model"));
        story.Start(Decl + "*start\nshow mina character custom broken\n: a");
        story.Step();

        Assert.Null(story.Engine.GraphicManager!.Find("mina"));
        Assert.Contains(story.Errors, e => e.Contains("object template 'broken' failed", StringComparison.Ordinal));
        // The story goes on to its page even though the object before it could not be built.
        Assert.Equal("a", story.Engine.CurrentPage!.Text);
    }

    [Fact]
    public void AStoryThatShowsAnUnregisteredTemplateIsNotLoaded()
    {
        using var story = new StoryFixture();
        // Registered before loading, because the load checks template names against those known
        // and takes its suggestion from them.
        story.Engine.RegisterTemplate("doll", () => new SceneObject("Doll", story.Runtime));

        Assert.False(story.Engine.Load(Decl + "*start\nshow mina character custom dol\n: a", "t.story"));
        Assert.Contains(story.Errors, e => e.Contains("t.story:7:28: error: unknown object template 'dol'; did you mean 'doll'?", StringComparison.Ordinal));
    }
}
