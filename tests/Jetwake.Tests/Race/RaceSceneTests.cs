/*
 * Loads the game's registered race scenes in a headless host and checks them as a whole: full laps
 * on autopilot, the objects the scripts look up, clear channels, repeatable runs and loading in
 * the background. Most tests go through Race, which stores the level, loads the scene and runs one
 * frame, and then reach the scene through the static game manager. The autopilot switch is static
 * as well, so a test that turns it on must turn it off in a finally block.
 */
using System.Numerics;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake.Tests.Race;

public class RaceSceneTests
{
    /// <summary>
    /// Three scenes with four levels each give twelve cases, each run in a host of its own.
    /// </summary>
    public static readonly TheoryData<string, int> Levels = new()
    {
        { "GamePlay", 0 }, { "GamePlay", 1 }, { "GamePlay", 2 }, { "GamePlay", 3 },
        { "GamePlay 4", 0 }, { "GamePlay 4", 1 }, { "GamePlay 4", 2 }, { "GamePlay 4", 3 },
        { "GamePlay 5", 0 }, { "GamePlay 5", 1 }, { "GamePlay 5", 2 }, { "GamePlay 5", 3 },
    };

    /// <summary>
    /// The autopilot switch and the level must be set before the load, since the scene starts up
    /// with them. The host comes back one frame into the race, and the caller has to dispose it.
    /// </summary>
    private static HeadlessHost Race(string scene, int level, bool autopilot, int seed = 1)
    {
        var host = new HeadlessHost(seed: seed);
        GameSettings.Autopilot = autopilot;
        PreferenceStore.setInt("LevelSelection", level);
        JetwakeGame.RegisterScenes();
        host.Load(scene);
        host.Step();
        return host;
    }

