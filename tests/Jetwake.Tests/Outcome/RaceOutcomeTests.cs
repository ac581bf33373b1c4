/*
 * Runs real race scenes frame by frame with a fixed seed and checks what follows from the finish:
 * places, panel, money, unlocked level and analytics events. The first test records each racer's
 * arrival and accepts either a win or a loss, with the expected values derived from who came
 * first; the second needs a win and measures the delay before the panel. Both switch the static
 * autopilot setting on and put the old value back in a finally block, since a static outlives the
 * host. AssertChainReachedItsEnd and IsUnder answer questions about the scene tree.
 */
using Jetwake.Platform;

namespace Jetwake.Tests.Outcome;

/// <summary>Whole races on the real race scenes, the autopilot driving the player's craft.</summary>
public class RaceOutcomeTests
{
    private sealed class Arrival
    {
        public required SceneObject Racer;
        public required string Place;
    }

    [Theory]
    [InlineData("GamePlay", 0)]
    [InlineData("GamePlay 4", 1)]
    [InlineData("GamePlay 5", 2)]
    public void An_autopilot_race_is_decided_once_and_pays_a_win_once(string sceneName, int level)
    {
        using var host = new HeadlessHost(seed: 1);
        bool autopilot = GameSettings.Autopilot;
        GameSettings.Autopilot = true;
        try
        {
            // The stored levels are set before the scene loads, and UnlockLevels starts at the
            // level played, so a win at level 1 must raise it to 2 and a loss must leave it at 1.
            PreferenceStore.setInt("LevelSelection", level);
            PreferenceStore.setInt("TotalUnlockLevel", level);
            PreferenceStore.setInt("UnlockLevels", level);
            JetwakeGame.RegisterScenes();
            host.Load(sceneName);
            var manager = GameManager.gameManagerScript!;
            var finish = manager.endgametriiger!.GetComponent<Endgamescript>()!;
            var racers = new List<SceneObject> { manager.jetskis[0] };
            racers.AddRange(manager.AI);

            // Every arrival is slowed to a drag of 4: watch for it, with the place the racer carried in.
            var arrivals = new List<Arrival>();
            var wrongWay = manager.jetskis[0].Scene.AllObjects().First(o => o.GetComponent<WrongWayCheckPoint>() is not null)
                .GetComponent<WrongWayCheckPoint>()!.wrongwaytext!.Owner;
            int wrongWayFrames = 0;
            float decidedAt = -1;
            string[] lastPlace = new string[racers.Count];
            bool Step()
            {
                // Labels are read before the frame runs, so an arrival found after it is paired
                // with the place shown going in, whatever the frame itself writes.
                for (int i = 0; i < racers.Count; i++)
                    lastPlace[i] = racers[i].Find("Canvas/Panel/Position")!.GetComponent<TextLabel>()!.Text;
                host.Step();
                if (decidedAt < 0 && finish.RaceDecided) decidedAt = GameTime.Time;
                if (decidedAt < 0 && wrongWay.ActiveSelf) wrongWayFrames++;
                for (int i = 0; i < racers.Count; i++)
                {
                    var body = racers[i].GetComponent<RigidBody>()!;
                    // The check on arrivals keeps each racer to one entry even while its drag
                    // stays at 4 in later frames. Two racers that arrive in the same frame are
                    // listed in index order, the player's craft first.
                    if (body.Drag == 4f && arrivals.All(a => a.Racer != racers[i]))
                        arrivals.Add(new Arrival { Racer = racers[i], Place = lastPlace[i] });
                }
                return arrivals.Count == racers.Count && (manager.WinPanel!.ActiveSelf || manager.LoosePanel!.ActiveSelf);
            }
            int frames = 0;
            // The cap of 14400 is about 240 s of game time at 60 frames a second; a race that
            // stalls ends the loop and fails the asserts below instead of hanging the run.
            while (!Step() && frames++ < 60 * 240) { }
            Assert.True(finish.RaceDecided, "the race should be decided");
            Assert.Equal(racers.Count, arrivals.Count);
            Assert.Equal(0, wrongWayFrames); // a clean lap never looks like the wrong way: the chain is passed link by link
            // Both chains were followed link by link: at most the last link, past the line, is still waiting.
            AssertChainReachedItsEnd<WrongWayCheckPoint>(host.Scene);
            AssertChainReachedItsEnd<LivePositioningSystem>(host.Scene);

            bool won = arrivals[0].Racer == manager.jetskis[0];
            Assert.Equal("1st", arrivals[0].Place);
            Assert.Equal(new[] { "1st", "2nd", "3rd", "4th" }, arrivals.Select(a => a.Place));
            Assert.Equal(won, manager.WinPanel!.ActiveSelf);
            Assert.NotEqual(won, manager.LoosePanel!.ActiveSelf);
            Assert.Equal(won ? 750 : 0, PreferenceStore.getInt("PlayerMoney", 0));
            Assert.Equal(won ? level + 1 : level, PreferenceStore.getInt("UnlockLevels", 0));

            // Every racer's result card on the panel that shows, in the order they came in.
            var panel = won ? manager.WinPanel! : manager.LoosePanel!;
            Assert.All(arrivals, a =>
            {
                string name = a.Racer.Find("Canvas/Panel/Name")!.GetComponent<TextLabel>()!.Text;
                var texts = panel.Scene.AllObjects().Where(o => o.ActiveInHierarchy && IsUnder(o, panel))
                    .Select(o => o.GetComponent<TextLabel>()?.Text).ToList();
                Assert.Contains(name, texts);
            });

            var names = host.Analytics!.Events.Select(e => e.Name).ToList();
            string stem = "Theme_0_Level_" + level;
            // For a win at level 1 the list is Theme_0_Level_1_START, Player_0_SELECTED,
            // Theme_0_Level_1_WIN. Comparing the whole filtered sequence also catches a second
            // result event or a wrong order.
            Assert.Equal(new[] { stem + "_START", "Player_0_SELECTED", stem + (won ? "_WIN" : "_FAIL") },
                names.Where(n => n.StartsWith(stem, StringComparison.Ordinal) || n.StartsWith("Player_", StringComparison.Ordinal)));
        }
        finally
        {
            GameSettings.Autopilot = autopilot;
        }
    }

