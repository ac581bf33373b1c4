/*
 * Steps a headless host and checks the angles of three moving pieces of scenery. The fish test
 * foretells the controller's random draws with a second generator of the same seed, so it depends
 * on the exact order of those draws. The spinner test reads the angle after half a second of game
 * time. The marker test feeds single frames of a chosen real length, first with game time running
 * and then with it stopped.
 */
using System.Numerics;
using Jetwake.Platform;

namespace Jetwake.Tests.Scenery;

public class AmbientMotionTests
{
    /// <summary>
    /// Wrapped to a signed angle so that it compares directly with a draw between -90 and 90: a
    /// stored 300 reads as -60.
    /// </summary>
    private static float Yaw(SceneObject o) => MathUtil.WrapSigned(o.Transform.EulerAngles.Y);

    [Fact]
    public void One_fish_is_turned_every_iteration_after_waits_that_walk_from_the_scene_value()
    {
        using var host = new HeadlessHost();
        // Seeded before the fixture loads, because the controller makes its first draws in the
        // first step and the mirror has to start from the same state.
        GameRandom.Cosmetic.Reset(42);
        var mirror = new GameRandom(42); // the same draws, in the order fish index, wait, h
        SceneObject fish = null!;
        FishMotionController controller = null!;
        host.LoadFixture(s =>
        {
            fish = s.Create("Fish");
            fish.Transform.EulerAngles = new Vector3(0, 12.5f, 0);
            controller = s.Create("School").Add(new FishMotionController { approxWaitForEachIteration = 3f, fishes = new[] { fish } });
        });

        host.Step(); // first frame: the routine draws the fish and the first wait
        float previous = 3f;
        float yaw = Yaw(fish);
        for (int iteration = 0; iteration < 4; iteration++)
        {
            Assert.Equal(0, mirror.Range(0, 1));
            float wait = mirror.Range(previous - 0.5f, previous + 0.5f);
            Assert.Equal(wait, controller.approxWaitForEachIteration);
            Assert.InRange(wait, previous - 0.5f, previous + 0.5f);

            double due = GameTime.Time + wait;
            // Stops one frame short of the due time, with 0.0001 s allowed for rounding, so that
            // the turn itself falls to StepUntil below.
            while (GameTime.Time + HeadlessHost.FrameTime < due - 1e-4)
            {
                host.Step();
                Assert.Equal(yaw, Yaw(fish)); // not before its wait is over
            }
            host.StepUntil(() => Yaw(fish) != yaw, 2);

            int h = mirror.Range(-90, 90);
            yaw = Yaw(fish);
            Assert.Equal(h, yaw, 3);
            Assert.Equal(0f, MathUtil.WrapSigned(fish.Transform.EulerAngles.X), 3); // upright
            Assert.Equal(0f, MathUtil.WrapSigned(fish.Transform.EulerAngles.Z), 3);
            // The next wait is drawn around this one and not around 3 again: after a wait of 3.4
            // it lies between 2.9 and 3.9.
            previous = wait;
        }
    }

    [Theory]
    [InlineData(true, 45f)]
    [InlineData(false, 0f)]
    public void The_z_spinner_turns_only_while_it_should(bool shouldRotate, float expectedDegrees)
    {
        using var host = new HeadlessHost();
        SceneObject prop = null!;
        host.LoadFixture(s =>
        {
            prop = s.Create("Rotor");
            prop.Add(new rotator2 { speed = 90, shouldRotate = shouldRotate });
        });
        host.Step(30); // half a second

        // 90 degrees a second over 30 frames of 1/60 s makes 45.
        Assert.Equal(expectedDegrees, MathUtil.WrapSigned(prop.Transform.LocalEulerAngles.Z), 2);
        Assert.Equal(0f, MathUtil.WrapSigned(prop.Transform.LocalEulerAngles.Y), 3);
    }

    [Fact]
    public void The_marker_swings_on_real_time_and_goes_on_while_paused()
    {
        using var host = new HeadlessHost();
        SceneObject marker = null!;
        host.LoadFixture(s => (marker = s.Create("Marker")).AddComponent<CheckpointRotate>());
        float SwingAfter(double realSeconds)
        {
            host.Engine.Frame(realSeconds);
            return MathUtil.WrapSigned(marker.Transform.LocalEulerAngles.Y);
        }

        Assert.Equal(0f, SwingAfter(0), 2);     // s = 0: midway
        Assert.Equal(-45f, SwingAfter(0.5), 2); // s = 0.5
        Assert.Equal(45f, SwingAfter(1.0), 2);  // s = 1.5

        GameTime.TimeScale = 0f;
        float gameTime = GameTime.Time;
        // The swing repeats every 2 s, so 2.5 s has to match 0.5 s. Had it followed game time, s
        // would have stayed at 1.5 and the angle at 45.
        Assert.Equal(-45f, SwingAfter(1.0), 2); // s = 2.5, game time stood still
        Assert.Equal(0f, SwingAfter(0.5), 2);   // s = 3
        Assert.Equal(gameTime, GameTime.Time);
    }
}
