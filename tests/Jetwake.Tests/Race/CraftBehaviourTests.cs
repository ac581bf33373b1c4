/*
 * Exercises the player craft's script with the physics taken out: the tests set height, speed and
 * flags by hand, step a frame and read what the script did to cameras, animators, wake, trails and
 * time scale. Build wires a minimal craft into a fixture scene and returns a Rig with the parts
 * the tests poke and inspect. Trigger and brake handlers are called directly on the script instead
 * of being provoked by collisions or clicks.
 */
using System.Numerics;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake.Tests.Race;

public class CraftBehaviourTests
{
    /// <summary>
    /// Handles to the objects Build creates; the fields hold null until Build has run inside
    /// LoadFixture.
    /// </summary>
    private sealed class Rig
    {
        public PlayerControllerScript Script = null!;
        public SceneObject Height = null!;
        public Camera Drive = null!, Jump = null!;
        public Animator Rider = null!, Chassis = null!;
        public SceneObject Pause = null!, Wake = null!;
        public RigidBody Body = null!;
        public SceneObject[] Trails = null!;
    }

    private static Rig Build(Scene s)
    {
        var r = new Rig();
        var craft = s.Create("Player");
        r.Body = craft.Add(new RigidBody { IsKinematic = true }); // the speed is set by hand
        craft.Add(new CraftController());
        r.Chassis = craft.Add(new Animator());
        // Height is an object apart from the craft and goes in as the script's player entry, so
        // moving it alone decides whether the craft counts as airborne.
        r.Height = s.Create("Height");
        var driveObj = s.Create("Drive Camera");
        r.Drive = driveObj.Add(new Camera());
        var jumpObj = s.Create("Jump Camera");
        // Starts disabled so that the drive camera is the active one until the script switches.
        r.Jump = jumpObj.Add(new Camera { Enabled = false });
        r.Rider = s.Create("Rider").Add(new Animator());
        r.Pause = s.Create("Pause Panel");
        // Must start hidden, since an open pause panel keeps the script from writing the time
        // scale.
        r.Pause.SetActive(false);
        var wakeObj = s.Create("Wake");
        var wake = wakeObj.Add(new ParticleEffect());
        r.Wake = wakeObj;
        r.Trails = new[] { s.Create("Trail L"), s.Create("Trail R") };
        r.Script = craft.Add(new PlayerControllerScript
        {
            chassisAnimator = r.Chassis, CharacterAnimator = new[] { r.Rider }, player = new[] { r.Height },
            driveCamera = driveObj, jumpCam = jumpObj, pausedpanel = r.Pause, particles = wake,
            waterTrailParticles = r.Trails, car_Rb = r.Body,
        });
        return r;
    }

