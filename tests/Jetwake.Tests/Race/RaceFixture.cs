/*
 * Builds, in code, a race scene small enough for one test, and a review service whose answers the
 * test controls. Build creates its objects in the scene it is given, keeps them in the fixture's
 * fields and hands the same objects to the game manager, so a test can act through the manager and
 * read the effect through the fixture. The manager is added last, when everything it refers to
 * exists. RecordingReview does not depend on the scene: a test installs it as the review service,
 * steps the host and then reads its two lists.
 */
using System.Numerics;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake.Tests.Race;

/// <summary>A small race scene: a manager over four craft models, two courses, three opponents and the panels.</summary>
internal sealed class RaceFixture
{
    public GameManager Manager = null!;
    public SceneObject[] Crafts = null!;
    public SceneObject[] Opponents = null!;
    public SceneObject[] Levels = null!;
    public SceneObject[] StartPoints = null!;
    public Material[] Outfits = null!;
    public Sprite[] Flags = null!;
    public Material RiderBase = null!;
    public SceneObject Tilt = null!, Arrow = null!;
    public SceneObject WinPanel = null!, LossPanel = null!, Clock = null!, Controls = null!, StartMarker = null!;
    public SceneObject FinishScenery = null!, FinishLine = null!;
    public SceneObject[] StartNames = null!, StartImages = null!;

    /// <summary>
    /// The flag puts both control indicators in the same state before the manager exists, so a
    /// stored scheme that touches neither of them leaves this state visible to the test.
    /// </summary>
    public static RaceFixture Build(Scene scene, bool indicatorsActive = true)
    {
        var f = new RaceFixture();
        f.RiderBase = new Material("Rider base", Color.White);
        f.Outfits = Enumerable.Range(0, 3).Select(i => new Material("Outfit " + i, Color.White)).ToArray();
        f.Flags = Enumerable.Range(0, 3).Select(i => new Sprite(new Texture(2, 2, name: "flag" + i))).ToArray();
        f.Crafts = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            var craft = scene.Create("Player");
            craft.Tag = "Player";
            // The nesting gives the path "players/Mesh" under the craft, by which tests look the
            // renderer up again.
            var mesh = scene.Create("Mesh", scene.Create("players", craft));
            // The outfit sits only in slot 1, between two uses of the same base material, so a
            // test can tell a change of the middle slot from a change of the whole list. Outfit 0
            // is the starting one; a test has to store another index to see a change.
            mesh.Add(new MeshRenderer { Materials = new[] { f.RiderBase, f.Outfits[0], f.RiderBase } });
            scene.Create("All Audio Sources", craft);
            craft.Add(new PlayerControllerScript { Mesh = mesh });
            f.Crafts[i] = craft;
        }
        f.Opponents = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var ai = scene.Create("Opponent " + i);
            ai.Tag = "Player";
            if (i != 1) scene.Create("All Audio Sources", ai); // a racer may lack it
            f.Opponents[i] = ai;
        }
        f.Levels = new[] { scene.Create("Course 0"), scene.Create("Course 1") };
        f.StartPoints = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            var p = scene.Create("Start " + i);
            // Neither start lies at the origin or faces straight ahead: start 0 is at (3, 0, -2)
            // turned 10 degrees, start 1 at (13, 0, -7) turned 40 degrees. A craft that was never
            // moved therefore cannot pass for a placed one.
            p.Transform.Position = new Vector3(10 * i + 3, 0, -5 * i - 2);
            p.Transform.EulerAngles = new Vector3(0, 30 * i + 10, 0);
            f.StartPoints[i] = p;
        }
        f.Tilt = scene.Create("Tilt indicator");
        f.Arrow = scene.Create("Arrow indicator");
        f.Tilt.SetActive(indicatorsActive);
        f.Arrow.SetActive(indicatorsActive);
        // The panels and the finish objects begin inactive, so finding one active later shows that
        // the manager turned it on.
        f.WinPanel = Hidden(scene, "Win Panel");
        f.LossPanel = Hidden(scene, "Loss Panel");
        f.Clock = scene.Create("Clock");
        f.Controls = scene.Create("Controls");
        f.StartMarker = scene.Create("Start Marker");
        f.FinishScenery = Hidden(scene, "Finish Scenery");
        f.FinishLine = Hidden(scene, "Finish Line");
        f.StartNames = new SceneObject[6];
        f.StartImages = new SceneObject[6];
        for (int k = 0; k < 6; k++)
        {
            f.StartNames[k] = scene.Create("Start Name " + k);
            // The placeholder text differs from the name the start cards should show, so an
            // untouched label fails the check.
            f.StartNames[k].Add(new TextLabel("?"));
            f.StartImages[k] = scene.Create("Start Flag " + k);
            f.StartImages[k].Add(new Image());
        }
        var services = scene.Create("Services");
        services.AddComponent<AnalyticsManager>();
        services.AddComponent<InAppReviewScript>();
        f.Manager = scene.Create("Game Manager").Add(new GameManager
        {
            WinPanel = f.WinPanel, LoosePanel = f.LossPanel, TimeLabScript = f.Clock, controlsCanvas = f.Controls,
            FinishPoint = f.FinishScenery, endgametriiger = f.FinishLine, StartPoint = f.StartMarker,
            levels = f.Levels, jetskis = f.Crafts, materials = f.Outfits, flag = f.Flags, StartPoints = f.StartPoints,
            tiltcontrolimg = f.Tilt, arrowcontrolimg = f.Arrow, AI = f.Opponents,
            startplayername1 = f.StartNames[0], startplayername2 = f.StartNames[1], startplayername3 = f.StartNames[2],
            startplayername4 = f.StartNames[3], startplayername5 = f.StartNames[4], startplayername6 = f.StartNames[5],
            startplayerimage1 = f.StartImages[0], startplayerimage2 = f.StartImages[1], startplayerimage3 = f.StartImages[2],
            startplayerimage4 = f.StartImages[3], startplayerimage5 = f.StartImages[4], startplayerimage6 = f.StartImages[5],
        });
        return f;
    }

    private static SceneObject Hidden(Scene scene, string name)
    {
        var o = scene.Create(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The racer must have been built with a sound child. Opponent 1 has none, and the ! does no
    /// check at run time, so the caller would get null.
    /// </summary>
    public SceneObject Sound(SceneObject racer) => racer.Find("All Audio Sources")!;
}

/// <summary>A review service that records its calls and completes them when told.</summary>
internal sealed class RecordingReview : IReviewService
{
    public sealed class Op : IServiceOperation<object>
    {
        public bool IsDone { get; set; }
        public int Error { get; set; }
        public object? Result { get; set; }
    }

    public readonly List<Op> Requests = new();
    public readonly List<(Op op, object info)> Launches = new();
    /// <summary>
    /// Read when an operation is created. Changing it later does not finish operations already
    /// handed out; set IsDone on those instead.
    /// </summary>
    public bool CompleteAtOnce = true;
    public int RequestError { get; set; }

    public IServiceOperation<object> RequestReviewFlow()
    {
        // A request without an error carries a new object as its result, so a test can check by
        // identity that this very object reaches the launch. Any other error number leaves the
        // result null.
        var op = new Op { IsDone = CompleteAtOnce, Error = RequestError, Result = RequestError == 0 ? new object() : null };
        Requests.Add(op);
        return op;
    }

    public IServiceOperation LaunchReviewFlow(object reviewInfo)
    {
        // A launch keeps Error at 0 whatever RequestError says, so only the request step can be
        // made to fail.
        var op = new Op { IsDone = CompleteAtOnce };
        Launches.Add((op, reviewInfo));
        return op;
    }
}
