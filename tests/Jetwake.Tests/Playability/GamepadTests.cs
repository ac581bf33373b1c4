/*
 * Drives the real race scene with a simulated gamepad and checks that the left stick reaches the
 * player's craft under either mobile control scheme.
 */
using System.Numerics;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake.Tests.Playability;

public class GamepadTests
{
    [Theory]
    [InlineData(MobileControlMode.Touch)]
    [InlineData(MobileControlMode.Tilt)]
    public void A_gamepad_stick_steers_the_craft_whichever_scheme_is_chosen(MobileControlMode mode)
    {
        // The settings object is shared by the whole process, so the earlier mode is restored in
        // the finally block even when an assertion fails.
        var settings = VehicleSettings.Instance;
        var before = settings.MobileControl;
        try
        {
            settings.MobileControl = mode;
            using var host = new HeadlessHost();
            // With the autopilot on, the steering read below might not come from the stick.
            GameSettings.Autopilot = false;
            JetwakeGame.RegisterScenes();
            host.Load("GamePlay");
            host.Step();
            var craft = GameManager.gameManagerScript!.jetskis[0].GetComponent<CraftController>()!;
            host.Input.GamepadPresent = true;
            host.Input.LeftStick = new Vector2(-0.7f, 0);
            host.Step(3);
            Assert.Equal(-0.7f, craft.Steer, 3);
            host.Input.LeftStick = new Vector2(0.05f, 0); // inside the dead zone
            host.Step(3);
            Assert.Equal(0f, craft.Steer);
        }
        finally { settings.MobileControl = before; }
    }
}
