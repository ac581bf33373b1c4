using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// F3 shows the frame-rate overlay and F3 again hides it. A hidden overlay counts nothing, so showing it
/// starts a fresh interval rather than reporting one that spans the time it was hidden.
/// </summary>
public class FpsOverlayToggle : Behaviour
{
    public FpsDisplay? display;

    public override void OnFrame()
    {
        if (display is null || !Input.GetKeyDown(Key.F3)) return;
        bool show = !display.Enabled;
        if (show)
        {
            display.startTime = GameTime.Time;
            display.dt = 0f;
            display.flameCnt = 0;
        }
        display.Enabled = show;
    }
}
