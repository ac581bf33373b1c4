/*
 * Copies saved choices and live craft state onto the race screen. The flag is set once at the
 * start, while the speed is polled every frame from the selected craft; both check the saved index
 * against the manager's arrays and leave the display unchanged if it is out of range.
 */
using System.Globalization;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake;

/// <summary>Shows the chosen flag on the player's racer card.</summary>
public class RacerCardFlag : Behaviour
{
    public GameManager? manager;
    public Image? flagImage;

    public override void OnFirstFrame()
    {
        if (manager is null || flagImage is null) return;
        int f = PreferenceStore.getInt("SelectFlag", 0);
        if (f >= 0 && f < manager.flag.Length) flagImage.Sprite = manager.flag[f];
    }
}

/// <summary>The speed of the player's craft on the race screen, in km/h.</summary>
public class SpeedReadout : Behaviour
{
    public GameManager? manager;
    public TextLabel? label;

    /// <summary>
    /// Starts at -1 so that a first reading of 0 still gets written.
    /// </summary>
    private int _shown = -1;

    public override void OnFrame()
    {
        if (manager is null || label is null) return;
        int c = PreferenceStore.getInt("SelectedJetski", 0);
        if (c < 0 || c >= manager.jetskis.Length) return;
        var craft = manager.jetskis[c]?.GetComponent<CraftController>();
        int kmh = craft is null ? 0 : (int)MathF.Round(craft.SpeedKmh);
        // The label is rewritten only when the whole number changes: 42.1 to 42.4 leaves it alone.
        if (kmh == _shown) return;
        _shown = kmh;
        label.Text = kmh.ToString(CultureInfo.InvariantCulture);
    }
}