    [Fact]
    public void The_win_panel_follows_the_win_by_four_seconds_of_game_time()
    {
        using var host = new HeadlessHost(seed: 1);
        bool autopilot = GameSettings.Autopilot;
        GameSettings.Autopilot = true;
        try
        {
            JetwakeGame.RegisterScenes();
            host.Load("GamePlay");
            var manager = GameManager.gameManagerScript!;
            var finish = manager.endgametriiger!.GetComponent<Endgamescript>()!;
            Assert.True(host.StepUntil(() => finish.RaceDecided, 60 * 240));
            float decidedAt = GameTime.Time;
            Assert.True(manager.jetskis[0].Find("Canvas/Panel/Position")!.GetComponent<TextLabel>()!.Text == "1st", "the autopilot wins the first lagoon level");
            Assert.True(host.StepUntil(() => manager.WinPanel!.ActiveSelf, 60 * 10));
            // The upper bound leaves two and a half frames, about 0.042 s, because both times are
            // only sampled at the end of a frame.
            Assert.InRange(GameTime.Time - decidedAt, 4f, 4f + 2.5f / 60);
            Assert.False(manager.LoosePanel!.ActiveSelf);
            Assert.Equal(750, PreferenceStore.getInt("PlayerMoney", 0));
            // Ten more seconds give a repeated payout or a second win event time to show up.
            host.StepSeconds(10);
            Assert.Equal(750, PreferenceStore.getInt("PlayerMoney", 0));
            Assert.Equal(1, host.Analytics!.Events.Count(e => e.Name.EndsWith("_WIN", StringComparison.Ordinal)));
        }
        finally
        {
            GameSettings.Autopilot = autopilot;
        }
    }

    private static void AssertChainReachedItsEnd<T>(Scene scene) where T : Behaviour
    {
        var links = scene.AllObjects().Where(o => o.GetComponent<T>() is not null).ToList();
        var waiting = links.Where(o => o.ActiveInHierarchy).ToList();
        Assert.True(waiting.Count <= 1, typeof(T).Name + ": " + string.Join(", ", waiting));
        if (waiting.Count == 0) return;
        // The remaining link is compared only with those under its own parent, as another parent
        // may hold a chain of its own; the last of them in scene order must be the one left.
        var course = links.Where(o => o.Parent == waiting[0].Parent).ToList();
        Assert.Same(course[^1], waiting[0]);
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        // The walk starts at the object itself, so the ancestor counts as being under itself.
        for (var p = o; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }
}