    /// <summary>
    /// The limit is strict: exactly 1.5 still drives, 1.5001 flies.
    /// </summary>
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(0f, false)]
    [InlineData(1.5001f, true)]
    [InlineData(6f, true)]
    public void Height_above_one_and_a_half_is_airborne(float height, bool airborne)
    {
        using var host = new HeadlessHost();
        Rig r = null!;
        host.LoadFixture(s => r = Build(s));
        // 0.7 is neither expected result, so both 0.5 in the air and 1 on the water must have been
        // written by the script in this frame.
        GameTime.TimeScale = 0.7f;
        r.Height.Transform.Position = new Vector3(0, height, 0);
        host.Step();
        Assert.Equal(!airborne, r.Drive.Enabled);
        Assert.Equal(airborne, r.Jump.Enabled);
        Assert.Equal(airborne ? "Stand" : "Sitting", r.Rider.State);
        Assert.Equal(airborne ? 0.5f : 1f, GameTime.TimeScale);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(0.5f)]
    public void The_pause_panel_holds_the_time_scale_at_any_height(float height)
    {
        using var host = new HeadlessHost();
        Rig r = null!;
        host.LoadFixture(s => r = Build(s));
        r.Pause.SetActive(true);
        GameTime.TimeScale = 0f;
        r.Height.Transform.Position = new Vector3(0, height, 0);
        // Several frames, so a script that overwrote the pause on a later frame would be caught
        // too.
        host.Step(3);
        Assert.Equal(0f, GameTime.TimeScale);
        // Only the time scale is held; the camera still follows the height while paused.
        Assert.Equal(height > 1.5f, r.Jump.Enabled);
    }

    [Theory]
    [InlineData("winning")]
    [InlineData("loose")]
    public void A_decided_race_keeps_the_slow_motion_of_a_landing_craft(string flag)
    {
        using var host = new HeadlessHost();
        Rig r = null!;
        host.LoadFixture(s => r = Build(s));
        r.Height.Transform.Position = new Vector3(0, 4, 0);
        // The craft has to be in its airborne state before the flag is set, because the test is
        // about the way back down.
        host.Step();
        Assert.Equal(0.5f, GameTime.TimeScale);
        r.Rider.SetBool(flag, true);
        // 0.2 is well under the 1.5 limit, so without the flag this would restore the drive camera
        // and normal speed.
        r.Height.Transform.Position = new Vector3(0, 0.2f, 0);
        host.Step(2);
        Assert.False(r.Drive.Enabled);
        Assert.True(r.Jump.Enabled); // unchanged
        Assert.Equal("Stand", r.Rider.State);
        Assert.Equal(0.5f, GameTime.TimeScale);
    }

    /// <summary>A speed in m/s that the controller reads back as exactly <paramref name="kmh"/>.</summary>
    private static float MetresPerSecond(float kmh)
    {
        // Dividing by 3.6 and multiplying back can miss the start value by a rounding step, so the
        // loop moves to the neighbouring float, up or down, until the product matches.
        float v = kmh / 3.6f;
        // The bound ends the search when no float reads back exactly and the steps would swing
        // between two neighbours for ever.
        for (int i = 0; i < 64; i++)
        {
            if (v * 3.6f == kmh) return v;
            v = v * 3.6f < kmh ? MathF.BitIncrement(v) : MathF.BitDecrement(v);
        }
        throw new InvalidOperationException("no speed reads back exactly");
    }

    /// <summary>
    /// At 0 the hull stops and the wake goes off, even with Run set. Above 0 and up to 20 the Run
    /// flag gives 1.2, while without it the playback speed stays as it was (0.7 remains 0.7), and
    /// the wake is left alone. Just above 20 playback becomes 1 and the wake turns on, so 20 itself
    /// belongs to the lower band.
    /// </summary>
    [Theory]
    // speed, Run flag, playback speed before, expected playback speed, wake before, expected wake
    [InlineData(0f, true, 1f, 0f, true, false)]
    [InlineData(15f, false, 0f, 0f, false, false)]
    [InlineData(15f, true, 0f, 1.2f, false, false)]
    [InlineData(20f, true, 1f, 1.2f, true, true)]
    [InlineData(20f, false, 0.7f, 0.7f, true, true)]
    [InlineData(20.01f, false, 0f, 1f, false, true)]
    public void Speed_bands_set_the_hull_animation_and_the_wake(float kmh, bool run, float before, float expected, bool wakeBefore, bool wakeAfter)
    {
        using var host = new HeadlessHost();
        Rig r = null!;
        host.LoadFixture(s => r = Build(s));
        r.Chassis.SetBool("Run", run);
        r.Chassis.Speed = before;
        r.Wake.SetActive(wakeBefore);
        // At 0 and 20 a rounding error would land in the wrong band, so these two use the exact
        // conversion; the others lie far enough from a limit.
        bool boundary = kmh == 0f || kmh == 20f;
        // Negative because a craft moves forward along -Z.
        r.Body.Velocity = new Vector3(0, 0, -(boundary ? MetresPerSecond(kmh) : kmh / 3.6f));
        host.Step();
        if (boundary) Assert.Equal(kmh, r.Script.carSpeed);
        else Assert.Equal(kmh, r.Script.carSpeed, 3);
        Assert.Equal(expected, r.Chassis.Speed);
        Assert.Equal(wakeAfter, r.Wake.ActiveSelf);
    }

    [Fact]
    public void Water_entry_and_exit_switch_the_trails_and_the_hull_animator()
    {
        using var host = new HeadlessHost();
        Rig r = null!;
        Collider water = null!, pier = null!;
        host.LoadFixture(s =>
        {
            r = Build(s);
            var w = s.Create("Water");
            w.Tag = "Water";
            water = w.Add(new BoxCollider { IsTrigger = true });
            pier = s.Create("Pier").Add(new BoxCollider());
        });
        // Switched off first, so that finding them on later proves the water trigger did it.
        foreach (var t in r.Trails) t.SetActive(false);
        r.Script.inAir = true;
        // An untagged collider still counts as a landing, clearing inAir and setting haslanded,
        // but leaves the trails off.
        r.Script.OnTriggerEnter(pier);
        Assert.True(r.Script.haslanded);
        Assert.False(r.Script.inAir);
        Assert.All(r.Trails, t => Assert.False(t.ActiveSelf));
        r.Script.OnTriggerEnter(water);
        Assert.All(r.Trails, t => Assert.True(t.ActiveSelf));
        Assert.True(r.Chassis.Enabled);
        Assert.Equal("LandingAnim", r.Chassis.State);
        // Leaving the pier must not stop the hull animator; only the collider tagged Water does
        // that here.
        r.Script.OnTriggerLeave(pier);
        Assert.True(r.Chassis.Enabled);
        r.Script.OnTriggerLeave(water);
        Assert.All(r.Trails, t => Assert.False(t.ActiveSelf));
        Assert.False(r.Chassis.Enabled);
    }

    [Fact]
    public void Second_brake_button_presses_and_releases_the_package_brake()
    {
        using var host = new HeadlessHost();
        Rig r = null!;
        BrakeButton brake = null!;
        host.LoadFixture(s =>
        {
            r = Build(s);
            var b = s.Create("Brake");
            brake = b.Add(new BrakeButton());
            r.Script.brakeButton = b;
        });
        r.Script.SecondBrakeDown();
        // Two frames pass between press and release, showing that the brake holds without repeated
        // calls.
        host.Step(2);
        Assert.True(brake.Pressed);
        r.Script.SecondBrakeUp();
        Assert.False(brake.Pressed);
    }
}
