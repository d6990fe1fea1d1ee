using Janken.Engine;

namespace Janken.Game.Match;

/// <summary>
/// The persistent game manager: whether a game is active or paused and how many matches were won,
/// lost and drawn since the last new game. One class-wide instance whose object survives scene loads;
/// a second manager removes its own object when it is created.
/// </summary>
/// <remarks>
/// No controller reports to it: its operations are for scene bindings (buttons, events). Pausing sets
/// the runtime's time scale to 0, which holds every scaled wait (round sequences, tweens).
/// </remarks>
public sealed class GameManager : Behaviour
{
    public const string ObjectName = "GameManager";
    public const string MainMenuScene = "SampleScene";

    private static GameManager? instance;

    // Game State
    private bool isGameActive;
    private bool isGamePaused;

    // Score Tracking
    private int playerWins;
    private int computerWins;
    private int draws;

    /// <summary>
    /// The live manager of the current runtime; found among the loaded scenes, or created on an object
    /// named "GameManager" when there is none.
    /// </summary>
    public static GameManager Instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (!IsInstanceFor(runtime))
            {
                instance = runtime.FindFirstOfType<GameManager>();
            }

            if (!IsInstanceFor(runtime))
            {
                var created = new SceneObject(ObjectName, runtime).AddComponent<GameManager>();

                // Made while a scene is being built its creation call comes later; claim the place now.
                if (!IsInstanceFor(runtime))
                {
                    instance = created;
                    created.Object.KeepAcrossLoads();
                }
            }

            return instance!;
        }
    }

    public bool IsGameActive => isGameActive;

    public bool IsGamePaused => isGamePaused;

    public int PlayerWins => playerWins;

    public int ComputerWins => computerWins;

    public int Draws => draws;

    // A manager left over from a disposed runtime (or another thread's) is not this runtime's instance.
    private static bool IsInstanceFor(Runtime runtime) => instance.IsLive() && instance.Runtime == runtime;

    /// <summary>Becomes the instance and survives scene loads, or removes its object when another one is.</summary>
    protected override void OnCreated()
    {
        if (!IsInstanceFor(Runtime))
        {
            instance = this;
        }

        if (instance == this)
        {
            Object.KeepAcrossLoads();
        }
        else
        {
            SceneObject.Destroy(Object);
        }
    }

    protected override void OnFirstFrame() => InitializeGame();

    /// <summary>Not active, not paused, counters 0 (the time scale is left as it is).</summary>
    public void InitializeGame()
    {
        isGameActive = false;
        isGamePaused = false;
        playerWins = 0;
        computerWins = 0;
        draws = 0;
    }

    /// <summary>Counters 0, active, not paused.</summary>
    public void StartNewGame()
    {
        playerWins = 0;
        computerWins = 0;
        draws = 0;
        isGameActive = true;
        isGamePaused = false;
    }

    /// <summary>While a game is active, toggles pause: time scale 0 when paused, 1 when running.</summary>
    public void PauseGame()
    {
        if (!isGameActive)
        {
            return;
        }

        isGamePaused = !isGamePaused;
        Runtime.Time.TimeScale = isGamePaused ? 0f : 1f;
    }

    /// <summary>Not active, not paused, time scale 1.</summary>
    public void EndGame()
    {
        isGameActive = false;
        isGamePaused = false;
        Runtime.Time.TimeScale = 1f;
    }

    public void RestartGame()
    {
        EndGame();
        StartNewGame();
    }

    /// <summary>Time scale 1, then the menu scene replaces the loaded scenes (next frame). Flags and counters stay.</summary>
    public void LoadMainMenu()
    {
        Runtime.Time.TimeScale = 1f;
        Runtime.Scenes.LoadAsync(MainMenuScene, LoadMode.Single);
    }

    public void QuitGame() => Runtime.Quit();

    /// <summary>Counts one match: a player win, a computer win or a draw from the final scores.</summary>
    public void RecordGameResult(int playerScore, int computerScore)
    {
        switch (MatchRules.MatchOutcome(playerScore, computerScore))
        {
            case ChoiceResult.Win: playerWins++; break;
            case ChoiceResult.Lose: computerWins++; break;
            default: draws++; break;
        }
    }

    /// <summary>Four lines of totals, or "まだゲームをプレイしていません" before any recorded match.</summary>
    public string GetGameStatistics() => MatchRules.Statistics(playerWins, computerWins, draws);
}
