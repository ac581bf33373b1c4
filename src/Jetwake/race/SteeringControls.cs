using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake;

/// <summary>
/// Turns the player's steering, from whichever control it comes (keys, arrows on screen, tilt, the
/// autopilot), into the race manager's <c>TurnLeft</c>, <c>TurnRight</c> and <c>Run</c> when it changes.
/// </summary>
public class SteeringControls : Behaviour
{
    public GameManager? manager;

    private int _shown = int.MinValue;

    public override void OnFrame()
    {
        var m = manager;
        if (m is null) return;
        int c = PreferenceStore.getInt("SelectedJetski", 0);
        if (c < 0 || c >= m.jetskis.Length || m.jetskis[c] is not { } craftObj) return;
        var craft = craftObj.GetComponent<CraftController>();
        if (craft is null) return;
        // A little hysteresis so that a wavering stick does not flicker the poses.
        int turn = _shown;
        if (craft.Steer < -0.35f) turn = -1;
        else if (craft.Steer > 0.35f) turn = 1;
        else if (MathF.Abs(craft.Steer) < 0.2f) turn = 0;
        if (turn == _shown) return;
        _shown = turn;
        if (turn < 0) m.TurnLeft();
        else if (turn > 0) m.TurnRight();
        else m.Run();
    }
}
