using System.Numerics;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>What a prop of a course table is.</summary>
public enum PropKind
{
    PalmIsland,
    PineIsland,
    BareIsland,
    Rock,
    Cliff,
    Iceberg,
    Pier,
    Boat,
    Lighthouse,
    WindTurbine,
    Containers,
    FishSchool,
}

/// <summary>A prop placed by hand: its kind, where it stands (x, z), its size in metres and its heading in degrees.</summary>
public readonly record struct PropSpot(PropKind Kind, float X, float Z, float Size = 0, float Yaw = 0);

/// <summary>A ramp on the racing line: how far round the lap (0 .. 1) and how far off the line (metres, + right).</summary>
public readonly record struct RampSpot(float At, float Lateral = 0);

/// <summary>
/// One course: the control points of its racing line (x, z; the first on the start line, the loop heading
/// -Z from it), its ramps and its hand-placed props. Everything else is derived from it by the course builder.
/// </summary>
public sealed record CourseTable(string Name, Vector2[] Line, RampSpot[] Ramps, PropSpot[] Props);

/// <summary>A race scene's look and field: sky, water, fog, the props it scatters, its courses and rivals' pace.</summary>
public sealed record RaceTheme
{
    public required int Index { get; init; }
    public required string SceneName { get; init; }
    public required string Title { get; init; }
    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    public required Color Fog { get; init; }
    public required float FogStart { get; init; }
    public required float FogEnd { get; init; }
    public required Vector3 SunDirection { get; init; }
    public required Color Sun { get; init; }
    public required Color Ambient { get; init; }
    public required Color Water { get; init; }

    /// <summary>Props scattered along the course's shores, with their weights.</summary>
    public required (PropKind Kind, float Weight)[] Scatter { get; init; }

    /// <summary>Props that ring the whole scene far out (mountains, a town, distant islands).</summary>
    public required PropKind Horizon { get; init; }

    /// <summary>The four courses, level 0 to 3.</summary>
    public required CourseTable[] Courses { get; init; }

    /// <summary>The computer racers' pace on each level: the share of top speed they hold on the straights.</summary>
    public required float[] RivalPace { get; init; }

    /// <summary>How much of the fastest speed a bend allows the rivals dare, per level.</summary>
    public required float[] RivalNerve { get; init; }
}
