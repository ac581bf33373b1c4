namespace Jetwake.Platform.Vehicles;

/// <summary>
/// The on-screen brake: the craft brakes while <see cref="Pressed"/> is set. A press of the button's own
/// control sets it and the release clears it; anyone else (a second brake button) may set it too.
/// </summary>
public sealed class BrakeButton : Behaviour
{
    /// <summary>The brake is held.</summary>
    public bool Pressed;

    private bool _wasHeld;

    public override void OnFrame()
    {
        var control = Owner.GetComponent<Selectable>();
        bool held = control is not null && control.State == SelectableState.Pressed;
        if (held != _wasHeld) Pressed = held;
        _wasHeld = held;
    }
}
