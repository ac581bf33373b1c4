using Jetwake.Platform;

namespace Jetwake.Desktop;

/// <summary>The desktop's implementations of the services the game reaches.</summary>
public static class DesktopServices
{
    public static void Install(GameSession session, Options options)
    {
        bool online = !options.Offline && Services.ServerUrl.Length > 0;
        Services.Network = new FixedNetworkStatus(online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        // The rating card waits a moment after a first win, so the result panel is seen before it.
        Services.Review = new OverlayReviewService(showAfterSeconds: 2.5f);
        Services.Urls = new SystemUrlOpener();
        // The house ads are drawn by the game itself; offline they report that there is nothing to show.
        Services.Ads = new HouseAdService(() => Services.Network.Reachability != NetworkReachability.NotReachable);
        if (!online) return; // the offline web requests and the silent push service stay

        var web = new HttpWebRequests();
        session.Own(web);
        Services.Web = web;
        var push = new ServerPushService(Services.ServerUrl);
        session.Own(push);
        Services.Push = push;
    }
}
