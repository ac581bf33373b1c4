namespace Jetwake;

/// <summary>Process-wide settings of the game that come from the command line.</summary>
public static class GameSettings
{
    /// <summary>A driving bot steers the player's craft (demos, soak tests, benchmarks).</summary>
    public static bool Autopilot { get; set; }

    /// <summary>Running without a window.</summary>
    public static bool Headless { get; set; }

    /// <summary>The race ends the run once its result panel shows (headless autopilot runs).</summary>
    public static bool QuitAfterRace { get; set; }
}
