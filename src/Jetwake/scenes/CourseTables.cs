/*
 * Holds the hand-entered data of the three race scenes: a theme for each, with its sky, water,
 * fog, props, courses and rivals. The private course arrays come first, the themes that refer to
 * them next, and Themes, which gathers the three, last. That order matters, because C# runs static
 * field initialisers from top to bottom: a course array moved below its theme would leave that
 * theme's Courses null, and Themes moved to the top would hold nulls. Nothing is computed here
 * beyond colours and normalised sun directions, so a change of layout is a change of numbers.
 */
using System.Numerics;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// The three race scenes' themes and their twelve courses. Each course begins on the shared start line at
/// the origin heading -Z and comes back to it; a lap is 1.5 to 2.3 km.
/// </summary>
public static class CourseTables
{
    /// <summary>
    /// The place in this array is the level, and it pairs with the same place in the theme's
    /// RivalPace and RivalNerve: Reef Loop, at index 2, is raced at pace 0.875 and nerve 0.9, so
    /// reordering courses means reordering those too. The last point of a line does not repeat the
    /// first; the loop closes from it to the origin. Coral Ring measures about 1,561 m along
    /// straight chords, so its ramp at 0.257 lies roughly 401 m on, between (50, -300) and (190,
    /// -350). Moving a control point changes the length and so shifts the ramps.
    /// </summary>
    private static readonly CourseTable[] LagoonCourses =
    {
        new("Coral Ring",
            new Vector2[] { new(0, 0), new(0, -160), new(50, -300), new(190, -350), new(330, -290), new(370, -150), new(310, -30), new(300, 100), new(230, 200), new(100, 235), new(15, 185) },
            new RampSpot[] { new(0.257f), new(0.612f) },
            new PropSpot[] { new(PropKind.PalmIsland, 180, -160, 70), new(PropKind.FishSchool, 120, -60), new(PropKind.Boat, 420, -120, 0, 30) }),
        new("Palm Run",
            new Vector2[] { new(0, 0), new(0, -170), new(40, -290), new(160, -330), new(250, -260), new(230, -150), new(300, -80), new(430, -110), new(480, -10), new(400, 110), new(240, 160), new(110, 230), new(10, 190) },
            new RampSpot[] { new(0.611f) },
            new PropSpot[] { new(PropKind.PalmIsland, 140, -200, 55), new(PropKind.PalmIsland, 330, 20, 45), new(PropKind.FishSchool, 200, 60) }),
        new("Reef Loop",
            new Vector2[] { new(0, 0), new(0, -170), new(-50, -300), new(-190, -330), new(-300, -250), new(-260, -140), new(-330, -40), new(-300, 90), new(-210, 150), new(-120, 120), new(-80, 200), new(-15, 210) },
            new RampSpot[] { new(0.585f) },
            new PropSpot[] { new(PropKind.PalmIsland, -160, -180, 75), new(PropKind.FishSchool, -200, 40), new(PropKind.Boat, -360, 120, 0, -40) }),
        new("Turtle Bay",
            new Vector2[] { new(0, 0), new(0, -150), new(60, -250), new(180, -260), new(220, -170), new(160, -90), new(230, -20), new(360, -60), new(420, -180), new(520, -170), new(540, -30), new(430, 100), new(280, 150), new(180, 90), new(90, 190), new(10, 190) },
            new RampSpot[] { new(0.371f), new(0.571f) },
            new PropSpot[] { new(PropKind.PalmIsland, 100, -130, 40), new(PropKind.PalmIsland, 330, -140, 42), new(PropKind.PalmIsland, 460, -60, 35), new(PropKind.FishSchool, 250, 60) }),
    };

