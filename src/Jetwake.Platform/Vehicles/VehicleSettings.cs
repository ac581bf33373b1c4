namespace Jetwake.Platform.Vehicles;

/// <summary>How a phone-style player steers when not on the keyboard.</summary>
public enum MobileControlMode
{
    /// <summary>Tilt steering: the pointer's offset from the window's centre, or the gamepad stick.</summary>
    Tilt,
    /// <summary>On-screen touch controls: the left, right and brake buttons.</summary>
    Touch,
}

/// <summary>
/// The vehicle package's settings, one object for the whole process: a mode chosen in the menu stays in
/// force in every later race.
/// </summary>
public sealed class VehicleSettings
{
    private VehicleSettings() { }

    /// <summary>The settings object of this process.</summary>
    public static VehicleSettings Instance { get; } = new();

    public MobileControlMode MobileControl { get; set; } = MobileControlMode.Touch;
}
