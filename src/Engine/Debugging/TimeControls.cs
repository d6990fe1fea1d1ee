namespace Janken.Engine.Debugging;

/// <summary>
/// The developer's hold on scaled time: pause, one frame at a time, slow motion and fast. It multiplies the
/// game's own <see cref="GameTime.TimeScale"/> (which it never changes), so a game that pauses itself stays
/// paused when the controls are let go. Unscaled time, and with it input scripts and the host's limits,
/// runs on regardless.
/// </summary>
public sealed class TimeControls
{
    /// <summary>The speeds <see cref="Slower"/> and <see cref="Faster"/> go through, normal in the middle.</summary>
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];

    private const int NormalIndex = 2;

    private int speedIndex = NormalIndex;
    private int pendingSteps;

    public bool Paused { get; private set; }

    /// <summary>How fast scaled time runs while not paused: one of <see cref="Speeds"/>.</summary>
    public float Speed => Speeds[speedIndex];

    /// <summary>Whether time is held or its speed changed, so the host shows it.</summary>
    public bool Active => Paused || speedIndex != NormalIndex;

    /// <summary>Frames stepped by hand since the last pause.</summary>
    public int FramesStepped { get; private set; }

    /// <summary>Counts every change, so a host redraws its status only when it changed.</summary>
    public int Version { get; private set; }

    public void TogglePause()
    {
        Paused = !Paused;
        pendingSteps = 0;
        FramesStepped = 0;
        Version++;
    }

    /// <summary>Pauses (when running) and lets exactly one more frame of scaled time pass, at normal speed.</summary>
    public void StepFrame()
    {
        if (!Paused)
        {
            Paused = true;
            FramesStepped = 0;
        }

        pendingSteps++;
        FramesStepped++;
        Version++;
    }

    public void Slower() => SetSpeedIndex(speedIndex - 1);

    public void Faster() => SetSpeedIndex(speedIndex + 1);

    /// <summary>Back to running at normal speed.</summary>
    public void Reset()
    {
        Paused = false;
        pendingSteps = 0;
        FramesStepped = 0;
        SetSpeedIndex(NormalIndex);
        Version++;
    }

    /// <summary>
    /// The keys, for a host that offers them: F5 pause or resume, F6 one frame, F7 slower, F8 faster.
    /// Presses it uses are taken from the game. Returns whether any was pressed.
    /// </summary>
    public bool HandleKeys(InputState input)
    {
        var used = false;
        if (Take(input, Key.F5))
        {
            TogglePause();
            used = true;
        }

        if (Take(input, Key.F6))
        {
            StepFrame();
            used = true;
        }

        if (Take(input, Key.F7))
        {
            Slower();
            used = true;
        }

        if (Take(input, Key.F8))
        {
            Faster();
            used = true;
        }

        return used;
    }

    private static bool Take(InputState input, Key key)
    {
        if (!input.WasPressed(key))
        {
            return false;
        }

        input.ConsumePress(key);
        return true;
    }

    /// <summary>One line for the screen: "time paused (3 frames stepped)", "time ×0.25"; empty while inactive.</summary>
    public string Status
    {
        get
        {
            if (Paused)
            {
                var stepped = FramesStepped switch { 0 => string.Empty, 1 => ", 1 frame stepped", _ => $", {FramesStepped} frames stepped" };
                return $"time paused{stepped} · F5 resume, F6 one frame";
            }

            return speedIndex == NormalIndex ? string.Empty : $"time ×{Speed.ToString(System.Globalization.CultureInfo.InvariantCulture)} · F7 slower, F8 faster";
        }
    }

    /// <summary>The factor for the frame that begins now (a pending step is used up by it).</summary>
    internal float TakeFactor()
    {
        if (!Paused)
        {
            return Speed;
        }

        if (pendingSteps > 0)
        {
            pendingSteps--;
            return 1f;
        }

        return 0f;
    }

    private void SetSpeedIndex(int index)
    {
        index = Math.Clamp(index, 0, Speeds.Length - 1);
        if (index != speedIndex)
        {
            speedIndex = index;
            Version++;
        }
    }
}
