/*
 * Plays the real race scene through simulated keys and pointer, and checks what reaches the
 * panels, the craft and the time scale. Race loads the scene with autopilot off and a chosen
 * control type; the jump test loads it with autopilot on, and the soak test uses a small fixture
 * of its own. Vehicle and game settings are shared beyond a single test, so they are set before
 * the scene loads and put back in finally blocks.
 */
using System.Numerics;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake.Tests.Race;

public class RaceControlsTests
{
    private static HeadlessHost Race(int control = 1)
    {
        var host = new HeadlessHost();
        GameSettings.Autopilot = false;
        // Stored before the load, so the scene finds the chosen control type when it starts.
        PreferenceStore.setInt("ControlType", control);
        JetwakeGame.RegisterScenes();
        host.Load("GamePlay");
        host.Step();
        return host;
    }

    [Fact]
    public void Escape_and_P_pause_and_resume_and_the_panel_buttons_work()
    {
        using var host = Race();
        var gm = GameManager.gameManagerScript!;
        var panel = host.Find("Panels/Pause Panel");
        host.Tap(Key.Escape);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, GameTime.TimeScale);
        var craft = gm.jetskis[0].Transform.Position;
        host.Step(30);
        // Thirty paused frames must not move the craft at all, hence the exact comparison.
        Assert.Equal(craft, gm.jetskis[0].Transform.Position);
        host.Tap(Key.P);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
        host.Tap(Key.P);
        host.Click(host.Find("Panels/Pause Panel/Card/Resume"));
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, GameTime.TimeScale);
        host.Tap(Key.Escape);
        host.Click(host.Find("Panels/Pause Panel/Card/Menu"));
        // The menu click is followed by a step, after which the scene change has taken place.
        host.Step();
        Assert.Equal("Selection", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Restart_reloads_the_level_at_normal_speed()
    {
        using var host = Race();
        host.StepSeconds(3);
        host.Tap(Key.Escape);
        host.Click(host.Find("Panels/Pause Panel/Card/Restart"));
        host.Step();
        Assert.Equal("GamePlay", SceneManager.ActiveSceneName);
        // Restart is clicked while the scale is 0, so a reload that left it alone would start a
        // frozen race.
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(host.Find("Panels/Pause Panel").ActiveSelf);
    }

    [Fact]
    public void Touch_arrows_steer_and_the_brake_button_brakes_in_touch_mode()
    {
        var settings = VehicleSettings.Instance;
        // Kept so that finally can restore the mode even when an assertion fails.
        var before = settings.MobileControl;
        try
        {
            settings.MobileControl = MobileControlMode.Touch;
            using var host = Race();
            var gm = GameManager.gameManagerScript!;
            var craft = gm.jetskis[0].GetComponent<CraftController>()!;
            var rider = gm.jetskis[0].GetComponent<PlayerControllerScript>()!.CharacterAnimator[0];
            host.StepSeconds(2);
            host.Input.MovePointer(host.Engine.Ui.RectOf(host.Find("Controls/Left")).Center);
            host.Input.PointerPress();
            // Steering builds up over frames, so the button is held for 20 before the value is
            // checked.
            host.Step(20);
            Assert.True(craft.Steer < -0.5f);
            Assert.True(rider.GetBool("LeftMove")); // through the race manager's TurnLeft
            host.Input.PointerRelease();
            host.Step(20);
            // Compared to two decimals, because the steering eases back and may leave a tiny rest.
            Assert.Equal(0f, craft.Steer, 2);
            Assert.True(rider.GetBool("Sitting"));
            float speed = craft.SpeedKmh;
            host.Input.MovePointer(host.Engine.Ui.RectOf(host.Find("Controls/Brake")).Center);
            host.Input.PointerPress();
            // 40 frames are two thirds of a second, in which the brake must take off more than 20
            // km/h.
            host.Step(40);
            Assert.True(craft.SpeedKmh < speed - 20f, $"{speed:F0} -> {craft.SpeedKmh:F0} km/h");
            host.Input.PointerRelease();
            host.Step();
            Assert.False(host.Find("Controls/Brake").GetComponent<BrakeButton>()!.Pressed);
        }
        finally { settings.MobileControl = before; }
    }

    [Fact]
    public void Tilt_mode_steers_by_the_pointer_offset_and_ignores_the_arrows()
    {
        var settings = VehicleSettings.Instance;
        var before = settings.MobileControl;
        try
        {
            settings.MobileControl = MobileControlMode.Tilt;
            using var host = Race(control: 0);
            Assert.True(host.Find("Controls/Tilt Indicator").ActiveSelf);
            Assert.False(host.Find("Controls/Arrow Indicator").ActiveSelf);
            var craft = GameManager.gameManagerScript!.jetskis[0].GetComponent<CraftController>()!;
            host.Step(10);
            Assert.Equal(0f, craft.Steer); // a pointer that never moved steers nothing
            // X = 1024 is 384 to the right of the 1280-wide screen's middle, enough for more than
            // half steer.
            host.Input.MovePointer(new Vector2(1280 * 0.8f, 300));
            host.Step(5);
            Assert.True(craft.Steer > 0.5f);
            // 640 is the exact middle, where tilt gives no steer at all.
            host.Input.MovePointer(new Vector2(640, 300));
            host.Step(5);
            Assert.Equal(0f, craft.Steer);
            host.Input.MovePointer(host.Engine.Ui.RectOf(host.Find("Controls/Right")).Center);
            host.Input.PointerPress();
            host.Step(5);
            Assert.True(craft.Steer < 0f); // the arrow sits left of centre: tilt, not the button, steers
            host.Input.PointerRelease();
            // Back to the middle, so the steer that follows can come only from the key.
            host.Input.MovePointer(new Vector2(640, 300));
            host.Input.Hold(Key.Right);
            host.Step(30);
            Assert.True(craft.Steer > 0.9f); // the keyboard steers in both modes
        }
        finally { settings.MobileControl = before; }
    }

    [Fact]
    public void An_airborne_craft_switches_to_the_jump_camera_at_half_speed()
    {
        try
        {
            using var host = new HeadlessHost();
            GameSettings.Autopilot = true;
            JetwakeGame.RegisterScenes();
            host.Load("GamePlay");
            host.Step();
            var gm = GameManager.gameManagerScript!;
            var craft = gm.jetskis[0].GetComponent<CraftController>()!;
            // The autopilot has to find a ramp by itself, so the wait is generous.
            Assert.True(host.StepUntil(() => craft.IsAirborne, 60 * 40), "never jumped");
            // Waits for the camera as well as the height, since a craft counts as airborne before
            // it has risen past 1.5, where the view switches.
            Assert.True(host.StepUntil(() => craft.Transform.Position.Y > 1.5f && host.Find("Jump Camera").GetComponent<Camera>()!.Enabled, 120));
            host.Step();
            Assert.Equal(0.5f, GameTime.TimeScale);
            Assert.Same(host.Find("Jump Camera").GetComponent<Camera>(), Camera.Main);
            Assert.True(host.StepUntil(() => !craft.IsAirborne, 60 * 10));
            // Gives the script time to see the landing and restore both the speed and the drive
            // camera.
            host.Step(2);
            Assert.Equal(1f, GameTime.TimeScale);
            Assert.Same(host.Find("Drive Camera").GetComponent<Camera>(), Camera.Main);
        }
        finally { GameSettings.Autopilot = false; }
    }

    [Fact]
    public void A_headless_soak_run_quits_a_little_after_the_result()
    {
        try
        {
            using var host = new HeadlessHost();
            GameSettings.QuitAfterRace = true;
            SceneObject win = null!;
            host.LoadFixture(s =>
            {
                win = s.Create("Win");
                win.SetActive(false);
                s.Create("Watch").Add(new RaceEndQuit { winPanel = win });
            });
            // With the win panel hidden, time alone must not cause a quit.
            host.Step(30);
            Assert.False(host.Engine.QuitRequested);
            win.SetActive(true);
            // 1.9 s and then 2.1 s after the panel shows bracket the delay: no quit at the first,
            // a quit by the second.
            host.StepSeconds(1.9);
            Assert.False(host.Engine.QuitRequested);
            host.StepSeconds(0.2);
            Assert.True(host.Engine.QuitRequested);
        }
        finally { GameSettings.QuitAfterRace = false; }
    }
}
