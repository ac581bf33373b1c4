/*
 * Checks the game manager's handling of stored choices, controls, pause, start, finish and win or
 * loss on the small scene from RaceFixture. Each test makes its own headless host, stores its
 * preferences before loading the fixture, because the manager reads them as it starts, and then
 * calls the manager directly or steps frames. Results are read from the fixture's objects, the
 * recorded analytics names and the log. Work the manager does on its first frame needs a Step
 * before it can be checked.
 */
using System.Numerics;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake.Tests.Race;

public class RaceManagerTests
{
    [Fact]
    public void First_frame_sets_up_the_stored_craft_outfit_course_and_start_cards()
    {
        using var host = new HeadlessHost();
        // The four stored indices all differ from 0, so a manager that ignored a preference and
        // took the first entry would fail.
        PreferenceStore.setInt("SelectedJetski", 2);
        PreferenceStore.setInt("materialChange", 1);
        PreferenceStore.setInt("LevelSelection", 1);
        PreferenceStore.setInt("SelectFlag", 2);
        RaceFixture f = null!;
        host.LoadFixture(s => f = RaceFixture.Build(s));
        host.Step();

        for (int i = 0; i < 4; i++) Assert.Equal(i == 2, f.Crafts[i].ActiveSelf);
        var craft = f.Crafts[2].Transform;
        Assert.True(Vector3.Distance(f.StartPoints[1].Transform.Position, craft.Position) < 1e-3f);
        // The dot product of two unit quaternions is 1 or -1 for the same rotation, since q and -q
        // turn alike, hence the absolute value. The limit of 0.9999 allows roughly 1.6 degrees of
        // difference.
        Assert.True(MathF.Abs(Quaternion.Dot(f.StartPoints[1].Transform.Rotation, craft.Rotation)) > 0.9999f);
        var slots = f.Crafts[2].Find("players/Mesh")!.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Same(f.RiderBase, slots[0]);
        Assert.Same(f.Outfits[1], slots[1]);
        Assert.Same(f.RiderBase, slots[2]);
        Assert.False(f.Levels[0].ActiveSelf);
        Assert.True(f.Levels[1].ActiveSelf);
        // The test stores no player name, so this is the name the cards must show without one.
        Assert.All(f.StartNames, n => Assert.Equal("Pelorin", n.GetComponent<TextLabel>()!.Text));
        Assert.All(f.StartImages, n => Assert.Same(f.Flags[2], n.GetComponent<Image>()!.Sprite));
        // The comparison covers order and count too: the level start is reported before the craft,
        // and nothing else is. The numbers in the names are the stored level 1 and craft 2.
        Assert.Equal(new[] { "Theme_0_Level_1_START", "Player_2_SELECTED" }, host.Analytics!.Names.ToArray());
    }

    [Fact]
    public void A_craft_index_without_a_model_leaves_every_craft_inactive()
    {
        using var host = new HeadlessHost();
        // The fixture has crafts 0 to 3, so 7 matches none. The manager must get through its first
        // frame without falling back to another craft.
        PreferenceStore.setInt("SelectedJetski", 7);
        RaceFixture f = null!;
        host.LoadFixture(s => f = RaceFixture.Build(s));
        host.Step();
        Assert.All(f.Crafts, c => Assert.False(c.ActiveSelf));
    }

    /// <summary>
    /// A null leaves the preference unset, and the expected outcome is then the same as for 1:
    /// arrows only. Both indicators start active, so each false means that the manager switched
    /// that one off.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)] // neither step applies: the indicators stay as the scene has them
    public void Control_indicator_follows_the_stored_scheme(int? stored, bool tilt, bool arrows)
    {
        using var host = new HeadlessHost();
        if (stored is { } v) PreferenceStore.setInt("ControlType", v);
        RaceFixture f = null!;
        host.LoadFixture(s => f = RaceFixture.Build(s, indicatorsActive: true));
        // There is no Step between loading and these checks, so the indicators and the static
        // manager reference must be ready once the fixture has loaded.
        Assert.Equal(tilt, f.Tilt.ActiveSelf);
        Assert.Equal(arrows, f.Arrow.ActiveSelf);
        Assert.Same(f.Manager, GameManager.gameManagerScript);
    }

