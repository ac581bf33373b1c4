namespace Jetwake.Platform.Vehicles;

/// <summary>
/// Tells when the pointer goes down on the control of its object and when it lets go: the steering arrows
/// and the second brake of a touch screen act for as long as they are held.
/// </summary>
public sealed class HoldButton : Behaviour
{
    public readonly List<Action> OnDown = new();
    public readonly List<Action> OnUp = new();

    /// <summary>The control is held down now.</summary>
    public bool IsHeld { get; private set; }

    public override void OnFrame()
    {
        var control = Owner.GetComponent<Selectable>();
        bool held = control is not null && control.Interactable && control.State == SelectableState.Pressed;
        if (held == IsHeld) return;
        IsHeld = held;
        var list = held ? OnDown : OnUp;
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { Log.Error($"HoldButton \"{Owner.Name}\": {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>Lets go when the control goes inactive while held.</summary>
    internal override void OnActiveChanged(bool active)
    {
        if (active || !IsHeld) return;
        IsHeld = false;
        for (int i = 0; i < OnUp.Count; i++)
        {
            try { OnUp[i](); }
            catch (Exception e) { Log.Error($"HoldButton \"{Owner.Name}\": {e.GetType().Name}: {e.Message}"); }
        }
    }
}
