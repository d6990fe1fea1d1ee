using Janken.Engine;
using Janken.Engine.Debugging;

namespace Janken.Game.SceneFlow;

/// <summary>
/// A scene binding's way into a visit (and out of it): carries the game scene's name and the return label,
/// and asks the persistent <see cref="SceneLoaderManager"/> to do the work.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    public string topDownSceneName = string.Empty;
    public string returnScenarioLabel = string.Empty;

    [DebugAction("Start Game")]
    public void StartGame()
    {
        SceneLoaderManager.ForBinding(Runtime)?.StartGame(topDownSceneName);
    }

    [DebugAction("Return To Kairo")]
    public void ReturnToKairo()
    {
        SceneLoaderManager.ForBinding(Runtime)?.ReturnToKairo(returnScenarioLabel);
    }
}
