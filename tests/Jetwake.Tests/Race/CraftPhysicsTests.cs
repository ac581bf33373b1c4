/*
 * Drives craft through the real vehicle simulation, frame by frame, and checks ranges rather than
 * exact paths: speed, turning, drag, jumps, walls, craft meeting each other and line-following
 * drivers. Craft builds each vehicle from a body, a trigger sphere and a controller, after which
 * the controller moves it with no input from the test. Handlers for landings and bumps are
 * attached before stepping, so that the first event is counted. Yaw 0 points along -Z, which is
 * why forward progress shows as falling Z.
 */
using System.Numerics;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake.Tests.Race;

public class CraftPhysicsTests
{
    /// <summary>
    /// The position and yaw are set before the controller is added, and nothing steps until
    /// LoadFixture has finished, so each run begins from the given pose.
    /// </summary>
    private static CraftController Craft(Scene s, Vector3 at, float yaw = 0, string name = "Craft")
    {
        var o = s.Create(name);
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(0, yaw, 0);
        o.Add(new RigidBody());
        o.Add(new SphereCollider { IsTrigger = true, Radius = 1.2f, Center = new Vector3(0, 0.6f, 0) });
        return o.Add(new CraftController());
    }

    [Fact]
    public void A_craft_accelerates_by_itself_to_a_top_speed_near_90()
    {
        using var host = new HeadlessHost();
        CraftController c = null!;
        host.LoadFixture(s => c = Craft(s, Vector3.Zero));
        host.StepSeconds(6);
        // After 6 s the craft may still be gaining speed, hence the wide range; the second check,
        // at 20 s, is the one that pins the top speed.
        Assert.InRange(c.SpeedKmh, 75f, 90f);
        host.StepSeconds(14);
        Assert.InRange(c.SpeedKmh, 88f, 90f);
        Assert.Equal(0f, c.Transform.Position.Y);
        Assert.True(c.Transform.Position.Z < -300); // straight ahead is -Z
    }

    [Fact]
    public void Steering_turns_tighter_at_low_speed_and_the_brake_stops_the_craft()
    {
        using var host = new HeadlessHost();
        CraftController c = null!;
        host.LoadFixture(s => c = Craft(s, Vector3.Zero));
        // Part throttle held for 8 s gives a steady low speed for the first measurement.
        c.Throttle = 0.35f;
        host.StepSeconds(8);
        // Radius is speed divided by yaw rate: 20 m/s while turning 0.5 rad/s is a 40 m circle.
        // The yaw comes from the heading before and after half a second of full steer. Speed is
        // read at the end of that half second, as clearing Steer steps no frame.
        float Radius()
        {
            c.Steer = 1;
            float yaw0 = MathF.Atan2(-c.Heading.X, -c.Heading.Z);
            host.StepSeconds(0.5);
            float yaw1 = MathF.Atan2(-c.Heading.X, -c.Heading.Z);
            // Wrapping keeps a turn across the half circle small: from 179 to -179 degrees the raw
            // difference is -358, which becomes 2.
            float rate = MathF.Abs(MathUtil.WrapSigned((yaw1 - yaw0) * MathUtil.Rad2Deg)) * MathUtil.Deg2Rad / 0.5f;
            c.Steer = 0;
            return c.SpeedKmh / 3.6f / rate;
        }
        float slow = Radius();
        // Checked straight after the measurement, before another step can let the drift fade.
        Assert.True(c.SlipSpeed != 0); // the turn leaves a little drift
        c.Throttle = 1f;
        host.StepSeconds(15);
        float fast = Radius();
        Assert.True(fast > slow * 1.5f, $"turn radius {slow:F1} m slow, {fast:F1} m fast");
        Assert.True(c.Heading.X > 0.01f || c.Heading.X < -0.01f);
        // Throttle is still 1 here, so the brake has to win against full power.
        c.Brake = true;
        host.StepSeconds(2);
        Assert.Equal(0f, c.SpeedKmh, 1);
    }

    [Fact]
    public void Drag_set_on_the_body_slows_the_craft_to_a_crawl()
    {
        using var host = new HeadlessHost();
        CraftController c = null!;
        host.LoadFixture(s => c = Craft(s, Vector3.Zero));
        host.StepSeconds(10);
        c.Body!.Drag = 4;
        host.StepSeconds(4);
        // The lower bound matters as well: the craft still pushes against the drag, so it crawls
        // instead of stopping.
        Assert.InRange(c.SpeedKmh, 0.1f, 12f);
    }

    [Fact]
    public void A_ramp_throws_the_craft_on_an_arc_and_it_lands_on_the_water()
    {
        using var host = new HeadlessHost();
        CraftController c = null!;
        host.LoadFixture(s =>
        {
            // 150 m of run-up along -Z lets the craft reach the ramp at speed.
            c = Craft(s, new Vector3(0, 0, 150));
            var ramp = s.Create("Ramp");
            ramp.Transform.Position = new Vector3(0, 0, 0);
            ramp.Add(new Ramp { Length = 12, Width = 7, Height = 2.6f });
        });
        var landings = new List<float>();
        c.Landed += (_, impact) => landings.Add(impact);
        // NaN stands for not yet airborne, so only the first take-off is recorded; a craft that
        // never left the water would fail the range check below.
        float top = 0, airborneAt = float.NaN;
        // Gives up after 12 s of frames, or earlier once the craft is 120 m past the ramp and has
        // had room to land.
        for (int i = 0; i < 60 * 12 && c.Transform.Position.Z > -120; i++)
        {
            host.Step();
            top = MathF.Max(top, c.Transform.Position.Y);
            if (c.IsAirborne && float.IsNaN(airborneAt)) airborneAt = c.Transform.Position.Z;
        }
        // The ramp is 12 m long and driven towards -Z, so its lip lies near Z = -12, with a metre
        // either side for the distance covered in a frame.
        Assert.InRange(airborneAt, -13f, -11f); // off the lip
        // The lip is 2.6 m high, so passing 3.5 m shows that the craft kept rising after leaving
        // it.
        Assert.True(top > 3.5f, $"top of the arc {top:F2} m");
        Assert.Single(landings);
        Assert.True(landings[0] > 3f);
        Assert.False(c.IsAirborne);
        Assert.Equal(0f, c.Transform.Position.Y);
        Assert.True(c.SpeedKmh > 60f);
    }