    [Fact]
    public void Scheme_buttons_switch_the_package_mode_but_not_the_indicator()
    {
        using var host = new HeadlessHost();
        var settings = VehicleSettings.Instance;
        // The settings object is reached through a static property and outlives the host, so its
        // mode is put back in the finally block even when an assert fails. Otherwise later tests
        // would start with the mode set here.
        var before = settings.MobileControl;
        try
        {
            PreferenceStore.setInt("ControlType", 1);
            RaceFixture f = null!;
            host.LoadFixture(s => f = RaceFixture.Build(s));
            f.Manager.TitlControl();
            Assert.Equal(MobileControlMode.Tilt, settings.MobileControl);
            Assert.False(f.Tilt.ActiveSelf);
            // The default of -1 tells a missing key from a kept one: the button changes the mode
            // in use, while the stored scheme stays 1.
            Assert.Equal(1, PreferenceStore.getInt("ControlType", -1));
            f.Manager.ArrowControl();
            Assert.Equal(MobileControlMode.Touch, settings.MobileControl);
        }
        finally { settings.MobileControl = before; }
    }

    [Fact]
    public void Pause_mutes_every_racer_and_stops_time_and_resume_brings_back_all_sound()
    {
        using var host = new HeadlessHost();
        PreferenceStore.setInt("SelectedJetski", 1);
        RaceFixture f = null!;
        host.LoadFixture(s => f = RaceFixture.Build(s));
        host.Step();
        f.Sound(f.Opponents[0]).SetActive(false); // silenced at the finish line before the pause
        // Opponent 1 has no sound child, so this call and the resume below also show that such a
        // racer is passed over without an exception.
        f.Manager.GamePause();
        Assert.Equal(0f, GameTime.TimeScale);
        Assert.True(host.Log.Contains("gamrer poused "));
        Assert.False(f.Sound(f.Crafts[1]).ActiveSelf);
        Assert.False(f.Sound(f.Opponents[2]).ActiveSelf);
        float clock = GameTime.Time;
        host.Step(10);
        // Exact equality is right here: with a time scale of 0 the ten steps must add nothing at
        // all to the clock.
        Assert.Equal(clock, GameTime.Time);

        f.Manager.GameStart();
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(f.Sound(f.Crafts[1]).ActiveSelf);
        // Resume does not remember who was silent before the pause: the opponent muted by hand
        // above is heard again like the others.
        Assert.True(f.Sound(f.Opponents[0]).ActiveSelf);
        Assert.True(f.Sound(f.Opponents[2]).ActiveSelf);
        Assert.True(f.Sound(f.Crafts[0]).ActiveSelf); // never touched: only the selected craft is muted
    }

