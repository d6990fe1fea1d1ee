using Janken.Engine;
using Janken.Engine.Debugging;

namespace Janken.Game.SceneFlow;

/// <summary>A game scene's way back to the story, at <see cref="returnScenarioLabel"/>.</summary>
public sealed class SceneTransition : Behaviour
{
    public string returnScenarioLabel = string.Empty;

    [DebugAction("Return To Kairo")]
    public void ReturnToKairo()
    {
        SceneLoaderManager.ForBinding(Runtime)?.ReturnToKairo(returnScenarioLabel);
    }
}