    [Theory]
    [InlineData(0f)]    // head on
    [InlineData(35f)]   // glancing
    public void A_craft_never_drives_through_land(float yaw)
    {
        using var host = new HeadlessHost();
        CraftController c = null!;
        SceneObject wall = null!;
        host.LoadFixture(s =>
        {
            // At 35 degrees the 219 m to the wall's face bring about 153 m of sideways travel,
            // still inside the wall's 200 m half width, so the glancing run can't slip past its
            // end.
            c = Craft(s, new Vector3(0, 0, 200), yaw);
            wall = s.Create("Island");
            wall.Transform.Position = new Vector3(0, 0, -20);
            wall.Add(new BoxCollider { Size = new Vector3(400, 6, 2) });
        });
        int bumps = 0;
        c.Bumped += (_, _) => bumps++;
        for (int i = 0; i < 60 * 14; i++)
        {
            host.Step();
            // The wall is 2 m thick around Z = -20, so its near face is at -19 and the craft's
            // centre must stay one radius in front of it, less 5 cm of tolerance. Checking every
            // frame also catches a craft that passes through and comes back.
            Assert.True(c.Transform.Position.Z > -19f + c.Tuning.Radius - 0.05f, $"through the wall at frame {i}: {c.Transform.Position}");
        }
        // Without a bump the position check would prove nothing, since the craft might never have
        // reached the wall.
        Assert.True(bumps >= 1);
    }

    [Fact]
    public void Craft_that_meet_are_pushed_apart()
    {
        using var host = new HeadlessHost();
        CraftController a = null!, b = null!;
        host.LoadFixture(s =>
        {
            a = Craft(s, new Vector3(0.3f, 0, 60), 0, "A");
            // Turned by 180 degrees, B drives towards A. The 0.3 m side offset makes the meeting
            // almost, but not exactly, head on.
            b = Craft(s, new Vector3(0, 0, -60), 180, "B");
        });
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Step();
            // Distance is taken on the water plane, ignoring height, and the minimum over the run
            // is kept because the contact lasts only a few frames.
            closest = MathF.Min(closest, Vector2.Distance(new(a.Transform.Position.X, a.Transform.Position.Z), new(b.Transform.Position.X, b.Transform.Position.Z)));
        }
        // Two radii is the touching distance; 0.3 m of overlap is allowed while the push takes
        // effect.
        Assert.True(closest > a.Tuning.Radius * 2 - 0.3f, $"closest {closest:F2} m");
    }

    [Fact]
    public void A_line_driver_laps_a_loop_and_a_stuck_one_is_put_back_on_its_line()
    {
        using var host = new HeadlessHost();
        var loop = new RacingLine(new[] { new Vector2(0, 0), new Vector2(0, -150), new Vector2(120, -150), new Vector2(120, 0) });
        CraftController free = null!, blocked = null!;
        LineDriver freeDriver = null!, blockedDriver = null!;
        host.LoadFixture(s =>
        {
            free = Craft(s, new Vector3(0, 0, 10), 0, "Free");
            freeDriver = free.Owner.Add(new AiDriver { Line = loop, Pace = 0.9f });
            free.Driver = freeDriver;
            // The pen sits on a copy of the loop moved 400 m along X, so the trapped craft is on
            // its own line yet far from the free one.
            var at = loop.PointAt(loop.Length * 0.7f) + new Vector3(400, 0, 0);
            blocked = Craft(s, at, 0, "Blocked"); // penned in by four walls
            var elsewhere = new RacingLine(new[] { new Vector2(400, 0), new Vector2(400, -150), new Vector2(520, -150), new Vector2(520, 0) });
            blockedDriver = blocked.Owner.Add(new AiDriver { Line = elsewhere });
            blocked.Driver = blockedDriver;
            // The walls stand 12 m out and are 2 m thick, so the inner faces are 11 m away; each
            // is 26 m long, reaching 13 m to either side, which closes the corners.
            foreach (var (dx, dz, sx, sz) in new[] { (12f, 0f, 2f, 26f), (-12f, 0f, 2f, 26f), (0f, 12f, 26f, 2f), (0f, -12f, 26f, 2f) })
            {
                var wall = s.Create("Wall");
                wall.Transform.Position = at + new Vector3(dx, 0, dz);
                wall.Add(new BoxCollider { Size = new Vector3(sx, 6, sz) });
            }
        });
        host.StepSeconds(7);
        Assert.True(blockedDriver.Resets >= 1, $"resets {blockedDriver.Resets}, at {blocked.Transform.Position}");
        Assert.Contains("Blocked put back on its line", host.Log.Lines);
        host.StepSeconds(40);
        // After 47 s in total, progress beyond the line's length means a full lap, and the zero
        // resets below show that it was driven without help.
        Assert.True(freeDriver.Progress > loop.Length, $"progress {freeDriver.Progress:F0} of {loop.Length:F0} m");
        Assert.Equal(0, freeDriver.Resets);
    }
}
