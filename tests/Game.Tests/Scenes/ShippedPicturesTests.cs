using System.Reflection;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.UI;

namespace Janken.Game.Tests.Scenes;

/// <summary>Every picture a shipped scene asks for is in the content the game ships (a missing one is drawn as a blank square).</summary>
public class ShippedPicturesTests
{
    public static TheoryData<string> SceneNames()
    {
        using var runtime = new Runtime();
        SceneCatalog.RegisterAll(runtime.Scenes);
        return new TheoryData<string>(runtime.Scenes.RegisteredNames);
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void EveryPictureOfTheSceneIsShipped(string sceneName)
    {
        using var world = new World();
        SceneCatalog.RegisterAll(world.Runtime.Scenes);
        world.Runtime.Scenes.Load(sceneName);
        world.Step(10);

        // The pictures on screen and those the scene's components hold for later (cut-ins, results).
        var components = world.Runtime.FindAllOfType<Component>(includeInactive: true);
        var sprites = components.OfType<Image>().Select(i => i.Sprite)
            .Concat(components.SelectMany(HeldSprites))
            .OfType<Sprite>()
            .Select(s => s.TexturePath)
            .Distinct()
            .ToList();
        var missing = sprites.Where(path => !File.Exists(Path.Combine(AppContext.BaseDirectory, path))).ToList();
        Assert.Empty(missing);
    }

    private static IEnumerable<Sprite?> HeldSprites(Component component)
        => component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(Sprite))
            .Select(f => (Sprite?)f.GetValue(component));
}
