using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// Asks the advertising front end for the menu's banner once, as soon as the opening loading panel has gone
/// (a banner over the loading picture would only be in the way). The menu's layout keeps the banner's strip
/// at the bottom edge clear of its controls.
/// </summary>
public class MenuBanner : Behaviour
{
    public SceneObject? loadingPanel;

    private bool _asked;

    public override void OnFrame()
    {
        if (_asked || loadingPanel is { ActiveSelf: true }) return;
        if (AdsManager.instance is not { IsLive: true } ads) return;
        _asked = true;
        ads.ShowBanner();
    }
}
