/*
 * Assembles a whole race scene in code, in steps that a loader can spread over several frames.
 * Build is an iterator that calls the helpers in dependency order: surroundings, start area, race
 * screen, cameras, racers, courses, then the GameManager that refers to all of them, and last
 * RaceOutcomeWiring.Wire. The helpers create objects in the given Scene and return the references
 * later steps need, in small carriers such as Start and Cams or in tuples. Links that point
 * backwards, such as camera targets or the manager on a craft's flag, are filled in by Build once
 * both ends exist.
 */
using System.Numerics;
using Jetwake.Assets;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake;

/// <summary>
/// Builds a race scene of a theme: sky and water, the shared start and finish, the player's craft models
/// and the three computer racers, the four courses, the cameras, the race screen and the race manager with
/// every field filled. Yields its progress so a background load keeps the menu responsive.
/// </summary>
internal static class RaceSceneBuilder
{
    public const string PlayerName = "Pelorin";

    /// <summary>The computer racers: display name, flag index, colour scheme.</summary>
    public static readonly (string Name, int Flag, int Colour)[] Rivals = { ("Marlow", 3, 0), ("Kestrel", 7, 1), ("Brisa", 11, 2) };

    /// <summary>
    /// Runs only while it is enumerated: each value is the progress so far, from 0.04 up to 1, and
    /// the next piece is built when the caller asks for the next value. A caller that stops early
    /// is left with a half-built scene, without a manager if it stops during the courses.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene, RaceTheme theme)
    {
        Environment(scene, theme);
        var water = Props.Water(scene, null, new Vector3(60, 0, -150), 3200f, 40, new Material("Water " + theme.Title, theme.Water, kind: MaterialKind.Water) { Gloss = 0.8f });
        // A trigger box 2 high centred at -1.1, so its top lies 0.1 below the water height of 0.
        // It covers the same 3200 by 3200 area around the same centre as the visible water.
        var waterBody = scene.Create("Water Surface");
        waterBody.Tag = "Water";
        waterBody.Transform.Position = new Vector3(60, -1.1f, -150);
        waterBody.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(3200, 2, 3200) });
        _ = water;
        yield return 0.04f;
        // The helper's values are ignored; they only split the work, so 0.06 is reported several
        // times over.
        foreach (var _ in Horizon(scene, theme)) yield return 0.06f;
        yield return 0.08f;

        var start = StartArea(scene, theme);
        yield return 0.14f;

        // The race screen first: the craft need its controls and panels.
        var hud = RaceHud.Build(scene, theme);
        yield return 0.22f;

        // Cameras come before the craft because each PlayerControllerScript takes the drive and
        // jump camera. The cameras' own targets can be set only after the craft exist, further
        // down.
        var cams = Cameras(scene, theme);
        var crafts = new SceneObject[CraftModels.CraftCount];
        var riders = new Animator[crafts.Length];
        var scripts = new PlayerControllerScript[crafts.Length];
        for (int i = 0; i < crafts.Length; i++)
        {
            (crafts[i], riders[i], scripts[i]) = PlayerCraft(scene, i, hud, cams);
            // Pauses after each second craft. With six craft, for example, index 1 reports about
            // 0.237 and index 5 about 0.303, which stays below the 0.36 that follows.
            if (i % 2 == 1) yield return 0.22f + 0.1f * i / crafts.Length;
        }
        // A second pass, because each script takes the complete arrays and these are full only
        // when the loop above has ended.
        foreach (var s in scripts)
        {
            s.CharacterAnimator = riders;
            s.player = crafts; // the craft's own height tells whether it is airborne
        }
        var opponents = new SceneObject[Rivals.Length];
        for (int i = 0; i < opponents.Length; i++) opponents[i] = Opponent(scene, i);
        cams.Chase.Candidates = crafts;
        cams.Jump.targets = crafts;
        cams.Finish.targets = crafts;
        yield return 0.36f;

        var courses = new CourseBuilder.Course[4];
        for (int level = 0; level < courses.Length; level++)
        {
            int step = 0;
            // The course builder yields null for an intermediate step and the course itself when
            // it has one, so each level must yield a course at least once; otherwise its entry
            // stays null and reading Root below throws.
            foreach (var built in CourseBuilder.Build(scene, theme, level, start.StartPoints, opponents, crafts))
            {
                if (built is not null) courses[level] = built;
                // Each level takes 0.14 of the range: level 2 starts from 0.64, and level 3 ends
                // at 0.92 when the step count reaches BuildSteps. The cast to float prevents an
                // integer division that would drop the fraction.
                yield return 0.36f + 0.14f * (level + ++step / (float)CourseBuilder.BuildSteps);
            }
        }

        var services = scene.Create("Services");
        services.AddComponent<AnalyticsManager>();
        services.AddComponent<InAppReviewScript>();
        // Must exist before RaceOutcomeWiring.Wire runs. Wire looks for a wallet in the scene and
        // adds one without a MoneyText if it finds none.
        services.Add(new cashSystem { MoneyText = hud.Coins });

        var managerObj = scene.Create("Game Manager");
        // Array order carries meaning here: levels follows the level index, jetskis the craft
        // index, and the win cards the finishing place. The name child differs per card
        // ("firstPlayer Name" on card 0, "secondPlayer Name" on card 1), so renaming one in the
        // race screen breaks its lookup here.
        var manager = managerObj.Add(new GameManager
        {
            WinPanel = hud.WinPanel, TimeLabScript = hud.Clock, controlsCanvas = hud.Controls, LoosePanel = hud.LossPanel,
            FinishPoint = start.FinishScenery, endgametriiger = start.FinishLine, StartPoint = start.StartMarker,
            firstplayernametext = hud.WinCards[0].Find("firstPlayer Name"), secondplayernametext = hud.WinCards[1].Find("secondPlayer Name"),
            thirdplayernametext = hud.WinCards[2].Find("thirdPlayer Name"), fourthplayernametext = hud.WinCards[3].Find("fourthPlayer Name"),
            firstPlayerFlag = hud.WinCards[0].Find("FlagImage"), secondPlayerFlag = hud.WinCards[1].Find("FlagImage"),
            thirdPlayerFlag = hud.WinCards[2].Find("FlagImage"), fourthPlayerFlag = hud.WinCards[3].Find("FlagImage"),
            levels = courses.Select(c => c.Root).ToArray(),
            startplayername1 = hud.StartNames[0], startplayername2 = hud.StartNames[1], startplayername3 = hud.StartNames[2],
            startplayername4 = hud.StartNames[3], startplayername5 = hud.StartNames[4], startplayername6 = hud.StartNames[5],
            startplayerimage1 = hud.StartFlags[0], startplayerimage2 = hud.StartFlags[1], startplayerimage3 = hud.StartFlags[2],
            startplayerimage4 = hud.StartFlags[3], startplayerimage5 = hud.StartFlags[4], startplayerimage6 = hud.StartFlags[5],
            jetskis = crafts, materials = CraftModels.OutfitMaterials(), flag = Enumerable.Range(0, Flags.Count).Select(Flags.Sprite).ToArray(),
            StartPoints = start.StartPoints, tiltcontrolimg = hud.TiltIndicator, arrowcontrolimg = hud.ArrowIndicator, AI = opponents,
        });
        managerObj.Add(new SteeringControls { manager = manager });
        var pause = managerObj.Add(new PausePanelControls { manager = manager, pausePanel = hud.PausePanel, winPanel = hud.WinPanel, lossPanel = hud.LossPanel });
        managerObj.Add(new RaceEndQuit { winPanel = hud.WinPanel, lossPanel = hud.LossPanel });
        // The screen was built before the manager and the pause controls, so it is connected to
        // them only now.
        hud.Bind(manager, pause);
        // PlayerCraft adds this component without a manager, since none exists at that point. The
        // null-forgiving operator relies on PlayerCraft adding it to each craft.
        foreach (var craft in crafts) craft.GetComponent<RacerCardFlag>()!.manager = manager;
        SceneryDressing.AddFpsOverlay(scene);
        SceneryDressing.AnimateScene(scene);

        var audio = scene.Create("Audio");
        // The race's music and effects exist before its first frame (the menu has made them in the background).
        SoundBank.MakeAll();
        yield return 0.95f;
        // Runs after the courses, screen, cameras and manager exist, because the wiring reads all
        // of them. Racers holds four entries with the first craft in the player's place, so Rivals
        // must keep at least three entries. Level is taken from the position in the courses array.
        RaceOutcomeWiring.Wire(new RaceParts
        {
            Scene = scene, Theme = theme.Index, Manager = manager, Clock = hud.ClockScript,
            PlayerCrafts = crafts, Opponents = opponents, Racers = new[] { crafts[0], opponents[0], opponents[1], opponents[2] },
            RiderAnimators = riders,
            Courses = courses.Select((c, i) => new RaceCourseParts
            {
                Level = i, Course = c.Root, PositionCheckpoints = c.PositionCheckpoints, WrongWayCheckpoints = c.WrongWayCheckpoints,
                FinishArmingTrigger = c.FinishArming, LapLength = c.Line.Length,
            }).ToArray(),
            FinishLine = start.FinishLine, FinishScenery = start.FinishScenery, WinCards = hud.WinCards, LossCards = hud.LossCards,
            WinPanel = hud.WinPanel, LossPanel = hud.LossPanel, WrongWayLabel = hud.WrongWay,
            DriveCamera = cams.Chase.Owner, JumpCamera = cams.Jump.Owner, FinishCamera = cams.Finish.Owner,
            Hud = hud.Screen, PausePanel = hud.PausePanel, Audio = audio,
        });
        // Last in the scene, so it lays the cards out after every camera has moved.
        scene.Create("Racer Cards").Add(new RacerCardLayout
        {
            cards = crafts.Concat(opponents).Select(r => r.Find("Canvas")!.GetComponent<Canvas>()!).ToArray(),
        });
        // Reported only after the wiring and the card layout are in place, so a caller that has
        // received 1 holds a complete scene.
        yield return 1f;
    }

    // ---- sky, water, far scenery ----

    private static void Environment(Scene scene, RaceTheme theme)
    {
        var env = scene.Environment;
        env.SkyTop = theme.SkyTop;
        env.SkyHorizon = theme.SkyHorizon;
        env.FogColor = theme.Fog;
        env.FogStart = theme.FogStart;
        // Cameras also reads FogEnd, to set how far the cameras draw, so a change in the theme
        // moves both.
        env.FogEnd = theme.FogEnd;
        env.SunDirection = theme.SunDirection;
        env.SunColor = theme.Sun;
        env.Ambient = theme.Ambient;
    }

    /// <summary>A ring of far scenery so the horizon is never empty: islands, a town's quays, mountains.</summary>
    private static IEnumerable<bool> Horizon(Scene scene, RaceTheme theme)
    {
        var root = scene.Create("Horizon");
        var batch = new StaticBatch(900f, closed: theme.Horizon != PropKind.PalmIsland); // the palms' fronds are seen from both sides
        // A fixed seed per theme gives the same horizon on each load. The draws are used in
        // sequence, so adding or removing one changes every piece after it.
        var rng = new Random(77 + theme.Index);
        var centre = new Vector3(60, 0, -150);
        // Mountains are larger than the other kinds, so fewer of them fill the ring.
        int count = theme.Horizon == PropKind.Cliff ? 26 : 34;
        for (int i = 0; i < count; i++)
        {
            // Pauses before pieces 7, 15, 23 and so on: three times for 26 pieces and four times
            // for 34.
            if (i % 8 == 7) yield return true;
            // Each piece gets an equal slice of the circle and is shifted by up to 0.6 of it. With
            // 26 pieces a slice is about 13.8 degrees and the shift at most 8.3, so neighbouring
            // centres stay at least 5.5 degrees apart and keep their order.
            float a = (i + (float)rng.NextDouble() * 0.6f) / count * MathF.Tau;
            // Distance from the centre is 950 to 1300, which stays within the 1600 from the centre
            // to the side of the water body.
            float r = 950f + (float)rng.NextDouble() * 350f;
            var p = centre + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            switch (theme.Horizon)
            {
                case PropKind.Cliff:
                {
                    // Size runs from 260 to 520, and the rock is sunk by a tenth of it, so its
                    // foot is not left standing on the water. The scale set afterwards flattens
                    // it: a size of 300 gives a height scale between 165 and 270.
                    float size = 260f + (float)rng.NextDouble() * 260f;
                    var rock = Props.Rock(scene, root, p + new Vector3(0, -size * 0.1f, 0), size, rng.Next(1, 8), collider: false);
                    rock.Transform.LocalScale = new Vector3(size, size * (0.55f + 0.35f * (float)rng.NextDouble()), size * 0.8f);
                    rock.Transform.LocalEulerAngles = new Vector3(0, (float)rng.NextDouble() * 360f, 0);
                    CourseBuilder.Absorb(rock, batch);
                    break;
                }
                // Draws one of six town seeds, 0 to 5, and stretches the block's height by 1.6 to
                // 2.6. The yaw follows the angle on the ring plus 90 degrees, so blocks turn with
                // their place on it.
                case PropKind.Containers:
                {
                    // A harbour town: warehouses and houses along the far quays.
                    batch.Add(TownBlock(rng.Next(6)), p, a * MathUtil.Rad2Deg + 90f, new Vector3(2.2f, 1.6f + (float)rng.NextDouble(), 2.2f), Palette.VertexLit);
                    break;
                }
                // Any kind other than cliffs and containers ends up as islands.
                default:
                {
                    // Whole radii from 40 to 90. The height passed below grows with the radius: 50
                    // gives 6 + 6 = 12.
                    float radius = MathF.Round(40f + (float)rng.NextDouble() * 50f);
                    // Palms on a few only: at this distance the fog keeps the detail and the trees cost triangles.
                    var trees = i % 4 == 0 ? IslandTrees.Palms : IslandTrees.None;
                    var island = Props.Island(scene, root, p, radius, MathF.Round(6f + radius * 0.12f), trees, rng.Next(1, 7), collider: false, far: true);
                    CourseBuilder.Absorb(island, batch);
                    break;
                }
            }
        }
        // Only the harbour gets these two, at fixed places about 816 and 993 from the centre. They
        // are created directly in the scene and draw nothing from rng.
        if (theme.Horizon == PropKind.Containers)
        {
            Props.Lighthouse(scene, root, centre + new Vector3(-700, 0, 420), 22f);
            Props.Lighthouse(scene, root, centre + new Vector3(820, 0, -560), 20f);
        }
        // Called once after the loop, when every rock, block or island has been handed to the
        // batch.
        batch.Build(scene, root, "Horizon");
    }

    /// <summary>
    /// Builds a quay with a row of houses. The same seed gives the same mesh, so the six seeds used
    /// by Horizon mean six different blocks.
    /// </summary>
    private static Mesh TownBlock(int seed)
    {
        Color[] walls = { Color.FromRgb(0xD9B382), Color.FromRgb(0xC46A4A), Color.FromRgb(0xE8DCC8), Color.FromRgb(0x8FA3B5), Color.FromRgb(0xB5533C), Color.FromRgb(0xE3C16F) };
        var rnd = new Random(seed * 13 + 1);
        var b = new MeshBuilder();
        b.Color = Color.FromRgb(0x6E6A64);
        // The quay is 2 high around y = 0.5, so its top is at 1.5; the houses below start from
        // that height.
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(60, 2, 24));
        float x = -27;
        // Places houses side by side from x = -27 until 27 is reached. Widths run from 5 to 12,
        // which makes five to eleven houses; the last may end past 27.
        while (x < 27)
        {
            float w = 5f + (float)rnd.NextDouble() * 7f;
            float h = 6f + (float)rnd.NextDouble() * 14f;
            b.Color = walls[rnd.Next(walls.Length)];
            // Walls are 0.6 narrower than the plot, which leaves a gap between neighbours.
            b.Box(new Vector3(x + w / 2, 1.5f + h / 2, (float)rnd.NextDouble() * 6 - 3), new Vector3(w - 0.6f, h, 10f));
            b.Color = Color.FromRgb(0x7A3B2E);
            // The roof is 1.2 high and centred 0.6 above the wall top, so it rests on it: with h =
            // 10 the wall spans 1.5 to 11.5 and the roof 11.5 to 12.7.
            b.Box(new Vector3(x + w / 2, 1.5f + h + 0.6f, (float)rnd.NextDouble() * 6 - 3), new Vector3(w - 0.2f, 1.2f, 10.6f));
            x += w;
        }
        b.Flatten();
        return b.ToMesh("town");
    }

    // ---- start and finish ----

    private sealed class Start
    {
        /// <summary>
        /// StartArea hands these over with the marker active and both finish objects inactive.
        /// </summary>
        public required SceneObject StartMarker, FinishScenery, FinishLine;
        public required SceneObject[] StartPoints;
    }

    private static Start StartArea(Scene scene, RaceTheme theme)
    {
        // The full course width plus 3 on each side: a half width of 10 would give 26. The arch,
        // the flags and both triggers are sized from it.
        float span = 2 * CourseBuilder.HalfWidth + 6f;
        var area = scene.Create("Start Area");
        Props.StartFinishArch(scene, area, Vector3.Zero, span, 9f);

        // The start marker: the grid boxes on the water and a START board; hidden once the player is away.
        var marker = scene.Create("Start Marker", area);
        var gridMat = Palette.Unlit(new Color(1f, 1f, 1f, 0.85f));
        var slotMesh = SlotMesh();
        var points = new SceneObject[CourseBuilder.Grid.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var (s, lateral) = CourseBuilder.Grid[i];
            // Created at the top of the scene and not under the marker, so hiding the marker
            // leaves the start points active.
            var p = scene.Create("Start Point " + i);
            p.Transform.Position = new Vector3(lateral, 0, -s); // the start straight runs along -Z
            points[i] = p;
            var slot = scene.Create("Grid Slot " + i, marker);
            // Same place as the start point, but raised by 0.05 to lie just above the water.
            slot.Transform.Position = new Vector3(lateral, 0.05f, -s);
            slot.Add(new MeshRenderer { Mesh = slotMesh, Materials = new[] { gridMat }, CastsShadow = false });
        }
        // Hangs at the same spot as the FINISH board below, so the marker and the finish scenery
        // should not be shown together.
        Board(scene, marker, "START", new Vector3(0, 11.5f, 0), Color.FromRgb(0x22B868));

        // The finish scenery: a FINISH board and chequered flags on the arch, shown once the finish is armed.
        var finish = scene.Create("Finish Scenery", area);
        Board(scene, finish, "FINISH", new Vector3(0, 11.5f, 0), Color.FromRgb(0x111418));
        var flagMat = Palette.Textured(Icons.Checker);
        var flagMesh = FlagMesh();
        for (int side = -1; side <= 1; side += 2)
        {
            // One flag on each side, 2.5 beyond the end of the span: at x = -15.5 and 15.5 for a
            // span of 26.
            var f = scene.Create("Chequered Flag", finish);
            f.Transform.Position = new Vector3(side * (span / 2 + 2.5f), 0, 0);
            f.Add(new MeshRenderer { Mesh = flagMesh, Materials = new[] { flagMat } });
            f.Add(new CheckpointRotate { m_from = new Vector3(0, 20, 0), m_to = new Vector3(0, -20, 0), m_frequency = 0.7f });
        }
        finish.SetActive(false);

        var line = scene.Create("Finish Line", area);
        line.Transform.Position = new Vector3(0, 2f, 0);
        line.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(span + 8f, 16f, 6f) });
        // Starts inactive because the racers pass the arch at the start too, and that pass must
        // not count as a finish.
        line.SetActive(false);

        var trigger = scene.Create("Start Trigger", area);
        // Lies past the arch in the direction of travel. It reaches from z = -4 to -8 and the
        // finish trigger from 3 to -3, so the two do not overlap.
        trigger.Transform.Position = new Vector3(0, 2f, -6f);
        trigger.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(span + 8f, 16f, 4f) });
        trigger.AddComponent<startpointscript>();
        _ = theme;
        return new Start { StartMarker = marker, FinishScenery = finish, FinishLine = line, StartPoints = points };
    }

    private static void Board(Scene scene, SceneObject parent, string text, Vector3 at, Color color)
    {
        var board = scene.Create(text + " Board", parent);
        board.Transform.Position = at;
        // The canvas measures 300 by 90 units at a scale of 0.04, so the board is 12 wide and 3.6
        // high in the world.
        board.Add(new Canvas { WorldSpace = true, WorldSize = new Vector2(300, 90), WorldScale = 0.04f, MaxDistance = 400f });
        var panel = scene.Create("Panel", board);
        panel.Add(UiRect.Stretch(Vector2.Zero, Vector2.One));
        panel.Add(new Image { Color = color.WithAlpha(0.92f), CornerRadius = 14 });
        var label = scene.Create("Text", panel);
        label.Add(UiRect.Stretch(Vector2.Zero, Vector2.One));
        label.Add(new TextLabel(text) { FontSize = 64, Color = Color.White });
    }

    /// <summary>An open rectangle on the water marking a grid slot, 3 by 5 metres.</summary>
    private static Mesh SlotMesh()
    {
        var b = new MeshBuilder();
        // The one cross bar is at -Z, the front of the slot, since the start straight runs that
        // way. The rear is left open.
        b.Box(new Vector3(0, 0, -2.5f), new Vector3(3f, 0.05f, 0.25f));
        b.Box(new Vector3(-1.5f, 0, 0), new Vector3(0.25f, 0.05f, 5f));
        b.Box(new Vector3(1.5f, 0, 0), new Vector3(0.25f, 0.05f, 5f));
        return b.ToMesh("grid slot");
    }

    /// <summary>A pole with a chequered flag (texture across the cloth).</summary>
    private static Mesh FlagMesh()
    {
        var b = new MeshBuilder();
        b.Color = Color.White;
        b.Cylinder(new Vector3(0, 0, 0), 0.12f, 9f, 8);
        var v0 = b.Vertex(new Vector3(0, 8.8f, 0), Vector3.UnitZ, new Vector2(0, 0));
        var v1 = b.Vertex(new Vector3(3.2f, 8.8f, 0), Vector3.UnitZ, new Vector2(1, 0));
        var v2 = b.Vertex(new Vector3(3.2f, 6.6f, 0), Vector3.UnitZ, new Vector2(1, 1));
        var v3 = b.Vertex(new Vector3(0, 6.6f, 0), Vector3.UnitZ, new Vector2(0, 1));
        // The same four corners are added in both winding orders, so the cloth has a face on
        // either side.
        b.Quad(v0, v3, v2, v1);
        b.Quad(v0, v1, v2, v3);
        return b.ToMesh("chequered flag");
    }

    // ---- racers ----

    private sealed class Cams
    {
        /// <summary>
        /// Holds the camera behaviours, not their objects; Build takes the objects through Owner.
        /// </summary>
        public required ChaseCamera Chase;
        public required JumpCamera Jump;
        public required FinishCamera Finish;
    }

    private static Cams Cameras(Scene scene, RaceTheme theme)
    {
        // The far plane lies 500 beyond the end of the fog, so objects are fully fogged before
        // they are cut off.
        float far = theme.FogEnd + 500f;
        var drive = scene.Create("Drive Camera");
        drive.Transform.Position = new Vector3(0, 4, 30);
        drive.Add(new Camera { FieldOfView = 62f, Far = far, Depth = 0 });
        var chase = drive.Add(new ChaseCamera());
        var jump = scene.Create("Jump Camera");
        // This camera and the finish camera start disabled, so the race opens with the drive
        // camera. Their depths of 1 and 2 rank them above its 0.
        jump.Add(new Camera { FieldOfView = 58f, Far = far, Depth = 1, Enabled = false });
        var jumpCam = jump.Add(new JumpCamera());
        var fin = scene.Create("Finish Camera");
        fin.Add(new Camera { FieldOfView = 50f, Far = far, Depth = 2, Enabled = false });
        var finishCam = fin.Add(new FinishCamera());
        return new Cams { Chase = chase, Jump = jumpCam, Finish = finishCam };
    }

    private static (SceneObject craft, Animator rider, PlayerControllerScript script) PlayerCraft(Scene scene, int index, RaceHud.Parts hud, Cams cams)
    {
        var root = scene.Create("Player");
        root.Tag = "Player";
        var model = CraftModels.BuildCraft(scene, index, root);
        // Comes before the drivers, because the controller it returns is needed to choose one.
        var (body, controller) = Physics(root);
        var input = root.Add(new PlayerCraftInput { LeftButton = hud.Left, RightButton = hud.Right, BrakeButton = hud.Brake });
        var autopilot = root.Add(new Autopilot { HalfWidth = CourseBuilder.HalfWidth });
        // Both drivers are on the craft, but the controller gets one, picked from the setting at
        // build time. Changing the setting later does not by itself switch this craft.
        controller.Driver = GameSettings.Autopilot ? autopilot : input;
        // The pose behaviours get no craft here. The player's animator, wake and trails go to the
        // PlayerControllerScript instead, while Opponent passes its controller.
        var (chassis, rider, wake, trails) = Animate(scene, root, model, controller: null);
        // RaceOutcomeWiring finds this child by name and hangs the engine and splash sounds under
        // it.
        scene.Create("All Audio Sources", root);
        var card = Card(scene, root, PlayerName, Flags.Sprite(0), mine: true);
        root.Add(new RacerCardFlag { flagImage = card.flag });
        var script = root.Add(new PlayerControllerScript
        {
            waterTrailParticles = trails, car_Rb = body, chassisAnimator = chassis, brakeButton = hud.Brake.Owner,
            Mesh = model.Find("players/Mesh"), PlayerText = card.name.Owner, particles = wake,
            driveCamera = cams.Chase.Owner, jumpCam = cams.Jump.Owner, pausedpanel = hud.PausePanel,
        });
        // Switched off last, once fully assembled; all craft models are built at the same spot and
        // only a selected one should appear.
        root.SetActive(false);
        return (root, rider, script);
    }

    private static SceneObject Opponent(Scene scene, int index)
    {
        var (name, flag, colour) = Rivals[index];
        var root = scene.Create(name);
        // Rivals share the player's tag, so the tag alone does not tell them apart; their object
        // names do.
        root.Tag = "Player";
        var model = CraftModels.BuildRacerCraft(scene, colour, root);
        var (_, controller) = Physics(root);
        var driver = root.Add(new AiDriver { HalfWidth = CourseBuilder.HalfWidth });
        controller.Driver = driver;
        var (chassis, rider, wake, _) = Animate(scene, root, model, controller);
        root.Add(new OpponentAnimation { craft = controller, chassis = chassis, rider = rider, wake = wake });
        scene.Create("All Audio Sources", root);
        // The remainder keeps the flag index in range: with ten flags, index 11 would become 1.
        Card(scene, root, name, Flags.Sprite(flag % Flags.Count), mine: false);
        // Puts the three rivals at x = -6, 0 and 6, at z = 30, behind the start line.
        root.Transform.Position = new Vector3(index * 6f - 6f, 0, 30f);
        return root;
    }

    /// <summary>
    /// Gives player and rivals the same body, tuning and trigger sphere, so differences in how they
    /// drive come from the driver set by the caller.
    /// </summary>
    private static (RigidBody body, CraftController controller) Physics(SceneObject root)
    {
        var body = root.Add(new RigidBody());
        var controller = root.Add(new CraftController { Tuning = CraftTuning.Player });
        root.Add(new SphereCollider { IsTrigger = true, Radius = 1.3f, Center = new Vector3(0, 0.6f, 0) });
        // Called last, when the body, the tuning and the collider are all on the object.
        controller.Attach();
        return (body, controller);
    }

    /// <summary>The hull and rider animators with their pose behaviours, the wake and the two water trails.</summary>
    private static (Animator chassis, Animator rider, ParticleEffect wake, SceneObject[] trails) Animate(Scene scene, SceneObject root, SceneObject model, CraftController? controller)
    {
        var chassis = model.Add(new Animator());
        chassis.Play("Run");
        model.Add(new HullPose { animator = chassis, craft = controller, handlebars = model.Find("Handlebars") });
        // The model must have a "players" child, or the next line fails. The handlebars above may
        // be missing, in which case HullPose receives null.
        var riderObj = model.Find("players")!;
        var rider = riderObj.Add(new Animator());
        rider.Play("Sitting");
        riderObj.Add(new RiderPose { animator = rider, craft = controller });

        var wakeObj = scene.Create("Wake", root);
        // Forward is -Z, so a positive z puts the wake at the stern and its velocity of 3 sends
        // the spray backwards. At 26 a second for 1.4 seconds about 36 particles live at once,
        // under the limit of 48.
        wakeObj.Transform.LocalPosition = new Vector3(0, 0.15f, 1.7f);
        var wake = wakeObj.Add(new ParticleEffect
        {
            Rate = 26, Lifetime = 1.4f, StartSize = 0.7f, EndSize = 2.6f, LocalVelocity = new Vector3(0, 1.2f, 3f), Spread = 0.8f,
            Gravity = 2.5f, StartColor = new Color(1, 1, 1, 0.75f), EndColor = new Color(0.9f, 0.97f, 1f, 0f), MaxParticles = 48,
        });
        var trails = new SceneObject[2];
        for (int side = 0; side < 2; side++)
        {
            var t = scene.Create(side == 0 ? "Trail L" : "Trail R", root);
            // The sign of x also steers the spray: multiplied by 3 it gives a sideways speed of
            // 1.65 away from the hull on either side.
            float x = side == 0 ? -0.55f : 0.55f;
            t.Transform.LocalPosition = new Vector3(x, 0.05f, 0.6f);
            t.Add(new ParticleEffect
            {
                Rate = 14, Lifetime = 0.8f, StartSize = 0.35f, EndSize = 1.2f, LocalVelocity = new Vector3(x * 3f, 0.9f, 1.5f), Spread = 0.4f,
                Gravity = 4f, StartColor = new Color(1, 1, 1, 0.6f), MaxParticles = 24,
            });
            trails[side] = t;
        }
        return (chassis, rider, wake, trails);
    }

    /// <summary>The racer label card above a racer: flag, name and place.</summary>
    private static (TextLabel name, TextLabel place, Image flag) Card(Scene scene, SceneObject racer, string name, Sprite flag, bool mine)
    {
        // Build looks this child up by the name "Canvas" for the card layout, so the name must
        // stay the same in both places.
        var canvasObj = scene.Create("Canvas", racer);
        canvasObj.Transform.LocalPosition = new Vector3(0, mine ? 2.9f : 3.1f, 0);
        // The scale makes the player's card about 1.96 wide in the world and a rival's about 2.53,
        // so rivals' names stay readable from further off.
        canvasObj.Add(new Canvas { WorldSpace = true, WorldSize = new Vector2(230, 56), WorldScale = mine ? 0.0085f : 0.011f, MaxDistance = 180f });
        var panel = scene.Create("Panel", canvasObj);
        panel.Add(UiRect.Stretch(Vector2.Zero, Vector2.One));
        panel.Add(new Image { Color = (mine ? Color.FromRgb(0x0E4B8A) : Color.FromRgb(0x0A1F36)).WithAlpha(0.85f), CornerRadius = 12 });
        var flagObj = scene.Create("FlagImage", panel);
        flagObj.Add(UiRect.At(new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(42, 28)));
        var image = flagObj.Add(new Image { Sprite = flag, PreserveAspect = true });
        var nameObj = scene.Create("Name", panel);
        nameObj.Add(UiRect.Stretch(new Vector2(0, 0), new Vector2(1, 1)));
        // Insets keep the name clear of its neighbours: 60 on the left for the flag and 62 on the
        // right for the place, which leaves 108 of the 230 width.
        nameObj.GetComponent<UiRect>()!.OffsetMin = new Vector2(60, 0);
        nameObj.GetComponent<UiRect>()!.OffsetMax = new Vector2(-62, 0);
        var nameLabel = nameObj.Add(new TextLabel(name) { FontSize = 26, Alignment = TextAlign.Left });
        var placeObj = scene.Create("Position", panel);
        placeObj.Add(UiRect.At(new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(60, 48)));
        var place = placeObj.Add(new TextLabel("") { FontSize = 28, Color = Color.FromRgb(0xFFD54A) });
        return (nameLabel, place, image);
    }
}
