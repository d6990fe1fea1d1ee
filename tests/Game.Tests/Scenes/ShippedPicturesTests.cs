using System.Reflection;
using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.UI;
using SkiaSharp;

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

    public static TheoryData<string> StandingPictures()
    {
        var story = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "story", "start.story"));
        var pictures = System.Text.RegularExpressions.Regex.Matches(story, "picture \"([^\"]+)\"")
            .Select(m => m.Groups[1].Value)
            .Distinct();
        return new TheoryData<string>(pictures);
    }

    /// <summary>
    /// A standing picture's lower part lies behind the translucent message window (its top is 80 of the
    /// picture's 562 standing units above the bottom): the picture must fade out there, or its cut edge
    /// shows through the text, and must be whole where the window begins.
    /// </summary>
    [Theory]
    [MemberData(nameof(StandingPictures))]
    public void StandingPicturesFadeOutBehindTheMessageWindow(string picture)
    {
        using var bitmap = SKBitmap.Decode(Path.Combine(AppContext.BaseDirectory, "Content", picture));
        Assert.NotNull(bitmap);
        var windowTop = (int)(bitmap.Height * (1f - (80f / 562f)));

        Assert.InRange(MaxAlpha(bitmap, bitmap.Height - 1), 0, 8);
        Assert.Equal(255, MaxAlpha(bitmap, windowTop));
    }

    private static int MaxAlpha(SKBitmap bitmap, int row)
    {
        var max = 0;
        for (var x = 0; x < bitmap.Width; x++)
        {
            max = Math.Max(max, bitmap.GetPixel(x, row).Alpha);
        }

        return max;
    }

    private static IEnumerable<Sprite?> HeldSprites(Component component)
        => component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(Sprite))
            .Select(f => (Sprite?)f.GetValue(component));
}
