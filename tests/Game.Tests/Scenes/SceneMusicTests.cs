using Janken.App.Scenes;
using Janken.Engine;
using Janken.Engine.Audio;

namespace Janken.Game.Tests.Scenes;

/// <summary>A shipped scene plays at most one music track: two loops of the same tune beat against each other.</summary>
public class SceneMusicTests
{
    [Theory]
    [MemberData(nameof(ShippedPicturesTests.SceneNames), MemberType = typeof(ShippedPicturesTests))]
    public void NoSceneLoopsTwoTracksAtOnce(string sceneName)
    {
        using var world = new World();
        SceneCatalog.RegisterAll(world.Runtime.Scenes);
        world.Runtime.Scenes.Load(sceneName);
        world.Step(10);

        var music = world.Runtime.FindAllOfType<AudioSource>()
            .Where(s => s.Bus == AudioBus.Music && s.IsPlaying)
            .Select(s => $"{s.Object.Name}: {s.ClipPath}")
            .ToList();
        Assert.True(music.Count <= 1, string.Join(", ", music));
    }
}
