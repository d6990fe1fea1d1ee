using Janken.Engine;
using Janken.Engine.UI;
using Janken.Game.AnimatedGame;

namespace Janken.App.Scenes;

/// <summary>
/// Dims the round line and the hand keys the moment a round starts running, so the round-start fade
/// that opens the next round (or a restart) visibly brings them back. It only sets the opacity once per
/// round and leaves the fade to the tweens.
/// </summary>
public sealed class RoundDimmer : Behaviour
{
    public SimpleAnimatedRockPaperScissorsGame? game;
    public CanvasGroup? roundLine;
    public CanvasGroup? hands;
    public float roundLineAlpha = 0.15f;
    public float handsAlpha = 0.75f;

    private bool wasRunning;

    protected override void OnLateFrame()
    {
        var running = game.IsLive() && game.IsAnimating;
        if (running && !wasRunning)
        {
            if (roundLine.IsLive())
            {
                roundLine.Alpha = roundLineAlpha;
            }

            if (hands.IsLive())
            {
                hands.Alpha = handsAlpha;
            }
        }

        wasRunning = running;
    }
}
