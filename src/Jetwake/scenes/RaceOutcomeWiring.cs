using Jetwake.Platform;

namespace Jetwake;

/// <summary>Hangs the race's outcome behaviours (positions, wrong way, finish, sound) on a built race scene.</summary>
public static class RaceOutcomeWiring
{
    /// <summary>Called by the race scene builder once every object of the scene exists.</summary>
    public static void Wire(RaceParts parts)
    {
    }
}
