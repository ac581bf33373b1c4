/*
 * Checks that a player can read the race, both on the cards floating over racers and on the result
 * cards of the win panel. The first test projects world-space cards to pixels with its own camera
 * mathematics, before and after RacerCardLayout has run, and compares the rectangles. The second
 * plays a whole race on autopilot and follows the result cards from the moment of winning until
 * the last rival is home.
 */
using System.Globalization;
using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Tests.Playability;

public class RaceReadabilityTests
{
    /// <summary>A card's rectangle on screen as the camera sees it (a billboard of its world size).</summary>
    private static RectF OnScreen(Camera cam, Canvas card, int width, int height)
    {
        var t = cam.Transform;
        var forward = Vector3.Transform(MathUtil.Forward, t.Rotation);
        var up = Vector3.Transform(MathUtil.Up, t.Rotation);
        var right = Vector3.Transform(MathUtil.Right, t.Rotation);
        // The matrices are rebuilt from the camera's transform and vertical field of view, so the
        // check does not rest on the engine's own projection.
        var view = Matrix4x4.CreateLookAt(t.Position, t.Position + forward, up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathUtil.Deg2Rad, width / (float)height, 0.1f, 1000f);
        Vector2 Pixel(Vector3 world)
        {
            // World goes to view, then to clip space; dividing by W gives -1 to 1, which is scaled
            // to pixels. Y is flipped because it points up in clip space and down on screen. On a
            // 1280 by 720 screen the view's centre lands at (640, 360).
            var clip = Vector4.Transform(Vector4.Transform(new Vector4(world, 1), view), proj);
            return new Vector2((clip.X / clip.W * 0.5f + 0.5f) * width, (0.5f - clip.Y / clip.W * 0.5f) * height);
        }
        var size = card.WorldSize * card.WorldScale;
        var c = card.Transform.Position;
        // The card is taken to face the camera, so its corners lie along the camera's right and up
        // axes. The top left and bottom right corners give a positive width and height.
        var a = Pixel(c - right * size.X / 2 + up * size.Y / 2);
        var b = Pixel(c + right * size.X / 2 - up * size.Y / 2);
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Fact]
    public void Racers_side_by_side_get_cards_that_neither_cover_each_other_nor_fill_the_screen()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        var cards = new Canvas[4];
        host.LoadFixture(scene =>
        {
            var eye = scene.Create("Camera");
            eye.Transform.Position = new Vector3(0, 3, 0);
            cam = eye.Add(new Camera { FieldOfView = 62f });
            // One racer right by the camera, three abreast further on.
            var at = new[] { new Vector3(1.5f, 0, -4f), new Vector3(-1.2f, 0, -30f), new Vector3(0, 0, -30.5f), new Vector3(1.2f, 0, -31f) };
            // Each card is 230 * 0.011 = 2.53 units wide but the far racers stand only 1.2 apart,
            // so their cards start overlapped. Its height of 0.616 units covers about 92 pixels at
            // distance 4 and about 12 at distance 30.
            for (int i = 0; i < 4; i++)
            {
                var racer = scene.Create("Racer " + i);
                racer.Transform.Position = at[i];
                var card = scene.Create("Canvas", racer);
                card.Transform.LocalPosition = new Vector3(0, 3.1f, 0);
                cards[i] = card.Add(new Canvas { WorldSpace = true, WorldSize = new Vector2(230, 56), WorldScale = 0.011f });
            }
            scene.Create("Racer Cards").Add(new RacerCardLayout { cards = cards });
        });
        // Measured before any step, so that the layout has not touched the cards; the two checks
        // below prove there is a problem to solve.
        var before = cards.Select(c => OnScreen(cam, c, 1280, 720)).ToArray();
        Assert.True(before[0].Height > 60, "the fixture should start with a card too big to read past");
        Assert.True(Overlap(before[1], before[2]), "the fixture should start with cards on top of each other");

        host.Step(90);
        var after = cards.Select(c => OnScreen(cam, c, 1280, 720)).ToArray();
        // The range is 14.4 to 39.6 pixels, so the near card must shrink from about 92 and the far
        // ones must grow from about 12.
        foreach (var r in after) Assert.InRange(r.Height, 0.02f * 720, 0.055f * 720);
        for (int i = 0; i < 4; i++)
            for (int j = i + 1; j < 4; j++)
                Assert.False(Overlap(after[i], after[j]), $"cards {i} {after[i]} and {j} {after[j]} overlap");
        // The farther a racer, the higher its card in the stack.
        Assert.True(after[3].Y < after[2].Y && after[2].Y < after[1].Y);
    }

    /// <summary>A card's time, 01:07.4, in seconds.</summary>
    private static double Seconds(string cardTime)
    {
        // Minutes and seconds are split at the colon, so 01:07.4 gives 1 * 60 + 7.4 = 67.4. The
        // invariant culture keeps the point a decimal separator on every machine.
        var parts = cardTime.Split(':');
        return int.Parse(parts[0], CultureInfo.InvariantCulture) * 60 + double.Parse(parts[1], CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Racers_home_after_the_win_panel_show_their_own_times_and_cards_still_waiting_say_so()
    {
        using var host = new HeadlessHost(seed: 3);
        // The autopilot flag is static, so the finally block turns it off again for later tests.
        GameSettings.Autopilot = true;
        try
        {
            PreferenceStore.setInt("LevelSelection", 0);
            JetwakeGame.RegisterScenes();
            host.Load("GamePlay");
            host.Step();
            var gm = GameManager.gameManagerScript!;
            var race = gm.TimeLabScript!.GetComponent<LapTimeScript>()!;
            Assert.Same(race, LapTimeScript.lapTime);
            var cards = new[] { "1st", "2nd", "3rd", "4th" }.Select(p => gm.WinPanel!.Find("Card/" + p + " Card")!).ToArray();
            string Time(int i) => cards[i].Find("Time")!.GetComponent<TextLabel>()!.Text;

            Assert.True(host.StepUntil(() => gm.WinPanel!.ActiveSelf, 60 * 150), "the autopilot did not win");
            // Here milli counts tenths of a second: 1, 7 and 4 make 67.4. The value is kept to
            // compare with the last racer's time and with the clock at the end.
            float stoppedAt = race.min * 60 + race.sec + race.milli / 10f;
            Assert.Equal(ResultCardPending.StillRacing, Time(3)); // the rivals are seconds behind the winner
            Assert.False(cards[3].Find("FlagImage")!.GetComponent<Image>()!.Enabled);

            var home = gm.AI.Select(r => r.GetComponent<RigidBody>()!).ToArray();
            // A drag of 4 or more is the sign that a rival has finished; the wait is limited to
            // 2400 frames.
            Assert.True(host.StepUntil(() => home.All(b => b.Drag >= 4f), 60 * 40), "a rival never came home");
            host.Step();
            var times = Enumerable.Range(0, 4).Select(i => Seconds(Time(i))).ToArray();
            for (int i = 1; i < 4; i++) Assert.True(times[i] > times[i - 1], $"{Time(i - 1)} then {Time(i)}");
            // The half-second margin rules out a last card that merely shows the winner's stopped
            // clock, give or take rounding.
            Assert.True(times[3] > stoppedAt + 0.5, $"the last racer's {Time(3)} is the stopped clock's {stoppedAt}");
            Assert.True(cards[3].Find("FlagImage")!.GetComponent<Image>()!.Enabled);
            Assert.Equal(stoppedAt, race.min * 60 + race.sec + race.milli / 10f); // the race clock itself stays stopped
        }
        finally { GameSettings.Autopilot = false; }
    }
}
