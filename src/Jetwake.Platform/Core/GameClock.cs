namespace Jetwake.Platform;

/// <summary>The game clock: the host owns it and advances it once a frame; tests drive it exactly.</summary>
public sealed class GameClock
{
    public const float MaxFrameTime = 0.1f;
    public const float PhysicsStep = 0.02f;

    private float _timeScale = 1f;

    internal double TimeD;
    internal double RealTimeSinceStartupD;
    internal double PhysicsAccumulator;

    public float Time => (float)TimeD;
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float RealTimeSinceStartup => (float)RealTimeSinceStartupD;
    public int FrameCount { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Advances by one frame of real time (clamped to at most 0.1 s).</summary>
    internal void Advance(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        RealTimeSinceStartupD += realDelta;
        if (realDelta > MaxFrameTime) realDelta = MaxFrameTime;
        UnscaledDeltaTime = (float)realDelta;
        double scaled = realDelta * _timeScale;
        DeltaTime = (float)scaled;
        TimeD += scaled;
        PhysicsAccumulator += scaled;
        FrameCount++;
    }
}

/// <summary>The game clock as behaviours read it.</summary>
public static class GameTime
{
    private static GameClock Clock => Engine.Current.Clock;

    /// <summary>Seconds of game time since the start (scaled; stands still while paused).</summary>
    public static float Time => Clock.Time;

    /// <summary>Game time of this frame, or of this physics step inside a physics-step hook.</summary>
    public static float DeltaTime => Engine.Current.InPhysicsStep ? GameClock.PhysicsStep : Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float RealTimeSinceStartup => Clock.RealTimeSinceStartup;
    public static int FrameCount => Clock.FrameCount;
    public static float PhysicsStep => GameClock.PhysicsStep;

    /// <summary>1 normal, 0.5 slow motion, 0 paused.</summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
