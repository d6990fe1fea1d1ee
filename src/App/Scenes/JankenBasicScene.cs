using Janken.Engine;
using Janken.Game.SceneBuilders;

namespace Janken.App.Scenes;

/// <summary>The plain game built entirely at run time: the scene holds one object with <see cref="SetupGameObject"/>.</summary>
public static class JankenBasicScene
{
    public const string Name = "JankenBasic";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(Scene scene) => new SceneObject("SetupGameObject").AddComponent<SetupGameObject>();
}
