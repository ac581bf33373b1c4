using System.Globalization;
using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// The loading panel's bar: the opening wait of the menu, then the race scene loading in the background.
/// While the panel is up the menu beneath it takes no keys (the panel's picture already takes the pointer).
/// </summary>
public class LoadingScreen : Behaviour
{
    public SceneObject panel = null!;
    public Image bar = null!;
    public TextLabel percent = null!;
    public Canvas menuCanvas = null!;
    public JetskiSelection menu = null!;

    /// <summary>How long the opening wait lasts, so the bar fills with it.</summary>
    public float openingSeconds = JetskiSelection.FlagDecisionDelay;

    private float _openedAt;
    private int _shownPercent = -1;

    public override void OnFirstFrame() => _openedAt = GameTime.Time;

    public override void OnFrame()
    {
        bool up = panel.ActiveSelf;
        menuCanvas.Navigable = !up;
        if (!up) return;
        float progress = menu.RaceLoad is { } load
            ? load.Progress
            : MathUtil.Clamp01((GameTime.Time - _openedAt) / MathF.Max(0.01f, openingSeconds));
        bar.FillAmount = progress;
        int p = (int)(progress * 100f);
        if (p == _shownPercent) return;
        _shownPercent = p;
        percent.Text = p.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