    [Fact]
    public void Start_trigger_hides_the_marker_only_for_the_object_named_Player()
    {
        using var host = new HeadlessHost();
        RaceFixture f = null!;
        SceneObject trigger = null!, mover = null!;
        host.LoadFixture(s =>
        {
            f = RaceFixture.Build(s);
            trigger = s.Create("Start Trigger");
            trigger.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(10, 4, 2) });
            trigger.AddComponent<startpointscript>();
            mover = s.Create("Opponent");
            // The tag is already "Player" while the name is not, so the first pass shows that the
            // tag alone does not hide the marker.
            mover.Tag = "Player";
            mover.Transform.Position = new Vector3(0, 0, 10);
            mover.Add(new RigidBody { Velocity = new Vector3(0, 0, -10) });
            mover.Add(new SphereCollider { IsTrigger = true });
        });
        host.Step(150);
        // Being past z = -5 proves that the mover went right through the trigger. Without this
        // check the marker could still be active merely because nothing reached it.
        Assert.True(mover.Transform.Position.Z < -5);
        Assert.True(f.StartMarker.ActiveSelf);
        // The same object makes the second pass from the same place, so the new name is what makes
        // the marker disappear.
        mover.Name = "Player";
        mover.Transform.Position = new Vector3(0, 0, 10);
        host.Step(150);
        Assert.False(f.StartMarker.ActiveSelf);
    }

    [Fact]
    public void Finish_arming_shows_the_scenery_and_the_line()
    {
        using var host = new HeadlessHost();
        RaceFixture f = null!;
        host.LoadFixture(s => f = RaceFixture.Build(s));
        f.Manager.FinishPointTrigger();
        // The second call shows that arming only switches on: a toggle would hide both objects
        // again.
        f.Manager.FinishPointTrigger();
        Assert.True(f.FinishScenery.ActiveSelf);
        Assert.True(f.FinishLine.ActiveSelf);
    }

    [Fact]
    public void The_loss_panel_shows_and_reports_once()
    {
        using var host = new HeadlessHost();
        RaceFixture f = null!;
        host.LoadFixture(s => f = RaceFixture.Build(s));
        host.Step();
        f.Manager.LoosePanelShow();
        f.Manager.LoosePanelShow();
        Assert.True(f.LossPanel.ActiveSelf);
        Assert.False(f.Clock.ActiveSelf);
        Assert.False(f.Controls.ActiveSelf);
        // The filter leaves out the start events, so only loss reports count, and two calls must
        // produce one. A win behaves differently and reports on each call.
        Assert.Single(host.Analytics!.Names, n => n == "Theme_0_Level_0_FAIL");
    }

    /// <summary>
    /// The last number is the total for two wins: level 0 online asks twice, while level 0 offline
    /// and level 1 online do not ask at all.
    /// </summary>
    [Theory]
    [InlineData(0, true, 2)]
    [InlineData(0, false, 0)]
    [InlineData(1, true, 0)]
    public void Each_win_reports_and_asks_for_a_review_after_level_0_online(int level, bool online, int reviews)
    {
        using var host = new HeadlessHost();
        var review = new RecordingReview();
        Jetwake.Platform.Services.Review = review;
        Jetwake.Platform.Services.Network = new FixedNetworkStatus(online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        PreferenceStore.setInt("LevelSelection", level);
        RaceFixture f = null!;
        host.LoadFixture(s => f = RaceFixture.Build(s));
        host.Step();
        f.Manager.WinPanelShow();
        f.Manager.WinPanelShow();
        // One frame is enough for both the request and the launch, because RecordingReview
        // completes its operations at once by default.
        host.Step();
        Assert.True(f.WinPanel.ActiveSelf);
        Assert.False(f.Clock.ActiveSelf);
        Assert.False(f.Controls.ActiveSelf);
        Assert.Equal(2, host.Analytics!.Names.Count(n => n == $"Theme_0_Level_{level}_WIN"));
        Assert.Equal(reviews, review.Requests.Count);
        Assert.Equal(reviews, review.Launches.Count);
    }

    [Fact]
    public void Steering_controls_reach_the_selected_craft()
    {
        using var host = new HeadlessHost();
        PreferenceStore.setInt("SelectedJetski", 3);
        RaceFixture f = null!;
        var chassis = new Animator[4];
        var riders = new Animator[4];
        host.LoadFixture(s =>
        {
            f = RaceFixture.Build(s);
            for (int i = 0; i < 4; i++)
            {
                chassis[i] = f.Crafts[i].Add(new Animator());
                riders[i] = f.Crafts[i].Find("players")!.Add(new Animator());
            }
            foreach (var c in f.Crafts)
            {
                var p = c.GetComponent<PlayerControllerScript>()!;
                // Every controller gets the same array of four rider animators, while each gets
                // only its own chassis animator below. Seeing riders[3] move therefore shows that
                // the selected index picks the rider, not just the controller.
                p.CharacterAnimator = riders;
            }
            for (int i = 0; i < 4; i++) f.Crafts[i].GetComponent<PlayerControllerScript>()!.chassisAnimator = chassis[i];
        });
        // The animator flags are read without a Step, so the manager must pass the command on
        // within the call itself.
        f.Manager.TurnLeft();
        Assert.True(chassis[3].GetBool("Left"));
        Assert.True(riders[3].GetBool("LeftMove"));
        Assert.False(chassis[0].GetBool("Left"));
        f.Manager.Run();
        Assert.True(chassis[3].GetBool("Run"));
        // Run has to clear the earlier turn as well as set its own flag, or the craft would keep
        // leaning while it drives straight.
        Assert.False(chassis[3].GetBool("Left"));
        Assert.True(riders[3].GetBool("Sitting"));
    }
}
