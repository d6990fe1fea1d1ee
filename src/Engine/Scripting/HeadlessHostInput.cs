using Janken.Engine.Hosting;

namespace Janken.Engine.Scripting;

/// <summary>Player input for tests on the headless host, played as one-line input scripts.</summary>
public static class HeadlessHostInput
{
    /// <summary>
    /// Clicks the named active UI element as a player would, through the event system: the pointer goes
    /// down over its centre in one frame and up in the next (two frames are stepped). A name that finds
    /// nothing logs a warning and steps one frame.
    /// </summary>
    public static void Click(this HeadlessHost host, string objectName)
        => host.Play(InputScript.Parse($"at 0 click \"{objectName}\"", "click"));

    /// <summary>Moves the mouse over the named active UI element and steps one frame.</summary>
    public static void Hover(this HeadlessHost host, string objectName)
        => host.Play(InputScript.Parse($"at 0 hover \"{objectName}\"", "hover"));

    /// <summary>
    /// Plays a script from the next frame on, stepping until it has finished (or the game quits, or
    /// <paramref name="maxFrames"/> frames have run). Returns whether it finished.
    /// </summary>
    public static bool Play(this HeadlessHost host, InputScript script, int maxFrames = 100_000)
    {
        var player = new ScriptPlayer(script);
        player.Attach(host);
        try
        {
            var frames = 0;
            do
            {
                host.Step();
                frames++;
            }
            while (!player.IsFinished && !host.Runtime.QuitRequested && frames < maxFrames);

            return player.IsFinished;
        }
        finally
        {
            player.Detach(host);
        }
    }
}
