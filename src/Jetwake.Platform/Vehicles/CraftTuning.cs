namespace Jetwake.Platform.Vehicles;

/// <summary>How a craft handles. Immutable: racers that differ get their own record.</summary>
public sealed record CraftTuning
{
    /// <summary>Top speed on open water, km/h.</summary>
    public float TopSpeedKmh { get; init; } = 90f;

    /// <summary>Thrust from a standstill, m/s²; it falls linearly to nothing at top speed.</summary>
    public float Acceleration { get; init; } = 11f;

    public float BrakeDeceleration { get; init; } = 20f;

    /// <summary>Yaw rate at full lock and walking pace, degrees a second.</summary>
    public float TurnRateLow { get; init; } = 100f;

    /// <summary>Yaw rate at full lock and top speed: the faster, the wider the turn.</summary>
    public float TurnRateHigh { get; init; } = 52f;

    /// <summary>Below this speed (m/s) the hull has too little thrust to turn fully.</summary>
    public float FullTurnSpeed { get; init; } = 5f;

    /// <summary>How fast sideways slip dies away, per second: lower drifts more.</summary>
    public float Grip { get; init; } = 5.5f;

    /// <summary>Share of steering left while airborne.</summary>
    public float AirControl { get; init; } = 0.3f;

    /// <summary>Horizontal radius used against land, piers and other craft, metres.</summary>
    public float Radius { get; init; } = 1.3f;

    /// <summary>Vertical speed at a ramp's lip, as a share of the climb rate on it.</summary>
    public float LaunchBoost { get; init; } = 1.25f;

    /// <summary>Share of horizontal speed kept when the hull slaps back onto the water.</summary>
    public float LandingSpeedKeep { get; init; } = 0.9f;

    /// <summary>Bounce off land and other craft: 0 dead, 1 elastic.</summary>
    public float Restitution { get; init; } = 0.35f;

    /// <summary>Height of the water surface, metres.</summary>
    public float WaterLevel { get; init; }

    public float TopSpeed => TopSpeedKmh / 3.6f;

    /// <summary>The player's craft.</summary>
    public static CraftTuning Player { get; } = new();
}