    /// <summary>
    /// Puts the selected craft first and the opponents after it, four racers with three opponents.
    /// The other crafts are left out, as they are inactive and would never finish.
    /// </summary>
    private static SceneObject[] Racers(GameManager gm) =>
        new[] { gm.jetskis[PreferenceStore.getInt("SelectedJetski", 0)] }.Concat(gm.AI).ToArray();

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_racer_drives_a_whole_lap_to_the_finish_line(string scene, int level)
    {
        try
        {
            using var host = Race(scene, level, autopilot: true);
            var gm = GameManager.gameManagerScript!;
            var course = gm.levels[level].GetComponent<RaceCourse>()!;
            Assert.True(gm.levels[level].ActiveSelf);
            Assert.InRange(course.line!.Length, 1500f, 2500f);
            var racers = Racers(gm);
            var drivers = racers.Select(r => r.GetComponent<LineDriver>()!).ToArray();
            // Each driver has to get 30 beyond the line's length, so that it is past the finish
            // and not just at it, within 60 * 150 = 9000 steps. The message is built after
            // StepUntil returns, so on failure it shows how far each driver got.
            Assert.True(host.StepUntil(() => drivers.All(d => d.Progress > course.line.Length + 30f), 60 * 150),
                "progress " + string.Join(", ", drivers.Select(d => d.Progress.ToString("F0"))));
            // Both are side effects of driving the lap: the start trigger hid its marker, and the
            // finish line was armed on the way.
            Assert.False(gm.StartPoint!.ActiveSelf);
            Assert.True(gm.endgametriiger!.ActiveSelf);
            // The finish line slows every racer that crosses it.
            Assert.All(racers, r => Assert.True(r.GetComponent<RigidBody>()!.Drag >= 4f, r.Name + " never crossed the finish line"));
            // One reset for each racer is accepted; a second one fails the level.
            Assert.All(drivers, d => Assert.True(d.Resets <= 1, $"{d.Owner.Name} was put back {d.Resets} times"));
            Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("ERROR"));
        }
        finally { GameSettings.Autopilot = false; }
    }

    [Theory]
    [InlineData("GamePlay")]
    [InlineData("GamePlay 4")]
    [InlineData("GamePlay 5")]
    public void The_scene_carries_its_racers_courses_and_panels(string scene)
    {
        using var host = Race(scene, 0, autopilot: false);
        var gm = GameManager.gameManagerScript!;
        Assert.Equal(4, gm.levels.Length);
        Assert.Equal(4, gm.StartPoints.Length);
        Assert.Equal(3, gm.AI.Length);
        Assert.Equal(Jetwake.Assets.CraftModels.CraftCount, gm.jetskis.Length);
        foreach (var craft in gm.jetskis)
        {
            // All crafts share the name that the start trigger looks for. Opponents carry the same
            // tag but must have other names, or they would set off the player's trigger.
            Assert.Equal("Player", craft.Name);
            var script = craft.GetComponent<PlayerControllerScript>()!;
            Assert.NotNull(craft.GetComponent<RigidBody>());
            Assert.NotNull(craft.GetComponent<CraftController>());
            // The chosen outfit goes into material slot 1, so the renderer needs at least two
            // slots.
            Assert.True(script.Mesh!.GetComponent<MeshRenderer>()!.SharedMaterials.Count >= 2);
        }
        foreach (var racer in gm.jetskis.Concat(gm.AI))
        {
            Assert.Equal("Player", racer.Tag);
            Assert.NotNull(racer.Find("All Audio Sources"));
            Assert.NotNull(racer.Find("Canvas/Panel/Name")!.GetComponent<TextLabel>());
            Assert.NotNull(racer.Find("Canvas/Panel/Position")!.GetComponent<TextLabel>());
            Assert.NotNull(racer.Find("Canvas/Panel/FlagImage")!.GetComponent<Image>());
            Assert.True(racer.Find("Canvas")!.GetComponent<Canvas>()!.WorldSpace);
        }
        Assert.All(gm.AI, a => Assert.NotEqual("Player", a.Name));
        // All crafts are called "Player", so exactly one active object of that name means that
        // only the selected craft is showing.
        Assert.Single(host.Scene.AllObjects(), o => o.Name == "Player" && o.ActiveSelf);
        foreach (var (panel, names) in new[] { (gm.WinPanel!, "Win"), (gm.LoosePanel!, "Loss") })
        {
            Assert.False(panel.ActiveSelf);
            // Children count as result cards only if they have a "Rank" child, which skips other
            // content of the panel. Their order matters: card 0 must hold "firstPlayer Name", card
            // 1 "secondPlayer Name" and so on.
            var cards = panel.Find("Card")!.Children.Where(c => c.Find("Rank") is not null).ToArray();
            Assert.Equal(4, cards.Length);
            string[] nameChildren = { "firstPlayer Name", "secondPlayer Name", "thirdPlayer Name", "fourthPlayer Name" };
            for (int i = 0; i < 4; i++)
            {
                Assert.NotNull(cards[i].Find(nameChildren[i])!.GetComponent<TextLabel>());
                Assert.NotNull(cards[i].Find("FlagImage")!.GetComponent<Image>());
                Assert.NotNull(cards[i].Find("Time")!.GetComponent<TextLabel>());
            }
            _ = names;
        }
        Assert.False(gm.endgametriiger!.ActiveSelf);
        Assert.False(gm.FinishPoint!.ActiveSelf);
    }

    [Theory]
    [InlineData("GamePlay")]
    [InlineData("GamePlay 4")]
    [InlineData("GamePlay 5")]
    public void Every_course_keeps_its_channel_clear_and_chains_its_checkpoints(string scene)
    {
        using var host = Race(scene, 0, autopilot: false);
        var gm = GameManager.gameManagerScript!;
        // Taken once for all levels, so colliders of the inactive courses are in here too and have
        // to be filtered out in the loop below.
        var solids = host.Engine.Physics.Colliders;
        for (int level = 0; level < 4; level++)
        {
            // With just one course active, the ActiveInHierarchy test below leaves only this
            // level's scenery and whatever the levels share.
            for (int i = 0; i < 4; i++) gm.levels[i].SetActive(i == level);
            var course = gm.levels[level].GetComponent<RaceCourse>()!;
            var line = course.line!;
            foreach (var chain in new[] { "Position Checkpoints", "Wrong Way Checkpoints" })
            {
                var links = gm.levels[level].Find(chain)!.Children;
                // Checks that the chain covers the course: counting 50 for each link, it must
                // exceed 80 percent of the line. A line of 2000 needs at least 33 links, since 32
                // * 50 is exactly 1600.
                Assert.True(links.Count * 50f > line.Length * 0.8f, $"{chain} of level {level}: {links.Count} for {line.Length:F0} m");
                Assert.True(links[0].ActiveSelf);
                // Only the first link may start active. If a later one were on as well, a racer
                // could reach it out of turn.
                Assert.All(links.Skip(1), c => Assert.False(c.ActiveSelf));
                Assert.All(links, c => Assert.True(c.GetComponent<BoxCollider>()!.IsTrigger));
            }
            for (int i = 0; i < line.Count; i += 2)
            {
                // Samples the centre of the channel and 12 to either side, at every second point
                // of the line.
                foreach (float lateral in new[] { -12f, 0f, 12f })
                {
                    var p = line.PointAt(i * line.Spacing, lateral) + new Vector3(0, 0.5f, 0);
                    foreach (var c in solids)
                    {
                        // Skips triggers, inactive objects and anything that belongs to a rigid
                        // body, such as the racers standing on the course. What is left is fixed
                        // scenery, which must keep out of the channel.
                        if (c.IsTrigger || !c.Owner.ActiveInHierarchy || c.AttachedBody is not null || c.Owner.GetComponentInParent<RigidBody>() is not null) continue;
                        Assert.False(CraftController.PushOut(c, p, 1.3f, out _, out _), $"level {level}: {c.Owner.Name} blocks the channel at {p}");
                    }
                }
            }
        }
    }

    [Fact]
    public void The_same_seed_runs_the_same_race()
    {
        // Each call builds and disposes its own host with seed 5, so the second run cannot
        // continue from the first. The positions are copied into an array before the host goes
        // away, and they are compared exactly, without tolerance.
        Vector3[] Run()
        {
            using var host = Race("GamePlay 4", 2, autopilot: true, seed: 5);
            host.StepSeconds(25);
            return Racers(GameManager.gameManagerScript!).Select(r => r.Transform.Position).ToArray();
        }
        try
        {
            Assert.Equal(Run(), Run());
        }
        finally { GameSettings.Autopilot = false; }
    }

    [Fact]
    public void The_builder_yields_rising_progress()
    {
        using var host = new HeadlessHost();
        JetwakeGame.RegisterScenes();
        var load = SceneManager.LoadSceneInBackground("GamePlay 5")!;
        var seen = new List<float>();
        // The loop ends when the load is done or after 600 frames, so a load that hangs fails the
        // assert below instead of running forever.
        for (int i = 0; i < 600 && !load.IsDone; i++)
        {
            host.Step();
            seen.Add(load.Progress);
        }
        Assert.True(load.IsDone);
        Assert.True(seen.Count > 3, "built in one go");
        // Sorting leaves a list unchanged only if no value is lower than the one before it. Equal
        // neighbours pass, so progress may stand still but must not drop.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal("GamePlay 5", SceneManager.ActiveSceneName);
    }
}
