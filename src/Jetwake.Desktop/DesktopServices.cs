using Jetwake.Platform;

namespace Jetwake.Desktop;

/// <summary>The desktop's implementations of the services the game reaches.</summary>
public static class DesktopServices
{
    public static void Install(GameSession session, Options options)
    {
        Services.Network = new FixedNetworkStatus(options.Offline || Services.ServerUrl.Length == 0
            ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork);
        Services.Review = new OverlayReviewService();
    }
}
