namespace Janken.Engine.Desktop.Input;

/// <summary>
/// Turns what the device layer says about one key each frame (how many presses it saw since the last
/// poll, whether the key is down now) into the held state the game reads, so that no press is lost: a
/// press released before the frame read it (a quick tap) is shown held for one frame and released in
/// the next, and several presses in one frame follow one another a frame apart, in order.
/// </summary>
internal struct PressQueue
{
    /// <summary>Presses kept at most: beyond that a stuck key repeating is not the player's intent.</summary>
    public const int MaxWaiting = 8;

    /// <summary>Presses that are over on the device and still to be shown.</summary>
    private int waiting;

    /// <summary>A press still down on the device that the game has not seen yet.</summary>
    private bool heldPending;

    /// <summary>The game sees a press that is still down on the device.</summary>
    private bool showingHeld;

    /// <summary>The game sees a press that is over: release it next frame.</summary>
    private bool releaseNext;

    private bool deviceDown;

    /// <summary>Whether the game sees the key held this frame, from this poll's press count and the key's state now.</summary>
    public bool Next(int presses, bool down)
    {
        // The press that was down at the last poll is over: released, or released and pressed again.
        var heldOver = deviceDown && (presses > 0 || !down);
        if (heldOver && heldPending)
        {
            heldPending = false;
            waiting++;
        }

        waiting = Math.Min(MaxWaiting, waiting + Math.Max(0, presses - (down ? 1 : 0)));
        if (down && (presses > 0 || !deviceDown))
        {
            heldPending = true;
        }

        deviceDown = down;

        if (releaseNext)
        {
            releaseNext = false;
            return false;
        }

        if (showingHeld)
        {
            showingHeld = !heldOver;
            return showingHeld;
        }

        if (waiting > 0)
        {
            waiting--;
            releaseNext = true;
            return true;
        }

        if (heldPending)
        {
            heldPending = false;
            showingHeld = true;
            return true;
        }

        return false;
    }

    /// <summary>Forgets everything (focus lost: every key counts as released).</summary>
    public void Clear() => this = default;
}
