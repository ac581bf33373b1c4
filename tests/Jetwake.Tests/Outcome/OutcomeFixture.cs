/*
 * Builds one complete race scene in code and gives the outcome tests handles to its parts. Build
 * has to run first, because nearly all the fields stay null until it fills them. A test then
 * writes a place on a racer's card with SetPlace, carries the racer into a trigger with Enter or
 * Arrive, and reads the result cards through Text. Racer is also used alone by tests that need
 * racers without the rest of the scene.
 */
using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Tests.Outcome;

/// <summary>
/// A small race scene for the outcome behaviours: a race manager with two player craft models (both named
/// "Player") and three opponents, every racer with its card, rigid body, collider and "All Audio Sources";
/// a wallet, a sound manager, a clock, the finish line with its eight result cards, the cameras and the
/// wrong-way label. Racers stand far apart, away from every trigger, until a test moves them.
/// </summary>
public sealed class OutcomeFixture
{
    public GameManager Manager = null!;
    public SceneObject[] Crafts = null!;     // the manager's jetskis
    public SceneObject[] Opponents = null!;  // the manager's AI
    public Animator[] Riders = null!;
    public SoundManager Sound = null!;
    public LapTimeScript Clock = null!;
    public Endgamescript Finish = null!;
    public SceneObject FinishLine = null!;
    public SceneObject[] WinCards = null!, LossCards = null!;
    public SceneObject WinPanel = null!, LossPanel = null!;
    public Camera BackCam = null!, FrontCam = null!;
    public TextLabel WrongWay = null!;
    public readonly Sprite[] Flags = { Flag("flag A"), Flag("flag B"), Flag("flag C"), Flag("flag D") };

    private static Sprite Flag(string name) => new(new Texture(1, 1, name: name));

    public static readonly Vector3 FinishAt = new(0, 0, -500);

    /// <summary>
    /// The child names matter: SetPlace and the tests find the labels by the path
    /// Canvas/Panel/Position and its siblings. The place label starts empty, so an empty text later
    /// means that nothing has written a place.
    /// </summary>
    public static SceneObject Racer(Scene scene, string name, string tag, string cardName, Sprite? flag, Vector3 at)
    {
        var r = scene.Create(name);
        r.Tag = tag;
        r.Transform.Position = at;
        r.Add(new RigidBody());
        r.Add(new SphereCollider { Radius = 1f });
        var panel = r.CreateChild("Canvas").CreateChild("Panel");
        panel.CreateChild("Name").Add(new TextLabel(cardName));
        panel.CreateChild("Position").Add(new TextLabel(""));
        panel.CreateChild("FlagImage").Add(new Image { Sprite = flag });
        r.CreateChild("All Audio Sources").Add(new AudioSource());
        return r;
    }

    private static SceneObject Card(Scene scene, SceneObject parent, string nameChild)
    {
        var c = scene.Create(nameChild + " card", parent);
        scene.Create("Rank", c).Add(new TextLabel());
        scene.Create(nameChild, c).Add(new TextLabel());
        scene.Create("FlagImage", c).Add(new Image());
        scene.Create("Time", c).Add(new TextLabel());
        return c;
    }