    /// <summary>
    /// Some props here belong together and must be moved together: in Pier Sprint, Dockside Dash
    /// and Lantern Bay the lighthouse stands within about 23 m of the centre of a BareIsland, as
    /// with (-330, 20) on the island at (-320, 20). The wind turbines stand outside the loops, 100
    /// to 130 m further out in x than the outermost control point: Pier Sprint's line reaches x =
    /// -350 and its turbine is at -480. A boat's fourth number is its size, given as 0 just to
    /// reach the fifth, its heading: 80 degrees in Pier Sprint.
    /// </summary>
    private static readonly CourseTable[] HarbourCourses =
    {
        new("Pier Sprint",
            new Vector2[] { new(0, 0), new(0, -170), new(-40, -310), new(-180, -360), new(-320, -300), new(-350, -150), new(-280, -40), new(-300, 100), new(-200, 210), new(-70, 230), new(-10, 180) },
            new RampSpot[] { new(0.261f), new(0.718f) },
            new PropSpot[] { new(PropKind.Lighthouse, -180, -170, 18), new(PropKind.BareIsland, -170, -150, 60), new(PropKind.Boat, -380, -60, 0, 80), new(PropKind.WindTurbine, -480, -300, 40) }),
        new("Breakwater",
            new Vector2[] { new(0, 0), new(0, -180), new(60, -300), new(200, -310), new(260, -200), new(380, -170), new(440, -60), new(360, 40), new(220, 20), new(150, 120), new(60, 220), new(5, 180) },
            new RampSpot[] { new(0.745f) },
            new PropSpot[] { new(PropKind.Containers, 140, -170, 40), new(PropKind.Lighthouse, 330, -60, 16), new(PropKind.WindTurbine, 560, -220, 40) }),
        new("Dockside Dash",
            new Vector2[] { new(0, 0), new(0, -160), new(-70, -270), new(-200, -250), new(-250, -140), new(-380, -120), new(-450, -10), new(-400, 120), new(-260, 130), new(-190, 40), new(-100, 110), new(-50, 210), new(-5, 190) },
            new RampSpot[] { new(0.443f) },
            new PropSpot[] { new(PropKind.Containers, -120, -160, 45), new(PropKind.Lighthouse, -330, 20, 18), new(PropKind.BareIsland, -320, 20, 40), new(PropKind.WindTurbine, -560, -120, 40) }),
        new("Lantern Bay",
            new Vector2[] { new(0, 0), new(0, -160), new(50, -260), new(170, -250), new(200, -150), new(140, -60), new(220, 10), new(330, -60), new(330, -200), new(440, -260), new(540, -170), new(500, -20), new(400, 100), new(260, 130), new(150, 200), new(40, 220), new(5, 170) },
            new RampSpot[] { new(0.614f) },
            new PropSpot[] { new(PropKind.Containers, 110, -160, 35), new(PropKind.Lighthouse, 420, -150, 20), new(PropKind.BareIsland, 420, -140, 50), new(PropKind.WindTurbine, 640, -300, 44) }),
    };

