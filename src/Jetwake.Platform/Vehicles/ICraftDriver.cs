namespace Jetwake.Platform.Vehicles;

/// <summary>Whoever works a craft's controls: the player's devices, a computer racer, the autopilot.</summary>
public interface ICraftDriver
{
    /// <summary>Sets the craft's <see cref="CraftController.Steer"/>, <see cref="CraftController.Throttle"/>
    /// and <see cref="CraftController.Brake"/> for the coming physics step.</summary>
    void Drive(CraftController craft, float dt);
}