    public void Build(Scene scene)
    {
        scene.Create("Services").AddComponent<AnalyticsManager>();
        scene.Create("Wallet").Add(new cashSystem());
        Sound = SoundBank.AddSoundManager(scene.Create("Sound"));

        // Both crafts share name, tag, card, flag and start point, so only the array index tells
        // them apart; Selected picks by that index.
        Crafts = new[]
        {
            Racer(scene, "Player", "Player", "You", Flags[0], new Vector3(0, 0, 100)),
            Racer(scene, "Player", "Player", "You", Flags[0], new Vector3(0, 0, 100)),
        };
        Opponents = new[]
        {
            Racer(scene, "AI 1", "Player", "Rook", Flags[1], new Vector3(100, 0, 100)),
            Racer(scene, "AI 2", "Player", "Vega", Flags[2], new Vector3(200, 0, 100)),
            Racer(scene, "AI 3", "Player", "Moss", Flags[3], new Vector3(300, 0, 100)),
        };
        Riders = new[] { Crafts[0].Add(new Animator()), Crafts[1].Add(new Animator()) };

        var clockObj = scene.Create("Clock");
        Clock = clockObj.Add(new LapTimeScript());
        WinPanel = scene.Create("WinPanel");
        LossPanel = scene.Create("LoosePanel");
        WinPanel.SetActive(false);
        LossPanel.SetActive(false);
        string[] names = { "firstPlayer Name", "secondPlayer Name", "thirdPlayer Name", "fourthPlayer Name" };
        // ToArray runs each projection once, here; a lazy sequence would create new cards whenever
        // it was read. Index 0 is the first place and index 3 the fourth, the order in which the
        // finish script gets them below.
        WinCards = names.Select(n => Card(scene, WinPanel, n)).ToArray();
        LossCards = names.Select(n => Card(scene, LossPanel, n)).ToArray();
        var back = scene.Create("Drive camera");
        BackCam = back.Add(new Camera { Depth = 1 });
        var front = scene.Create("Finish camera");
        FrontCam = front.Add(new Camera { Depth = 2, Enabled = false });
        var wrongWayObj = scene.Create("Wrong way");
        WrongWay = wrongWayObj.Add(new TextLabel("WRONG WAY"));
        wrongWayObj.SetActive(false);
        var controls = scene.Create("Controls");

        FinishLine = scene.Create("Finish line");
        FinishLine.Transform.Position = FinishAt;
        FinishLine.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(20, 4, 2) });
        Finish = FinishLine.Add(new Endgamescript
        {
            FirstPlayerPanel = WinCards[0], SecondPlayerPanel = WinCards[1], ThirdPlayerPanel = WinCards[2], FourthPlayerPanel = WinCards[3],
            FirstPlayerLoosePanel = LossCards[0], SecondPlayerLoosePanel = LossCards[1], ThirdPlayerLoosePanel = LossCards[2], FourthPlayerLoosePanel = LossCards[3],
            timeshow = Clock, characterAnimator = Riders, Players = Crafts, winpanel = WinPanel, lossepanel = LossPanel,
            wrongwaytext = WrongWay, backcam = back, frontcam = front,
        });

        // Created last because its initializer takes the clock, panels, finish line and racers
        // made above; the fields among them would still be null earlier on.
        Manager = scene.Create("GameManager").Add(new GameManager
        {
            WinPanel = WinPanel, LoosePanel = LossPanel, TimeLabScript = clockObj, controlsCanvas = controls,
            endgametriiger = FinishLine, jetskis = Crafts, AI = Opponents, flag = Flags,
        });
    }

    /// <summary>
    /// Reads the stored choice afresh at each call, with 0 as the default; a stored value other
    /// than 0 or 1 falls outside the array and throws.
    /// </summary>
    public SceneObject Selected => Crafts[PreferenceStore.getInt("SelectedJetski", 0)];

    public static void SetPlace(SceneObject racer, string place) =>
        racer.Find("Canvas/Panel/Position")!.GetComponent<TextLabel>()!.Text = place;

    /// <summary>Drives a racer into a trigger and lets the physics step report it.</summary>
    public static void Enter(HeadlessHost host, SceneObject racer, Vector3 at)
    {
        racer.Transform.Position = at;
        // Two frames are 2/60 s, about 0.033 s, and a physics step is due every 0.02 s, so at
        // normal time scale at least one step sees the new position. A single frame of 1/60 s
        // could pass without one.
        host.Step(2);
    }

    public static void Leave(HeadlessHost host, SceneObject racer)
    {
        // Sixty units clear the finish box easily: its half depth of 1 plus the racer's radius of
        // 1 reach only 2 units from its centre.
        racer.Transform.Position += new Vector3(0, 0, 60);
        host.Step(2);
    }

    public void Arrive(HeadlessHost host, SceneObject racer, string place)
    {
        // The place goes on the card before the move, so that it is already there when the finish
        // trigger fires.
        SetPlace(racer, place);
        Enter(host, racer, FinishAt);
    }

    public static string Text(SceneObject card, string child) => card.Find(child)!.GetComponent<TextLabel>()!.Text;
}