    /// <summary>
    /// Each cliff stands inside its loop and each iceberg outside it, so a line moved inwards can
    /// run into the cliff. In Glacier Reach, at the cliff's z of -250, the outward leg passes near
    /// x = 5 and the returning leg near x = 207, which leaves the centre at x = 120 about 115 m and
    /// 87 m from them. As in the other two arrays, each line keeps x = 0 up to its second point and
    /// ends within 15 m of x = 0 at a z of 170 to 210, so that the loop crosses the start line
    /// heading about -Z.
    /// </summary>
    private static readonly CourseTable[] FjordCourses =
    {
        new("Glacier Reach",
            new Vector2[] { new(0, 0), new(0, -200), new(20, -400), new(90, -520), new(200, -520), new(240, -400), new(200, -220), new(210, -40), new(180, 120), new(100, 210), new(15, 180) },
            new RampSpot[] { new(0.508f), new(0.708f) },
            new PropSpot[] { new(PropKind.Cliff, 120, -250, 110), new(PropKind.Iceberg, 300, -470, 18), new(PropKind.FishSchool, 100, 60) }),
        new("Pine Sound",
            new Vector2[] { new(0, 0), new(0, -200), new(-30, -380), new(-120, -480), new(-240, -450), new(-260, -320), new(-190, -220), new(-230, -90), new(-200, 60), new(-110, 200), new(-15, 190) },
            new RampSpot[] { new(0.441f) },
            new PropSpot[] { new(PropKind.Cliff, -120, -300, 110), new(PropKind.Iceberg, -330, -520, 20), new(PropKind.WindTurbine, -360, -200, 38) }),
        new("Cliff Race",
            new Vector2[] { new(0, 0), new(0, -180), new(40, -360), new(150, -470), new(260, -420), new(250, -290), new(170, -200), new(240, -100), new(330, -20), new(290, 120), new(180, 160), new(80, 230), new(10, 190) },
            new RampSpot[] { new(0.678f) },
            new PropSpot[] { new(PropKind.Cliff, 130, -300, 90), new(PropKind.PineIsland, 240, 20, 50), new(PropKind.Iceberg, 360, -400, 16) }),
        new("Frost Fjord",
            new Vector2[] { new(0, 0), new(0, -170), new(-40, -320), new(-150, -420), new(-270, -400), new(-300, -290), new(-220, -220), new(-300, -130), new(-410, -100), new(-440, 20), new(-350, 120), new(-230, 90), new(-150, 170), new(-60, 230), new(-5, 185) },
            new RampSpot[] { new(0.654f) },
            new PropSpot[] { new(PropKind.Cliff, -130, -280, 80), new(PropKind.PineIsland, -330, 10, 45), new(PropKind.Iceberg, -480, -160, 16), new(PropKind.FishSchool, -250, 150) }),
    };
    /// <summary>"GamePlay": a sunlit lagoon of palm islands and turquoise water.</summary>
    public static readonly RaceTheme Lagoon = new()
    {
        Index = 0, SceneName = "GamePlay", Title = "Sunlit Lagoon",
        SkyTop = Color.FromRgb(0x2C7FDB), SkyHorizon = Color.FromRgb(0xCDEEFF), Fog = Color.FromRgb(0xCDEEFF),
        FogStart = 260, FogEnd = 1300, SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.3f)),
        Sun = new Color(1f, 0.96f, 0.88f), Ambient = new Color(0.52f, 0.58f, 0.66f), Water = Color.FromRgb(0x19A7C4),
        Scatter = new[] { (PropKind.PalmIsland, 3f), (PropKind.Rock, 4f), (PropKind.Boat, 0.8f), (PropKind.FishSchool, 0.6f) },
        Horizon = PropKind.PalmIsland,
        Courses = LagoonCourses,
        RivalPace = new[] { 0.84f, 0.89f, 0.875f, 0.92f },
        RivalNerve = new[] { 0.86f, 0.915f, 0.9f, 0.96f },
    };

    /// <summary>"GamePlay 4": a harbour at sunset, piers, moored boats and a lighthouse.</summary>
    public static readonly RaceTheme Harbour = new()
    {
        Index = 1, SceneName = "GamePlay 4", Title = "Harbour at Sunset",
        SkyTop = Color.FromRgb(0x2E2C6E), SkyHorizon = Color.FromRgb(0xFFA66B), Fog = Color.FromRgb(0xE9956E),
        FogStart = 220, FogEnd = 1150, SunDirection = Vector3.Normalize(new Vector3(0.75f, -0.32f, 0.45f)),
        Sun = new Color(1f, 0.72f, 0.46f), Ambient = new Color(0.5f, 0.42f, 0.48f), Water = Color.FromRgb(0x2D5A86),
        Scatter = new[] { (PropKind.Pier, 2f), (PropKind.Boat, 2.5f), (PropKind.Rock, 2f), (PropKind.BareIsland, 1.2f), (PropKind.Containers, 0.8f) },
        Horizon = PropKind.Containers,
        Courses = HarbourCourses,
        RivalPace = new[] { 0.885f, 0.95f, 0.91f, 0.952f },
        RivalNerve = new[] { 0.905f, 0.975f, 0.925f, 0.987f },
    };

    /// <summary>"GamePlay 5": a cold fjord between cliffs, pines and drifting ice.</summary>
    public static readonly RaceTheme Fjord = new()
    {
        Index = 2, SceneName = "GamePlay 5", Title = "Cold Fjord",
        SkyTop = Color.FromRgb(0x6C8AA6), SkyHorizon = Color.FromRgb(0xDCE6EE), Fog = Color.FromRgb(0xC6D3DE),
        FogStart = 160, FogEnd = 1000, SunDirection = Vector3.Normalize(new Vector3(-0.25f, -0.8f, 0.5f)),
        Sun = new Color(0.9f, 0.94f, 1f), Ambient = new Color(0.56f, 0.62f, 0.7f), Water = Color.FromRgb(0x2F5566),
        Scatter = new[] { (PropKind.PineIsland, 2.5f), (PropKind.Cliff, 1.2f), (PropKind.Rock, 3f), (PropKind.Iceberg, 1.5f), (PropKind.FishSchool, 0.4f) },
        Horizon = PropKind.Cliff,
        Courses = FjordCourses,
        RivalPace = new[] { 0.965f, 0.943f, 0.958f, 0.968f },
        RivalNerve = new[] { 0.985f, 0.963f, 0.978f, 0.983f },
    };

    /// <summary>
    /// The themes in the order of their Index, so that Themes[i].Index == i; a new theme must keep
    /// the two in step. The scene name cannot be worked out from the index, since 0, 1 and 2 go
    /// with "GamePlay", "GamePlay 4" and "GamePlay 5", so a search by scene has to compare
    /// SceneName. The array holds the same objects as the three named fields, not copies. It must
    /// stay below them, as it reads their values once, when the class is initialised.
    /// </summary>
    public static readonly RaceTheme[] Themes = { Lagoon, Harbour, Fjord };
}
